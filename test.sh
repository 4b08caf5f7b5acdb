#!/usr/bin/env bash
# Builds once, runs every test project, the interop peers, the desktop smoke and the scripted menu run.
set -euo pipefail
cd "$(dirname "$0")"
ROOT=$PWD
CONFIG=${CONFIG:-Release}
ART=${TARN_ARTIFACTS:-$ROOT/artifacts}
mkdir -p "$ART"

log() { printf '\n== %s\n' "$*"; }

# --- machine packages (Debian), only when missing and only as root
need_pkgs=()
command -v xvfb-run >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
command -v fc-list >/dev/null 2>&1 || need_pkgs+=(fontconfig)
fc-list 2>/dev/null | grep -qi 'NotoSans-Regular' || need_pkgs+=(fonts-noto-core)
fc-list 2>/dev/null | grep -qi 'NotoSansCJK' || need_pkgs+=(fonts-noto-cjk)
fc-list 2>/dev/null | grep -qi 'DejaVuSans' || need_pkgs+=(fonts-dejavu-core)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need_pkgs+=(libgl1 libgl1-mesa-dri)
command -v node >/dev/null 2>&1 || need_pkgs+=(nodejs npm)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    log "installing ${need_pkgs[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null
  else
    echo "missing packages (install them or run as root): ${need_pkgs[*]}" >&2
  fi
fi

# --- build once
log "build ($CONFIG)"
dotnet build Tarn.sln -c "$CONFIG" -nologo -v q

# --- unit and headless end-to-end tests
passed=0; failed=0; skipped=0
run_tests() {
  local proj=$1 out
  out=$(mktemp)
  set +e
  dotnet test "$proj" -c "$CONFIG" --no-build -nologo 2>&1 | tee "$out"
  local rc=${PIPESTATUS[0]}
  set -e
  local line
  line=$(grep -E '(Passed|Failed)!? +- +Failed: +[0-9]+, +Passed: +[0-9]+' "$out" | tail -1 || true)
  if [ -n "$line" ]; then
    failed=$((failed + $(sed -E 's/.*Failed: +([0-9]+).*/\1/' <<<"$line")))
    passed=$((passed + $(sed -E 's/.*Passed: +([0-9]+).*/\1/' <<<"$line")))
    skipped=$((skipped + $(sed -E 's/.*Skipped: +([0-9]+).*/\1/' <<<"$line")))
  elif [ $rc -ne 0 ]; then
    failed=$((failed + 1))
  fi
  rm -f "$out"
  return 0
}
for proj in tests/Tarn.*.Tests/Tarn.*.Tests.csproj; do
  log "tests: $(basename "$proj" .csproj)"
  run_tests "$proj"
done

# --- interop with the reference Socket.IO peers
if [ -x tests/interop/run.sh ]; then
  log "interop"
  if CONFIG=$CONFIG tests/interop/run.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi
fi
if [ -x tests/interop/server-interop.sh ]; then
  log "interop: the npm client against our server"
  if CONFIG=$CONFIG tests/interop/server-interop.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi
fi

# --- desktop smoke under Xvfb: the boot screen, the menu after the covered scene change, the widget gallery, the village
DESKTOP=src/Tarn.Desktop/bin/$CONFIG/net10.0/Tarn.Desktop.dll
smoke() {
  local name=$1; shift
  local dir; dir=$(mktemp -d)
  [ -n "${SMOKE_USER_DATA:-}" ] && printf '%s' "$SMOKE_USER_DATA" >"$dir/user.data"
  log "desktop smoke: $name"
  if xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$DESKTOP" --smoke "$ART/$name.png" --data-dir "$dir" "$@" >"$ART/smoke-$name.log" 2>&1 \
     && dotnet "$DESKTOP" --check-png "$ART/$name.png"; then
    echo "smoke: $ART/$name.png"
    passed=$((passed + 1))
  else
    echo "desktop smoke $name failed:"; tail -40 "$ART/smoke-$name.log" || true
    failed=$((failed + 1))
  fi
  rm -rf "$dir"
}
smoke boot
# A player who has seen the tutorial boots into the menu.
SMOKE_USER_DATA='{"keys":["howtoplayshowed"],"values":[true]}' smoke menu --smoke-after 5
# The gallery and the village are also drawn without the layer cache and sprite trimming: the two must agree.
smoke gallery --scene gallery --compare-plain
smoke village --scene village --smoke-after 3 --compare-plain
smoke actionlog --scene actionlog --smoke-after 4
smoke endpanel --scene endpanel --smoke-after 6

# --- the match village at night, as the draw benchmark shows it, drawn with and without the layer cache
log "desktop: the village bench scene at night, cached and plain"
if xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$DESKTOP" --bench-village 13 --frames 40 --night \
     --bench-shot "$ART/village-night.png" >"$ART/bench-village-night.log" 2>&1; then
  grep -E '^compare|^bench-village' "$ART/bench-village-night.log" || true
  passed=$((passed + 1))
else
  echo "the village bench scene failed:"; tail -20 "$ART/bench-village-night.log" || true
  failed=$((failed + 1))
fi

# --- the menu end to end in the window, driven by a script of clicks and keys
log "desktop e2e: the menu script and a whole match"
if CONFIG=$CONFIG tests/desktop/e2e.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi
log "desktop e2e: the tutorial from a first start (English, Arabic, Japanese)"
if CONFIG=$CONFIG tests/desktop/tutorial.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi
log "desktop: SIGINT and SIGTERM end the window cleanly"
if CONFIG=$CONFIG tests/desktop/signals.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi

# --- the staging scene: every role's performance with a picture mid-way, deaths, log and end panel
log "desktop e2e: the staging scene"
if CONFIG=$CONFIG tests/desktop/staging.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi

# --- a bug report from the menu and from a match, stored by the local server's relay
log "desktop e2e: bug reports"
if CONFIG=$CONFIG tests/desktop/report.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi

# --- a signed data update installed at start with its progress screen
log "desktop e2e: data update"
if CONFIG=$CONFIG tests/desktop/update.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi

# --- the art under Xvfb: the menu's backgrounds, the art scene, the village by day and by night
log "desktop e2e: the art"
if CONFIG=$CONFIG tests/desktop/art.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi

# --- back into a running match after the game was killed, and saved matches watched again
log "desktop e2e: back into a running match"
if CONFIG=$CONFIG tests/desktop/rejoin.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi
log "desktop e2e: saved matches"
if CONFIG=$CONFIG tests/desktop/replay.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi

echo
echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ]

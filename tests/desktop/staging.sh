#!/usr/bin/env bash
# The staging scene end to end under Xvfb: every role's performance once with a picture in the
# middle of it, every death, the night and the day, a chat line, the action log and the end panel
# (tests/desktop/staging.script); and, in Arabic and Japanese, a kill, the log and the end panel
# (tests/desktop/staging-lang.script); and the director's scene with a kill, a block and a trap shot
# (tests/desktop/cinematic.script). Every picture is checked not blank and kept under
# test-artifacts/staging (or $TARN_STAGING_ARTIFACTS).
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
CONFIG=${CONFIG:-Release}
DESKTOP=$ROOT/src/Tarn.Desktop/bin/$CONFIG/net10.0/Tarn.Desktop.dll
OUT=${TARN_STAGING_ARTIFACTS:-$ROOT/test-artifacts/staging}
mkdir -p "$OUT"
rm -rf "$OUT"/*
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

run() {
  local name=$1 script=$2; shift 2
  local data="$tmp/$name"
  mkdir -p "$data" "$OUT/$name"
  if timeout 420 xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$DESKTOP" --data-dir "$data" --scene "${SCENE:-staging}" \
       --script "$script" --script-out "$OUT/$name" "$@" >"$OUT/$name.log" 2>&1; then
    echo "staging: $name done"
  else
    echo "staging: $name failed:"; grep -E '^script' "$OUT/$name.log" | tail -5; tail -15 "$OUT/$name.log"
    return 1
  fi
}

pids=()
run roles tests/desktop/staging.script & pids+=($!)
run arabic tests/desktop/staging-lang.script --lang arabic & pids+=($!)
run japanese tests/desktop/staging-lang.script --lang japanese & pids+=($!)
SCENE=cinematic run cinematic tests/desktop/cinematic.script & pids+=($!)
failed=0
for pid in "${pids[@]}"; do wait "$pid" || failed=1; done
[ "$failed" -eq 0 ] || exit 1

shots=0
for png in "$OUT"/*/*.png; do
  dotnet "$DESKTOP" --check-png "$png" >/dev/null
  shots=$((shots + 1))
done
roles=$(ls "$OUT"/roles/role-*.png | wc -l)
[ "$roles" -ge 23 ] || { echo "staging: only $roles role pictures"; exit 1; }
echo "staging: passed, $shots pictures ($roles of roles) in $OUT"

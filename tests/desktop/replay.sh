#!/usr/bin/env bash
# Saved matches in a window under Xvfb: a whole match with bots against the embedded local
# server (phases shortened) is saved at its end with the server's full record; then the menu's
# list of saved matches, the match watched again (faster, everyone's roles shown, paused, the
# next phase) in English, Arabic and Japanese. Pictures go to test-artifacts/replay/LANG/.
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
CONFIG=${CONFIG:-Release}
DESKTOP=$ROOT/src/Tarn.Desktop/bin/$CONFIG/net10.0/Tarn.Desktop.dll
OUT=${TARN_E2E_ARTIFACTS:-$ROOT/test-artifacts}/replay
mkdir -p "$OUT"
rm -rf "${OUT:?}"/*

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
printf '%s' '{"keys":["howtoplayshowed"],"values":[true]}' >"$data/user.data"

play() {
  local name=$1 script=$2
  shift 2
  mkdir -p "$OUT/$name"
  echo "replay e2e: $script ($name)"
  if ! timeout 600 xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$DESKTOP" --data-dir "$data" \
      --script "$ROOT/tests/desktop/$script" --script-out "$OUT/$name" "$@" >"$OUT/$name/e2e.log" 2>&1; then
    echo "replay e2e: $script failed:"
    grep -E '^script|Tarn.Desktop:|ReplayPlayer|ReplayLibrary|match saved|full record' "$OUT/$name/e2e.log" | tail -20 || true
    tail -20 "$OUT/$name/e2e.log"
    exit 1
  fi
}

play match replays.script --match-time-scale 0.3
ls "$data/replays/"*.tarnreplay >/dev/null || { echo "replay e2e: no saved match"; exit 1; }
for lang in english arabic japanese; do
  play "$lang" replays-list.script --lang "$lang"
done
for png in "$OUT"/*/*.png; do dotnet "$DESKTOP" --check-png "$png"; done
size=$(stat -c %s "$data"/replays/*.tarnreplay | sort -n | tail -1)
echo "replay e2e: passed (saved match: $size bytes)"

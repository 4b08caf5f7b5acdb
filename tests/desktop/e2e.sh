#!/usr/bin/env bash
# Plays tests/desktop/menu.script in a window under Xvfb against the embedded local server,
# as a player who has seen the tutorial, and checks its screenshots are not blank.
# Pictures and the log go to test-artifacts/ (or $TARN_E2E_ARTIFACTS). The display is larger than
# the window so a resolution chosen in the settings fits.
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
CONFIG=${CONFIG:-Release}
DESKTOP=$ROOT/src/Tarn.Desktop/bin/$CONFIG/net10.0/Tarn.Desktop.dll
SCRIPT=${1:-$ROOT/tests/desktop/menu.script}
OUT=${TARN_E2E_ARTIFACTS:-$ROOT/test-artifacts}
mkdir -p "$OUT"
rm -f "$OUT"/*.png

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
printf '%s' '{"keys":["howtoplayshowed"],"values":[true]}' >"$data/user.data"

log=$OUT/e2e.log
echo "e2e: $SCRIPT (log in $log)"
if ! timeout 300 xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$DESKTOP" --data-dir "$data" \
     --script "$SCRIPT" --script-out "$OUT" --audio-out "$OUT/e2e.wav" >"$log" 2>&1; then
  echo "e2e: the script failed:"
  grep -E '^script|Tarn.Desktop:' "$log" | tail -20 || true
  tail -20 "$log"
  exit 1
fi

shots=0
for png in "$OUT"/*.png; do
  [ -e "$png" ] || continue
  dotnet "$DESKTOP" --check-png "$png"
  shots=$((shots + 1))
done
if [ "$shots" -eq 0 ]; then echo "e2e: the script wrote no screenshot"; exit 1; fi
# What the game played (music, clicks, effects) was recorded, mixed: it must not be silent.
dotnet "$DESKTOP" --check-wav "$OUT/e2e.wav"
echo "e2e: passed, $shots screenshots in $OUT"

#!/usr/bin/env bash
# A data update end to end: a new signing key, a published folder signed with it, the game
# started with the embedded local server serving that folder (--updates) and the public key as
# its setting. The progress screen runs at start; afterwards the files are in the game's data
# folder byte for byte. Pictures and the log go to test-artifacts/update/.
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
CONFIG=${CONFIG:-Release}
DESKTOP=$ROOT/src/Tarn.Desktop/bin/$CONFIG/net10.0/Tarn.Desktop.dll
SERVER=$ROOT/src/Tarn.Server/bin/$CONFIG/net10.0/Tarn.Server.dll
OUT=${TARN_E2E_ARTIFACTS:-$ROOT/test-artifacts}/update
mkdir -p "$OUT"
rm -f "$OUT"/*.png

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/publish/Languages" "$work/data"
# A language the game does not ship, and a larger file so the bar has something to show.
cp src/Tarn.Client/content/languages/english.json "$work/publish/Languages/danish.json"
head -c 600000 /dev/zero | tr '\0' 'x' >"$work/publish/notes.txt"
public=$(dotnet "$SERVER" --new-update-key "$work/signing.pem")
dotnet "$SERVER" --sign-updates "$work/publish" --key "$work/signing.pem" --version 1.1
printf '%s' '{"keys":["howtoplayshowed"],"values":[true]}' >"$work/data/user.data"

log=$OUT/e2e.log
echo "update e2e: tests/desktop/update.script (log in $log)"
if ! TARN_UPDATE_PUBLIC_KEY=$public timeout 300 xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$DESKTOP" --data-dir "$work/data" \
     --updates "$work/publish" --script tests/desktop/update.script --script-out "$OUT" >"$log" 2>&1; then
  echo "update e2e: the script failed:"
  grep -E '^script|Tarn.Desktop:' "$log" | tail -20 || true
  exit 1
fi
for png in "$OUT"/*.png; do dotnet "$DESKTOP" --check-png "$png"; done
for f in Languages/danish.json notes.txt; do
  cmp "$work/publish/$f" "$work/data/GameData/$f" || { echo "update e2e: $f was not installed as published"; exit 1; }
done
grep -q '"version":"1.1"' "$work/data/GameData/.tarn-patch/installed.json" || { echo "update e2e: the installed version is not recorded"; exit 1; }
echo "update e2e: passed"

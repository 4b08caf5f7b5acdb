#!/usr/bin/env bash
# Plays tests/desktop/report.script in a window under Xvfb: a bug report from the menu (two
# screenshots, one painted on) and one from a match, both sent to the embedded local server's
# relay. Then checks what the relay stored with the server's own listing command. Pictures,
# the log and the listing go to test-artifacts/report/ (or $TARN_E2E_ARTIFACTS/report).
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
CONFIG=${CONFIG:-Release}
DESKTOP=$ROOT/src/Tarn.Desktop/bin/$CONFIG/net10.0/Tarn.Desktop.dll
SERVER=$ROOT/src/Tarn.Server/bin/$CONFIG/net10.0/Tarn.Server.dll
OUT=${TARN_E2E_ARTIFACTS:-$ROOT/test-artifacts}/report
LANG_ARG=()
[ -n "${REPORT_LANG:-}" ] && LANG_ARG=(--lang "$REPORT_LANG") && OUT=$OUT-$REPORT_LANG
mkdir -p "$OUT"
rm -f "$OUT"/*.png

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
printf '%s' '{"keys":["howtoplayshowed"],"values":[true]}' >"$data/user.data"

log=$OUT/e2e.log
echo "report e2e: tests/desktop/report.script (log in $log)"
if ! timeout 300 xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$DESKTOP" --data-dir "$data" "${LANG_ARG[@]}" \
     --script tests/desktop/report.script --script-out "$OUT" >"$log" 2>&1; then
  echo "report e2e: the script failed:"
  grep -E '^script|Tarn.Desktop:' "$log" | tail -20 || true
  exit 1
fi
for png in "$OUT"/*.png; do dotnet "$DESKTOP" --check-png "$png"; done

# What the relay keeps, as its listing command shows it.
dotnet "$SERVER" --list-reports "$data/server" | tee "$OUT/reports.txt"
fail() { echo "report e2e: $*"; exit 1; }
[ "$(wc -l <"$OUT/reports.txt")" -eq 2 ] || fail "expected two stored reports"
grep -q '\[Bugs\] The lake swallows my house (3 attachments: Screenshot0.png, Screenshot1.png, gamedata.txt)' "$OUT/reports.txt" || fail "the menu report is not stored whole"
grep -q 'Votes vanish in the match (2 attachments: Screenshot0.png, gamedata.txt)' "$OUT/reports.txt" || fail "the match report is not stored whole"
for f in "$data"/server/reports/*/Screenshot*.png; do
  head -c 3 "$f" | od -An -tx1 | grep -q 'ff d8 ff' || fail "$f is not a JPEG"
done
cp "$(ls "$data"/server/reports/*/Screenshot0.png | head -1)" "$OUT/stored-screenshot.jpg"
echo "report e2e: passed, $(ls "$OUT"/*.png | wc -l) screenshots in $OUT"

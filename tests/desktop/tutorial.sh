#!/usr/bin/env bash
# Plays tests/desktop/tutorial.script in a window under Xvfb from a fresh data folder (a first
# start, so the boot opens the tutorial by itself), in English, Arabic and Japanese. One picture per
# tip goes to test-artifacts/tutorial/LANG/ (or $TARN_E2E_ARTIFACTS/tutorial/LANG); every picture
# must not be blank, and the tutorial's tune must have played.
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
CONFIG=${CONFIG:-Release}
DESKTOP=$ROOT/src/Tarn.Desktop/bin/$CONFIG/net10.0/Tarn.Desktop.dll
BASE=${TARN_E2E_ARTIFACTS:-$ROOT/test-artifacts}/tutorial

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

for lang in ${TUTORIAL_LANGS:-english arabic japanese}; do
  out=$BASE/$lang
  mkdir -p "$out"
  rm -f "$out"/*.png
  rm -rf "${data:?}"/*
  echo "tutorial: $lang (log in $out/tutorial.log)"
  if ! timeout 300 xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$DESKTOP" --data-dir "$data" --lang "$lang" \
      --script "$ROOT/tests/desktop/tutorial.script" --script-out "$out" --audio-out "$out/tutorial.wav" >"$out/tutorial.log" 2>&1; then
    echo "tutorial: the script failed ($lang):"
    grep -E '^script|Tarn.Desktop:' "$out/tutorial.log" | tail -20 || true
    tail -20 "$out/tutorial.log"
    exit 1
  fi
  # The first start stored the flag: the next start goes to the menu.
  grep -q howtoplayshowed "$data/user.data" || { echo "tutorial: howtoplayshowed was not stored"; exit 1; }
  shots=0
  for png in "$out"/*.png; do
    dotnet "$DESKTOP" --check-png "$png"
    shots=$((shots + 1))
  done
  [ "$shots" -ge 10 ] || { echo "tutorial: only $shots screenshots"; exit 1; }
  dotnet "$DESKTOP" --check-wav "$out/tutorial.wav"
  echo "tutorial: $lang passed, $shots screenshots in $out"
done

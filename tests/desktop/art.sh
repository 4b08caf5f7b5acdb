#!/usr/bin/env bash
# The art end to end under Xvfb: the menu's three backgrounds (in English, Arabic and Japanese),
# the art review scene, and the village with thirteen players by day and by night; every
# picture is checked not blank and kept under test-artifacts/art (or $TARN_ART_ARTIFACTS); the
# menu run records its sound and checks it is not silent; one run plays through OpenAL's file
# device (the real playback path, without a sound card) and checks what reached the device.
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
CONFIG=${CONFIG:-Release}
DESKTOP=$ROOT/src/Tarn.Desktop/bin/$CONFIG/net10.0/Tarn.Desktop.dll
OUT=${TARN_ART_ARTIFACTS:-$ROOT/test-artifacts/art}
mkdir -p "$OUT"
rm -f "$OUT"/*.png "$OUT"/*.log
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# One run: NAME, then the options; a data folder of its own, as a player who has seen the tutorial.
run() {
  local name=$1; shift
  local data="$tmp/$name"
  mkdir -p "$data"
  printf '%s' '{"keys":["howtoplayshowed"],"values":[true]}' >"$data/user.data"
  if timeout 240 xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$DESKTOP" --data-dir "$data" "$@" >"$OUT/$name.log" 2>&1; then
    echo "art: $name done"
  else
    echo "art: $name failed:"; tail -20 "$OUT/$name.log"
    return 1
  fi
}

pids=()
run menu --script tests/desktop/art-menu.script --script-out "$OUT" --audio-out "$OUT/menu.wav" & pids+=($!)
run scene --scene art --script tests/desktop/art-scene.script --script-out "$OUT" & pids+=($!)
run village-day --scene village --smoke "$OUT/village-day.png" --smoke-after 4 & pids+=($!)
run village-night --scene villagenight --smoke "$OUT/village-night.png" --smoke-after 4 & pids+=($!)
run menu-arabic --lang arabic --smoke "$OUT/menu-arabic.png" --smoke-after 4 & pids+=($!)
run menu-japanese --lang japanese --smoke "$OUT/menu-japanese.png" --smoke-after 4 & pids+=($!)
printf '[general]\ndrivers=wave\n[wave]\nfile=%s\n' "$OUT/device.wav" >"$tmp/alsoft.conf"
ALSOFT_CONF="$tmp/alsoft.conf" run device --smoke "$OUT/menu-device.png" --smoke-after 5 & pids+=($!)
failed=0
for pid in "${pids[@]}"; do wait "$pid" || failed=1; done
[ "$failed" -eq 0 ] || exit 1

shots=0
for png in "$OUT"/*.png; do
  dotnet "$DESKTOP" --check-png "$png" >/dev/null
  shots=$((shots + 1))
done
[ "$shots" -ge 17 ] || { echo "art: only $shots pictures"; exit 1; }
dotnet "$DESKTOP" --check-wav "$OUT/menu.wav"
if grep -q "no sound device" "$OUT/device.log"; then echo "art: the file device was not opened:"; grep "sound" "$OUT/device.log"; exit 1; fi
dotnet "$DESKTOP" --check-wav "$OUT/device.wav"
echo "art: passed, $shots pictures in $OUT"

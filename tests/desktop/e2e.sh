#!/usr/bin/env bash
# Plays tests/desktop/menu.script and then tests/desktop/match.script (a whole match, with the
# local server's phases shortened) in a window under Xvfb against the embedded local server, as a
# player who has seen the tutorial, and checks their screenshots are not blank. Pictures and the
# logs go to test-artifacts/ (the match's to test-artifacts/match/), or $TARN_E2E_ARTIFACTS. The
# display is larger than the window so a resolution chosen in the settings fits. With a script as
# the first argument, only that one is played.
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
CONFIG=${CONFIG:-Release}
DESKTOP=$ROOT/src/Tarn.Desktop/bin/$CONFIG/net10.0/Tarn.Desktop.dll
BASE=${TARN_E2E_ARTIFACTS:-$ROOT/test-artifacts}

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# play SCRIPT OUT [options...]: one run of a script in a fresh data folder; its log is OUT/e2e.log.
play() {
  local script=$1 out=$2
  shift 2
  mkdir -p "$out"
  rm -f "$out"/*.png
  rm -rf "$data"/*
  printf '%s' '{"keys":["howtoplayshowed"],"values":[true]}' >"$data/user.data"
  echo "e2e: $script (log in $out/e2e.log)"
  timeout 600 xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$DESKTOP" --data-dir "$data" \
    --script "$script" --script-out "$out" --audio-out "$out/e2e.wav" "$@" >"$out/e2e.log" 2>&1
}

failed() {
  echo "e2e: the script failed:"
  grep -E '^script|Tarn.Desktop:' "$1/e2e.log" | tail -20 || true
  tail -20 "$1/e2e.log"
  exit 1
}

# check OUT: every picture is not blank and the recorded sound is not silent.
check() {
  local shots=0
  for png in "$1"/*.png; do
    [ -e "$png" ] || continue
    dotnet "$DESKTOP" --check-png "$png"
    shots=$((shots + 1))
  done
  if [ "$shots" -eq 0 ]; then echo "e2e: the script wrote no screenshot"; exit 1; fi
  # What the game played (music, clicks, effects) was recorded, mixed: it must not be silent.
  dotnet "$DESKTOP" --check-wav "$1/e2e.wav"
  echo "e2e: passed, $shots screenshots in $1"
}

if [ $# -gt 0 ]; then
  play "$1" "$BASE" || failed "$BASE"
  check "$BASE"
  exit 0
fi

play "$ROOT/tests/desktop/menu.script" "$BASE" || failed "$BASE"
check "$BASE"

# The match is played with a fixed seed (the same deal and bot play every run): the player is
# dealt an Investigator, survives the night, votes, sees a hanging and the innocents win. Should a
# change of the rules make that seed go another way (dealt a Survivor, killed before the vote, no
# hanging), further matches are played with random deals (at most four); any other failure fails
# at once. TARN_E2E_LANG plays the match in another language (e.g. arabic, japanese).
MATCH_SEED=${TARN_E2E_MATCH_SEED:-1}
lang=()
if [ -n "${TARN_E2E_LANG:-}" ]; then lang=(--lang "$TARN_E2E_LANG"); fi
out=$BASE/match
for attempt in 1 2 3 4 5; do
  seed=()
  if [ "$attempt" -eq 1 ]; then seed=(--match-seed "$MATCH_SEED"); fi
  if play "$ROOT/tests/desktop/match.script" "$out" --match-time-scale 0.4 "${seed[@]}" "${lang[@]}"; then
    check "$out"
    exit 0
  fi
  if grep -q "script failed at .*came first" "$out/e2e.log"; then
    echo "e2e: match $attempt went another way ($(grep -o "a line containing '[^']*' came first" "$out/e2e.log" | head -1)); playing another with a random deal"
    continue
  fi
  failed "$out"
done
echo "e2e: five matches went other ways"
exit 1

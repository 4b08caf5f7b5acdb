#!/usr/bin/env bash
# The way back into a running match, in a window under Xvfb against a local server of its own
# (so that it outlives the game): the game starts a match with bots, is killed at night
# (SIGKILL; what it had not yet written of its log is lost with it), starts again from the same
# data folder, takes the menu's "Back to the match" and is back in its seat, and quits; then the
# menu's offer in Arabic and Japanese. Pictures go to
# test-artifacts/rejoin/ (or $TARN_E2E_ARTIFACTS/rejoin).
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD
CONFIG=${CONFIG:-Release}
DESKTOP=$ROOT/src/Tarn.Desktop/bin/$CONFIG/net10.0/Tarn.Desktop.dll
SERVER=$ROOT/src/Tarn.Server/bin/$CONFIG/net10.0/Tarn.Server.dll
OUT=${TARN_E2E_ARTIFACTS:-$ROOT/test-artifacts}/rejoin
mkdir -p "$OUT"
rm -rf "${OUT:?}"/*

data=$(mktemp -d)
serverdata=$(mktemp -d)
server_pid=""
game_pid=""
cleanup() {
  if [ -n "$game_pid" ]; then kill -KILL -- "-$game_pid" 2>/dev/null || true; fi
  if [ -n "$server_pid" ]; then kill -TERM "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$data" "$serverdata"
}
trap cleanup EXIT

fail() {
  echo "rejoin e2e: $1"
  for log in "$OUT"/*.log; do echo "--- $log"; grep -E '^script|Tarn.Desktop:|RunningMatch|back in the match|refused' "$log" | tail -15 || true; done
  exit 1
}

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
dotnet "$SERVER" --port "$port" --match-port $((port + 1)) --data-dir "$serverdata" >"$OUT/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 100); do
  grep -q "listening on" "$OUT/server.log" 2>/dev/null && break
  sleep 0.2
done
grep -q "listening on" "$OUT/server.log" || fail "the server did not start"
MASTER="http://127.0.0.1:$port/regions"
printf '%s' '{"keys":["howtoplayshowed"],"values":[true]}' >"$data/user.data"

# game NAME SCRIPT [options...]: starts the game in its own process group, in the background.
game() {
  local name=$1 script=$2
  shift 2
  setsid xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$DESKTOP" --data-dir "$data" --master "$MASTER" \
    --script "$ROOT/tests/desktop/$script" --script-out "$OUT/$name" "$@" >"$OUT/$name.log" 2>&1 &
  game_pid=$!
  mkdir -p "$OUT/$name"
}

# until_file FILE SECONDS: waits for the game to write a picture (fails when it ends first).
until_file() {
  for _ in $(seq 1 $(($2 * 5))); do
    [ -s "$1" ] && return 0
    kill -0 "$game_pid" 2>/dev/null || return 1
    sleep 0.2
  done
  return 1
}

crash() {
  kill -KILL -- "-$game_pid" 2>/dev/null || true
  wait "$game_pid" 2>/dev/null || true
  game_pid=""
}

finish() {
  local status=0
  wait "$game_pid" || status=$?
  game_pid=""
  return $status
}

echo "rejoin e2e: a match, killed at night"
game start rejoin-start.script
until_file "$OUT/start/rejoin-before.png" 240 || fail "the match did not reach its night"
sleep 0.5
crash

echo "rejoin e2e: started again, back to the match"
game back rejoin-back.script
# The picture is taken once the log says the seat's record was played ("back in the match:").
finish || fail "the game did not go back into the match"
[ -s "$OUT/back/rejoin-after.png" ] || fail "no picture after the way back"
grep -q "back in the match:" "$OUT/back.log" || fail "no catch-up in the log"

for lang in arabic japanese; do
  echo "rejoin e2e: the offer in $lang"
  game "offer-$lang" rejoin-offer.script --lang "$lang"
  finish || fail "the $lang offer run failed"
done

for png in "$OUT"/*/*.png; do dotnet "$DESKTOP" --check-png "$png"; done
echo "rejoin e2e: passed"

#!/usr/bin/env bash
# The window ends cleanly on SIGINT and on SIGTERM: it closes its connection (the local server
# sees the player leave), stops its server and exits with 0.
set -euo pipefail
# Job control, so that the game started in the background still takes SIGINT (as from a terminal).
set -m
cd "$(dirname "$0")/../.."
ROOT=$PWD
CONFIG=${CONFIG:-Release}
DESKTOP=$ROOT/src/Tarn.Desktop/bin/$CONFIG/net10.0/Tarn.Desktop.dll
OUT=${TARN_E2E_ARTIFACTS:-$ROOT/test-artifacts}
mkdir -p "$OUT"

for sig in INT TERM; do
  data=$(mktemp -d)
  printf '%s' '{"keys":["howtoplayshowed"],"values":[true]}' >"$data/user.data"
  log=$OUT/signal-$sig.log
  # The shell takes the game's place, so its pid is the game's. A run started in the background of a
  # non-interactive shell inherits SIGINT ignored, which no shell can undo: perl puts it back to default.
  xvfb-run -a -s "-screen 0 1280x720x24" sh -c 'echo $$ >"$0/pid"; exec perl -e '"'"'$SIG{INT} = "DEFAULT"; exec @ARGV or die "exec: $!"'"'"' dotnet "$1" --data-dir "$0"' "$data" "$DESKTOP" >"$log" 2>&1 &
  runner=$!
  for _ in $(seq 1 600); do
    grep -q "Scene loaded: Menu" "$log" 2>/dev/null && break
    kill -0 "$runner" 2>/dev/null || break
    sleep 0.1
  done
  if ! grep -q "Scene loaded: Menu" "$log"; then
    echo "signals: the game did not reach the menu"; tail -20 "$log"; kill -9 "$(cat "$data/pid")" 2>/dev/null || true; exit 1
  fi
  kill -"$sig" "$(cat "$data/pid")"
  rc=0
  sent=$SECONDS
  # A loaded machine (first-start painting and sound synthesis on every core) can take a while to run the handler.
  timeout 60 tail --pid="$(cat "$data/pid")" -f /dev/null || { echo "signals: SIG$sig did not end the game within 60 s"; tail -5 "$log"; kill -9 "$(cat "$data/pid")"; exit 1; }
  echo "signals: SIG$sig: the game ended $((SECONDS - sent)) s after the signal"
  wait "$runner" || rc=$?
  rm -rf "$data"
  if [ "$rc" -ne 0 ]; then echo "signals: SIG$sig ended the game with $rc"; tail -20 "$log"; exit 1; fi
  for line in "SIG$sig received, quitting" "disconnected (client namespace disconnect)" "[LocalServer]: stopped"; do
    grep -qF "$line" "$log" || { echo "signals: after SIG$sig the log lacks '$line'"; tail -20 "$log"; exit 1; }
  done
  echo "signals: SIG$sig ended the game cleanly"
done

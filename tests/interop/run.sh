#!/usr/bin/env bash
# Interop of our Socket.IO transport with the npm reference peers, on loopback only:
#   (a) our client (Tarn.Interop client) against the npm socket.io server (interop-server.js)
#   (b) the game's connection manager against the same server (Tarn.Interop manager)
#   (c) our client against npm servers that are killed or frozen (Tarn.Interop faults)
#   (d) the npm socket.io-client (interop-client.js) against our server (Tarn.Interop server)
# Expects Tarn.sln already built with -c $CONFIG. Exits non-zero when any part fails.
set -euo pipefail
cd "$(dirname "$0")"
CONFIG=${CONFIG:-Release}
DLL=Tarn.Interop/bin/$CONFIG/net10.0/Tarn.Interop.dll

if [ ! -f "$DLL" ]; then
  echo "interop: $DLL is missing; build Tarn.sln -c $CONFIG first" >&2
  exit 1
fi
if [ ! -d node_modules ]; then
  if [ -f package-lock.json ]; then
    npm ci --no-audit --no-fund
  else
    npm install --no-audit --no-fund
  fi
fi

work=$(mktemp -d)
pids=()
cleanup() {
  local p
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

# Prints the port a peer announced with "PORT n" in its log; fails if it died or took too long.
wait_port() {
  local log=$1 pid=$2 port
  for _ in $(seq 1 200); do
    port=$(sed -n 's/^PORT \([0-9][0-9]*\)$/\1/p' "$log" | head -1)
    if [ -n "$port" ]; then echo "$port"; return 0; fi
    kill -0 "$pid" 2>/dev/null || return 1
    sleep 0.1
  done
  return 1
}

failed=()

echo "-- (a) our client against the npm socket.io server"
node interop-server.js >"$work/node-server.log" 2>&1 &
npid=$!; pids+=("$npid")
if port=$(wait_port "$work/node-server.log" "$npid"); then
  if ! timeout 60 dotnet "$DLL" client "ws://127.0.0.1:$port/socket.io/?EIO=4&transport=websocket"; then
    failed+=("our client against the npm socket.io server")
    echo "--- npm server log:"; cat "$work/node-server.log"
  fi
else
  failed+=("the npm socket.io server did not start")
  cat "$work/node-server.log"
fi

echo "-- (b) the connection manager against the npm socket.io server"
node interop-server.js >"$work/node-server-b.log" 2>&1 &
npid=$!; pids+=("$npid")
if port=$(wait_port "$work/node-server-b.log" "$npid"); then
  if ! timeout 60 dotnet "$DLL" manager "127.0.0.1:$port"; then
    failed+=("the connection manager against the npm socket.io server")
    echo "--- npm server log:"; cat "$work/node-server-b.log"
  fi
else
  failed+=("the npm socket.io server did not start")
  cat "$work/node-server-b.log"
fi

echo "-- (c) our client against killed and frozen npm servers"
if ! timeout 60 dotnet "$DLL" faults interop-server.js; then
  failed+=("our client against killed and frozen npm servers")
fi

echo "-- (d) the npm socket.io-client against our server"
dotnet "$DLL" server >"$work/our-server.log" 2>&1 &
spid=$!; pids+=("$spid")
if port=$(wait_port "$work/our-server.log" "$spid"); then
  if ! timeout 60 node interop-client.js "http://127.0.0.1:$port"; then
    failed+=("the npm socket.io-client against our server")
    echo "--- our server log:"; cat "$work/our-server.log"
  fi
else
  failed+=("our server did not start")
  cat "$work/our-server.log"
fi

if [ ${#failed[@]} -gt 0 ]; then
  printf 'interop FAILED: %s\n' "${failed[@]}"
  exit 1
fi
echo "interop: all parts passed"

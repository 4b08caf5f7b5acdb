#!/usr/bin/env bash
# The npm socket.io-client against our local server (Tarn.Server) on loopback: region list,
# sign-in, a lobby and its chat; then the server must stop cleanly on SIGTERM.
# Expects Tarn.sln already built with -c $CONFIG. Exits non-zero when any part fails.
set -euo pipefail
cd "$(dirname "$0")"
CONFIG=${CONFIG:-Release}
DLL=../../src/Tarn.Server/bin/$CONFIG/net10.0/Tarn.Server.dll

if [ ! -f "$DLL" ]; then
  echo "server interop: $DLL is missing; build Tarn.sln -c $CONFIG first" >&2
  exit 1
fi
if [ ! -d node_modules ]; then
  if [ -f package-lock.json ]; then npm ci --no-audit --no-fund; else npm install --no-audit --no-fund; fi
fi

log=$(mktemp)
dotnet "$DLL" --port 0 >"$log" 2>&1 &
pid=$!
cleanup() { kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; rm -f "$log"; }
trap cleanup EXIT

url=""
for _ in $(seq 1 200); do
  url=$(sed -n 's/^listening on \(http:[^ ]*\).*/\1/p' "$log" | head -1)
  [ -n "$url" ] && break
  kill -0 "$pid" 2>/dev/null || break
  sleep 0.1
done
if [ -z "$url" ]; then
  echo "server interop: our server did not start"; cat "$log"; exit 1
fi

status=0
timeout 60 node signin-client.js "$url" || status=1

kill -TERM "$pid"
stopped=""
for _ in $(seq 1 100); do
  if ! kill -0 "$pid" 2>/dev/null; then stopped=yes; break; fi
  sleep 0.1
done
if [ -z "$stopped" ]; then
  echo "FAIL: the server did not stop within 10 s of SIGTERM"; status=1
else
  set +e; wait "$pid"; rc=$?; set -e
  if [ "$rc" -ne 0 ]; then echo "FAIL: the server exited with $rc after SIGTERM"; status=1; else echo "ok: stopped cleanly on SIGTERM"; fi
fi
if [ "$status" -ne 0 ]; then echo "--- server log:"; cat "$log"; echo "server interop FAILED"; exit 1; fi
echo "server interop: passed"

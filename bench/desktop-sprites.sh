#!/usr/bin/env bash
# Frame rate of the desktop renderer: N moving sprites at 1280x720, vsync off, under Xvfb.
# usage: bench/desktop-sprites.sh [SPRITES] [FRAMES]    (defaults 2000 and 600)
# Extra environment reaches the renderer, e.g. LP_NUM_THREADS=8 for Mesa's llvmpipe; its
# default of one raster thread per core measured fastest here (2, 4, 8 and 12 were slower).
# The report splits a frame into world update, collecting and sorting, draw submission (our
# batching plus the driver's vertex and triangle setup) and present (rasterising and copying
# the frame to the X server), and gives the managed bytes allocated per frame.
set -euo pipefail
cd "$(dirname "$0")/.."
SPRITES=${1:-2000}
FRAMES=${2:-600}
command -v xvfb-run >/dev/null 2>&1 || { echo "xvfb-run is missing: apt-get install xvfb xauth" >&2; exit 1; }
dotnet build src/Tarn.Desktop -c Release -nologo -v q >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
# The first run paints and caches the atlas; measure a second, warm start.
for run in warm measure; do
  out=$(xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet src/Tarn.Desktop/bin/Release/net10.0/Tarn.Desktop.dll \
    --bench-sprites "$SPRITES" --frames "$FRAMES" --data-dir "$data" 2>&1)
  if [ "$run" = measure ]; then grep '^bench-sprites:' <<<"$out" || { echo "$out" >&2; exit 1; }; fi
done

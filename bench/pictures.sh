#!/usr/bin/env bash
# Plays the computer's quick play in a window under Xvfb at a fixed 1/60 s a frame and compares frames 300, 900,
# 1500 and 2400 with the pictures kept in bench/pictures/, within a small tolerance (bench/picture-diff.py), so a
# change meant to draw the same picture faster shows whether it does. The run is the same on every run of the same
# code: every method is compiled optimised at once (no tiering), as the fight is chaotic enough for the order in
# which the runtime optimises code to show. A change to the fight itself, its layout or its texts changes the
# pictures by design: then `bash bench/pictures.sh --retake` keeps the new ones.
set -euo pipefail
cd "$(dirname "$0")/.."
frames=300,900,1500,2400
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build -c Release bench/Lineforce.Bench -v quiet -nologo >/dev/null
DOTNET_TieredCompilation=0 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet bench/Lineforce.Bench/bin/Release/net10.0/Lineforce.Bench.dll pictures "$out" --frames "$frames" >/dev/null
if [ "${1:-}" = "--retake" ]; then
  mkdir -p bench/pictures
  cp "$out"/*.png bench/pictures/
  echo "pictures retaken in bench/pictures"
  exit 0
fi
python3 bench/picture-diff.py bench/pictures "$out"

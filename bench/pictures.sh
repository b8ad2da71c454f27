#!/usr/bin/env bash
# The window's drawing savings leave the picture as it was: the computer's quick play is played twice in a window
# under Xvfb at a fixed 1/60 s a frame, drawn as now and as before the savings (whole discs for round caps, 12
# segments at least for a circle), and frames 300, 900, 1500 and 2400 are compared within a small tolerance
# (bench/picture-diff.py). Both runs see the same fight: every method is compiled optimised at once (no tiering),
# as the fight is chaotic enough for the moment the runtime optimises a method to show in it.
set -euo pipefail
cd "$(dirname "$0")/.."
frames=300,900,1500,2400
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build -c Release bench/Lineforce.Bench -v quiet -nologo >/dev/null
bench=bench/Lineforce.Bench/bin/Release/net10.0/Lineforce.Bench.dll
for how in before now; do
  flag=(); [ $how = before ] && flag=(--as-before)
  DOTNET_TieredCompilation=0 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$bench" pictures "$out/$how" --frames "$frames" "${flag[@]}" >/dev/null
done
python3 bench/picture-diff.py "$out/before" "$out/now"

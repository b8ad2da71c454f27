#!/usr/bin/env bash
# The fight drawn in a window under Xvfb, against the renderer's empty frame in the same process, by turns.
# Options go to the bench (--rounds N, --frames N, --sizes WxH,WxH, --layers); e.g. bash bench/window.sh --rounds 3
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release bench/Lineforce.Bench -v quiet -nologo >/dev/null
exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet bench/Lineforce.Bench/bin/Release/net10.0/Lineforce.Bench.dll window "$@"

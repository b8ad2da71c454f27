#!/usr/bin/env bash
# A long computer-played run with a fixed seed: no error, no timed-out match, the scene's object and
# physics-body counts back at their baseline at every return to the menu, and memory flat (the last
# tenth of the matches within 5 % of the first tenth).
#   bash bench/soak.sh [matches=200] [seed=1]
set -euo pipefail
matches=${1:-200}
seed=${2:-1}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Lineforce" -c Release -v quiet -nologo > /dev/null
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
/usr/bin/env time -v dotnet "$root/src/Lineforce/bin/Release/net10.0/Lineforce.dll" \
  --autoplay --matches "$matches" --seed "$seed" --report "$dir/report.json" --data-dir "$dir" 2> "$dir/time.txt" > /dev/null
python3 - "$dir/report.json" "$dir/time.txt" <<'PY'
import json, re, statistics, sys
r = json.load(open(sys.argv[1]))
m = r["matches"]
peak = int(re.search(r"Maximum resident set size \(kbytes\): (\d+)", open(sys.argv[2]).read()).group(1)) / 1024
speed = r["totalGameSeconds"] / r["totalWallSeconds"]
menus = [x for x in m if x.get("objectsAtMenu") is not None]
problems = []
if r["anomalies"]["errors"] or r["anomalies"]["engineErrors"]: problems.append(f"errors: {r['anomalies']}")
if r["anomalies"]["timedOut"]: problems.append(f"{r['anomalies']['timedOut']} matches timed out")
if menus:
    base = (menus[0]["objectsAtMenu"], menus[0]["bodiesAtMenu"])
    off = [x for x in menus if (x["objectsAtMenu"], x["bodiesAtMenu"]) != base]
    if off: problems.append(f"{len(off)} returns to the menu away from the baseline {base}")
    tenth = max(1, len(menus) // 10)
    first = statistics.mean(x["workingSetMb"] for x in menus[:tenth])
    last = statistics.mean(x["workingSetMb"] for x in menus[-tenth:])
    if last > first * 1.05: problems.append(f"memory grew from {first:.1f} MB to {last:.1f} MB")
    print(f"memory at the menu: first tenth {first:.1f} MB, last tenth {last:.1f} MB")
print(f"{len(m)} matches, {sum(x['won'] for x in m)} won, {speed:.1f} game seconds per wall second, peak resident {peak:.0f} MB")
for p in problems: print("problem:", p)
sys.exit(1 if problems else 0)
PY

#!/usr/bin/env bash
# A long computer-played run with a fixed seed: no error, no timed-out match, no body put back by the
# physics after reaching an invalid state, the scene's object and physics-body counts back at their
# baseline at every return to the menu, and memory flat (the last tenth of the returns to the menu
# within 5 % of the first tenth; judged from 10 returns, 20 matches, up).
# Then V versus matches of four computers on the same seed: no error, no timed-out match (its rounds must end), and
# the object and body counts at every return to the menu equal the first.
#   bash bench/soak.sh [matches=200] [seed=1] [versus matches=matches/10, at least 2]
set -euo pipefail
matches=${1:-200}
seed=${2:-1}
versus=${3:-$(( matches / 10 > 2 ? matches / 10 : 2 ))}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Lineforce" -c Release -v quiet -nologo > /dev/null
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
/usr/bin/env time -v dotnet "$root/src/Lineforce/bin/Release/net10.0/Lineforce.dll" \
  --autoplay --matches "$matches" --seed "$seed" --report "$dir/report.json" --data-dir "$dir" 2> "$dir/time.txt" > /dev/null
quick=0
python3 - "$dir/report.json" "$dir/time.txt" <<'PY' || quick=1
import json, re, statistics, sys
r = json.load(open(sys.argv[1]))
m = r["matches"]
peak = int(re.search(r"Maximum resident set size \(kbytes\): (\d+)", open(sys.argv[2]).read()).group(1)) / 1024
speed = r["totalGameSeconds"] / r["totalWallSeconds"]
menus = [x for x in m if x.get("objectsAtMenu") is not None]
problems = []
if r["anomalies"]["errors"] or r["anomalies"]["engineErrors"]: problems.append(f"errors: {r['anomalies']}")
if r["anomalies"]["timedOut"]: problems.append(f"{r['anomalies']['timedOut']} matches timed out")
resets = r["totals"]["nanResets"]
if resets: problems.append(f"{resets} bodies reached an invalid state and were put back")
if menus:
    base = (menus[0]["objectsAtMenu"], menus[0]["bodiesAtMenu"])
    off = [x for x in menus if (x["objectsAtMenu"], x["bodiesAtMenu"]) != base]
    if off: problems.append(f"{len(off)} returns to the menu away from the baseline {base}: " + ", ".join(f"{x['objectsAtMenu']}/{x['bodiesAtMenu']}" for x in off))
    tenth = max(1, len(menus) // 10)
    # The managed heap is what the game holds on to; the resident set also carries the runtime's own growth.
    first = statistics.mean(x["managedMb"] for x in menus[:tenth])
    last = statistics.mean(x["managedMb"] for x in menus[-tenth:])
    ws_first = statistics.mean(x["workingSetMb"] for x in menus[:tenth])
    ws_last = statistics.mean(x["workingSetMb"] for x in menus[-tenth:])
    # A few returns only show the warm-up (screens built the first time they open), not a trend.
    if len(menus) >= 10 and last > first * 1.05: problems.append(f"managed memory grew from {first:.2f} MB to {last:.2f} MB")
    if len(menus) < 10: print(f"only {len(menus)} returns to the menu: too few to judge the heap's trend")
    print(f"managed memory at the menu: first tenth {first:.2f} MB, last tenth {last:.2f} MB; resident {ws_first:.1f} MB to {ws_last:.1f} MB")
print(f"{len(m)} matches, {sum(x['won'] for x in m)} won, longest {max(x['gameSeconds'] for x in m):.0f} game seconds, "
      f"{resets} invalid-state resets, {len(menus)} returns to the menu at {menus[0]['objectsAtMenu'] if menus else '-'}/{menus[0]['bodiesAtMenu'] if menus else '-'} objects/bodies first")
print(f"{speed:.1f} game seconds per wall second, peak resident {peak:.0f} MB")
for p in problems: print("problem:", p)
sys.exit(1 if problems else 0)
PY

/usr/bin/env time -v dotnet "$root/src/Lineforce/bin/Release/net10.0/Lineforce.dll" \
  --autoplay --versus "$versus" --seed "$seed" --report "$dir/versus.json" --data-dir "$dir/versus" 2> "$dir/versus-time.txt" > /dev/null
python3 - "$dir/versus.json" "$dir/versus-time.txt" <<'PY'
import json, re, sys
r = json.load(open(sys.argv[1]))
m = r["versusMatches"]
peak = int(re.search(r"Maximum resident set size \(kbytes\): (\d+)", open(sys.argv[2]).read()).group(1)) / 1024
problems = []
a = r["anomalies"]
if a["errors"] or a["engineErrors"]: problems.append(f"errors: {a}")
if a["timedOut"]: problems.append(f"{a['timedOut']} versus matches timed out: " + ", ".join(str(i + 1) for i, x in enumerate(m) if x["timedOut"]))
menus = [x for x in m if x.get("objectsAtMenu") is not None]
if menus:
    base = (menus[0]["objectsAtMenu"], menus[0]["bodiesAtMenu"])
    off = [x for x in menus if (x["objectsAtMenu"], x["bodiesAtMenu"]) != base]
    if off: problems.append(f"{len(off)} returns to the menu away from the baseline {base}")
print(f"versus: {len(m)} matches, {sum(x['rounds'] for x in m)} rounds, longest {max(x['gameSeconds'] for x in m):.0f} game seconds, "
      f"{len(menus)} returns to the menu at {menus[0]['objectsAtMenu'] if menus else '-'}/{menus[0]['bodiesAtMenu'] if menus else '-'} objects/bodies, peak resident {peak:.0f} MB")
for p in problems: print("problem:", p)
sys.exit(1 if problems else 0)
PY
[ "$quick" -eq 0 ]

#!/usr/bin/env bash
# The computer plays DAYS days on one store, MATCHES matches a day, each day a new process with the device clock
# one day later (LINEFORCE_NOW). It checks that every day draws its missions and pays its calendar reward, that
# each day's balance change is exactly the coins of that day's results, plus the daily coins and the video coins
# the report says were collected, less what the computer spent in the shop, and that the balance a day starts with
# is the one the day before ended with (nothing lost at a restart).
#   bash bench/daily.sh [days=12] [matches=20]
set -euo pipefail
days=${1:-12}
matches=${2:-20}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Lineforce" -c Release -v quiet -nologo > /dev/null
dll="$root/src/Lineforce/bin/Release/net10.0/Lineforce.dll"
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
coins() { python3 -c "import sqlite3,sys; r=sqlite3.connect(sys.argv[1]).execute(\"select value from kv where key='UserCoin'\").fetchone(); print(r[0] if r else 0)" "$dir/lineforce.db" 2> /dev/null || echo 0; }
for ((d = 0; d < days; d++)); do
  day=$(python3 -c "import datetime; print(datetime.date(2030, 1, 1) + datetime.timedelta(days=$d))")
  before=$(coins)
  LINEFORCE_NOW="${day}T09:00:00" dotnet "$dll" --autoplay --matches "$matches" --seed "$((d + 1))" \
    --data-dir "$dir" --report "$dir/day$d.json" > /dev/null
  echo "$d $day $before $(coins)" >> "$dir/balances"
  cp "$dir/lineforce.log" "$dir/day$d.log"
  : > "$dir/lineforce.log"
done
python3 - "$dir" "$days" "$matches" <<'PY'
import json, re, sys
folder, days = sys.argv[1], int(sys.argv[2])
problems, rows, last_end = [], [], 0
totals = dict(results=0, daily=0, videos=0, spent=0, rewards=0, missions=0, reward_coins=0, mission_coins=0)
for line in open(f"{folder}/balances"):
    d, day, before, after = line.split()
    d, before, after = int(d), int(before), int(after)
    report = json.load(open(f"{folder}/day{d}.json"))
    log = open(f"{folder}/day{d}.log").read()
    results = sum(m["coins"] for m in report["matches"])
    daily = sum(m["coinsFromDaily"] for m in report["matches"])
    videos = sum(m.get("coinsFromVideos", 0) for m in report["matches"])
    spent = sum(m.get("coinsSpent", 0) for m in report["matches"])
    rewards = [int(x) for x in re.findall(r"daily: reward day \d+ collected, (\d+) coins", log)]
    missions = [int(x) for x in re.findall(r"daily: mission \d+ \(\w+\) collected, (\d+) coins", log)]
    drawn = len(re.findall(r"daily: new missions for " + day, log))
    if before != last_end: problems.append(f"day {d}: started with {before} coins, the day before ended with {last_end}")
    if after - before != results + daily + videos - spent:
        problems.append(f"day {d}: balance moved {after - before}, results {results} + daily {daily} + videos {videos} - spent {spent}")
    if daily != sum(rewards) + sum(missions): problems.append(f"day {d}: report says {daily} daily coins, the log {sum(rewards) + sum(missions)}")
    if len(rewards) != 1: problems.append(f"day {d}: {len(rewards)} calendar rewards paid")
    if drawn != 1: problems.append(f"day {d}: missions drawn {drawn} times")
    if report["anomalies"]["errors"] or report["anomalies"]["engineErrors"]: problems.append(f"day {d}: errors {report['anomalies']}")
    totals["results"] += results; totals["daily"] += daily; totals["videos"] += videos; totals["spent"] += spent
    totals["rewards"] += len(rewards); totals["reward_coins"] += sum(rewards)
    totals["missions"] += len(missions); totals["mission_coins"] += sum(missions)
    print(f"day {d:2} {day}: {len(report['matches'])} matches, {sum(m['won'] for m in report['matches'])} won, results {results}, "
          f"reward {sum(rewards)}, {len(missions)} missions {sum(missions)}, videos {videos}, spent {spent}, balance {before} -> {after}")
    last_end = after
# A short run (CI's) may finish no mission; a long one that finishes none has lost them.
if totals["missions"] == 0 and days * int(sys.argv[3]) >= 100: problems.append("no mission was completed and collected")
elif totals["missions"] == 0: print(f"no mission completed in {days} days of {sys.argv[3]} matches: too short to expect one")
paid = totals["results"] + totals["daily"] + totals["videos"] - totals["spent"]
if last_end != paid: problems.append(f"final balance {last_end} != results + daily + videos - spent {paid}")
print(f"{days} days: balance {last_end} = results {totals['results']} + {totals['rewards']} calendar rewards {totals['reward_coins']} "
      f"+ {totals['missions']} missions {totals['mission_coins']} + videos {totals['videos']} - spent in the shop {totals['spent']}")
for p in problems: print("problem:", p)
sys.exit(1 if problems else 0)
PY

#!/usr/bin/env bash
# Kills a computer-played run with SIGKILL at a random moment, reopens its store and checks it, N times:
# the SQLite integrity check must pass, and the coin balance must never be below the balance that the
# last finished result screen wrote (the log line "autoplay: result ..., coins now C").
#   bash bench/durability.sh [runs=30]
set -euo pipefail
runs=${1:-30}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Lineforce" -c Release -v quiet -nologo > /dev/null
dll="$root/src/Lineforce/bin/Release/net10.0/Lineforce.dll"
failures=0
for ((i = 1; i <= runs; i++)); do
  dir=$(mktemp -d)
  dotnet "$dll" --autoplay --matches 100000 --seed "$i" --data-dir "$dir" > /dev/null 2>&1 &
  pid=$!
  sleep "$(python3 -c "import random; random.seed($i); print(round(random.uniform(1.5, 8.0), 2))")"
  kill -9 "$pid" 2> /dev/null || true
  wait "$pid" 2> /dev/null || true
  if ! python3 - "$dir" <<'PY'
import re, sqlite3, sys
folder = sys.argv[1]
db = sqlite3.connect(f"{folder}/lineforce.db")
ok = db.execute("pragma integrity_check").fetchone()[0]
row = db.execute("select value from kv where key = 'UserCoin'").fetchone()
coins = int(row[0]) if row else 0
written = [int(m.group(1)) for m in re.finditer(r"coins now (\d+)", open(f"{folder}/lineforce.log").read())]
last = written[-1] if written else 0
print(f"  integrity {ok}, coins {coins}, last result wrote {last}, results {len(written)}")
sys.exit(0 if ok == "ok" and coins >= last else 1)
PY
  then
    failures=$((failures + 1))
  fi
  rm -rf "$dir"
done
echo "durability: $runs kills, $failures failures"

# ---- daily collections ----
# A store with the calendar reward due and two finished missions; the keys collect all three in the first seconds
# and the process is killed with SIGKILL: on odd runs at a random moment around the collections, on even runs the
# instant the log reports a collection. A restart then finishes any payment the kill cut off. The balance must be
# the start balance plus each collection that is marked done, exactly once; nothing marked may be unpaid.
daily_failures=0
for ((i = 1; i <= runs; i++)); do
  dir=$(mktemp -d)
  if ! python3 - "$dir" "$dll" "$i" <<'PY'
import os, random, signal, sqlite3, subprocess, sys, time
folder, dll, run = sys.argv[1], sys.argv[2], int(sys.argv[3])
db = sqlite3.connect(f"{folder}/lineforce.db")
db.execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID")
rows = [("UserCoin", 0, 1000), ("MissionDay", 2, "15:6:2030")]
# Kill 20 (pays 1000) and Win 5 (750) are done; the other two are not.
for slot, (kind, target, progress) in enumerate([(0, 20.0, 20.0), (2, 5.0, 6.0), (1, 400.0, 0.0), (4, 1800.0, 0.0)]):
    rows += [(f"DailyMissionType{slot}", 0, kind), (f"DailyMissionAmount{slot}", 1, target),
             (f"DailyMissionProgress{slot}", 1, progress), (f"DailyMissionCollect{slot}", 0, 0)]
db.executemany("INSERT OR REPLACE INTO kv VALUES (?, ?, ?)", rows)
db.commit()
db.close()
env = dict(os.environ, LINEFORCE_NOW="2030-06-15T12:00:00")
# Enter takes the calendar's reward, the arrows and Enter open the missions and collect both finished ones.
keys = "Enter@120,Down@130,Down@135,Down@140,Enter@150,Enter@160,Down@170,Enter@180,Escape@190"
game = subprocess.Popen(["dotnet", dll, "--headless", "--frames", "100000", "--data-dir", folder, "--keys", keys, "--seed", str(run)],
                        env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
random.seed(run)
log = f"{folder}/lineforce.log"
if run % 2:
    time.sleep(random.uniform(0.25, 0.75))
else:
    wanted = random.choice(["reward day", "mission 0", "mission 1"])
    deadline = time.time() + 20
    while time.time() < deadline and not (os.path.exists(log) and wanted in open(log).read()):
        time.sleep(0.0005)
game.send_signal(signal.SIGKILL)
game.wait()
# The next start finishes what was cut off; it runs too briefly to collect anything itself.
subprocess.run(["dotnet", dll, "--headless", "--frames", "60", "--data-dir", folder], env=env,
               stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True)
db = sqlite3.connect(f"{folder}/lineforce.db")
kv = dict(db.execute("select key, value from kv"))
ok = db.execute("pragma integrity_check").fetchone()[0]
reward = str(kv.get("DailyRewardDay", "")).startswith("2030:6:15:")
m0, m1 = kv.get("DailyMissionCollect0") == 1, kv.get("DailyMissionCollect1") == 1
expected = 1000 + 100 * reward + 1000 * m0 + 750 * m1
coins = kv.get("UserCoin")
print(f"  integrity {ok}, coins {coins}, expected {expected} (reward {reward}, missions {m0} {m1}), note '{kv.get('DailyPayout', '')}'")
sys.exit(0 if ok == "ok" and coins == expected and kv.get("DailyPayout", "") == "" else 1)
PY
  then
    daily_failures=$((daily_failures + 1))
  fi
  rm -rf "$dir"
done
echo "durability of daily collections: $runs kills, $daily_failures failures"
[ "$failures" -eq 0 ] && [ "$daily_failures" -eq 0 ]

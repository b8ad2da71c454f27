#!/usr/bin/env bash
# Kills a computer-played run with SIGKILL at a random moment, reopens its store and checks it, N times:
# the SQLite integrity check must pass, and the stored balance must be exactly what the log promised at the kill.
# Every coin change logs "coins: +D, balance B" before it is committed, so the store holds the last balance logged
# or, when the kill fell between that line and its commit, the one before it; anything else lost or made coins.
# The check is then shown a store with one coin taken out and must fail, so it cannot pass vacuously.
# Then one more run, during which another program holds the store's write lock for L seconds in the middle:
# the game must play on without an error, tell that saving waits, save all of it once the lock goes, and
# the balance must again be the one the log promised.
# Last, the daily collections are killed around their payments (below).
#   bash bench/durability.sh [runs=30] [lock seconds=20]
set -euo pipefail
runs=${1:-30}
lock_seconds=${2:-20}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Lineforce" -c Release -v quiet -nologo > /dev/null
dll="$root/src/Lineforce/bin/Release/net10.0/Lineforce.dll"

# The store against the balances the log promised; extra checks on the lock run. "planted" takes a coin out first.
check() {
  python3 - "$@" <<'PY'
import re, sqlite3, sys
folder, mode = sys.argv[1], sys.argv[2]
db = sqlite3.connect(f"{folder}/lineforce.db")
ok = db.execute("pragma integrity_check").fetchone()[0]
row = db.execute("select value from kv where key = 'UserCoin'").fetchone()
coins = int(row[0]) if row else 0
log = open(f"{folder}/lineforce.log").read()
promised = [0] + [int(m.group(1)) for m in re.finditer(r"coins: [+-]?\d+, balance (\d+)", log)]
# One coin fewer than any balance the check accepts.
if mode == "planted": coins = min(promised[-2:]) - 1
results = len(re.findall(r"autoplay: result \d+, earned", log))
fails = []
if ok != "ok": fails.append(f"integrity {ok}")
if coins != promised[-1] and coins != promised[-2 if len(promised) > 1 else -1]:
    fails.append(f"the store has {coins} coins, the log promised {promised[-1]} (or {promised[-2] if len(promised) > 1 else 0} had the kill cut the last change)")
line = f"  integrity {ok}, coins {coins}, promised {promised[-1]} after {len(promised) - 1} changes, {results} results"
if mode == "locked":
    start, end = log.find("locked by another program"), log.find("is free again")
    during = len(re.findall(r"autoplay: result", log[start:end])) if 0 <= start < end else 0
    errors = len(re.findall(r" error |Exception", log))
    line += f", results while locked {during}, errors in the log {errors}"
    if start < 0: fails.append("the lock was never met")
    if end < 0: fails.append("what waited was never saved")
    if during == 0: fails.append("no result was paid while the lock was held")
    if errors: fails.append("the log has errors")
if mode != "planted" or fails: print(line + ("" if not fails else " -- " + "; ".join(fails)))
sys.exit(1 if fails else 0)
PY
}

# Waits up to $2 seconds for the pattern $1 to appear in the log of $dir (after $3 matches of it already there).
wait_for() {
  local pattern=$1 seconds=$2 after=${3:-0}
  for ((t = 0; t < seconds * 10; t++)); do
    local seen
    seen=$(grep -c -- "$pattern" "$dir/lineforce.log" 2> /dev/null) || true
    [ "${seen:-0}" -gt "$after" ] && return 0
    sleep 0.1
  done
  echo "  timed out waiting for \"$pattern\""
  return 1
}

failures=0
for ((i = 1; i <= runs; i++)); do
  dir=$(mktemp -d)
  dotnet "$dll" --autoplay --matches 100000 --seed "$i" --data-dir "$dir" > /dev/null 2>&1 &
  pid=$!
  sleep "$(python3 -c "import random; random.seed($i); print(round(random.uniform(1.5, 8.0), 2))")"
  kill -9 "$pid" 2> /dev/null || true
  wait "$pid" 2> /dev/null || true
  check "$dir" killed || failures=$((failures + 1))
  # The check itself, shown a coin lost from the last store: it must see it.
  if [ "$i" -eq "$runs" ] && check "$dir" planted > /dev/null; then
    echo "  the check did not see a coin taken out of the store"
    failures=$((failures + 1))
  fi
  rm -rf "$dir"
done

echo "durability: a run with the store locked by another program for $lock_seconds s"
dir=$(mktemp -d)
dotnet "$dll" --autoplay --matches 100000 --seed 99 --data-dir "$dir" > /dev/null 2>&1 &
pid=$!
lock_ok=1
if wait_for "autoplay: result" 60; then
  python3 - "$dir/lineforce.db" "$lock_seconds" <<'PY'
import sqlite3, sys, time
db = sqlite3.connect(sys.argv[1], timeout=30, isolation_level=None)
db.execute("begin exclusive")
time.sleep(float(sys.argv[2]))
db.execute("rollback")
db.close()
PY
  # Saved within a few retries; then one more result, so the kill below cannot fall on what waited.
  wait_for "is free again" 10 || lock_ok=0
  results=$(grep -c "autoplay: result" "$dir/lineforce.log")
  wait_for "autoplay: result" 60 "$results" || lock_ok=0
else
  lock_ok=0
fi
kill -9 "$pid" 2> /dev/null || true
wait "$pid" 2> /dev/null || true
check "$dir" locked || lock_ok=0
[ "$lock_ok" -eq 1 ] || failures=$((failures + 1))
rm -rf "$dir"

echo "durability: $runs kills and a ${lock_seconds}-second lock, $failures failures"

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
# The privacy notice already closed, as on any store that has been played: the keys below are for the calendar and missions.
rows = [("UserCoin", 0, 1000), ("MissionDay", 2, "15:6:2030"), ("privacy", 0, 1)]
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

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
[ "$failures" -eq 0 ]

#!/usr/bin/env bash
# The test suite under load: `dotnet test -c Release` N times in a row while three computer-played runs
# keep the machine busy. Reports how many runs passed and, for each failing test, in how many runs.
#   bash bench/tests-under-load.sh [runs=30]
set -euo pipefail
runs=${1:-30}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root" -c Release -v quiet -nologo > /dev/null
dir=$(mktemp -d)
load=()
finish() {
  for pid in "${load[@]}"; do kill "$pid" 2> /dev/null || true; done
  wait 2> /dev/null || true
  rm -rf "$dir"
}
trap finish EXIT
for seed in 1 2 3; do
  # Far more matches than the tests take: the load lasts until it is stopped.
  dotnet "$root/src/Lineforce/bin/Release/net10.0/Lineforce.dll" --autoplay --matches 1000000 --seed "$seed" \
    --data-dir "$dir/load$seed" > /dev/null 2>&1 &
  load+=($!)
done
passed=0
started=$(date +%s)
for i in $(seq 1 "$runs"); do
  if dotnet test "$root" -c Release --no-build > "$dir/run$i.txt" 2>&1; then
    passed=$((passed + 1))
    echo "run $i: passed"
  else
    names=$(grep -oP '^\s+Failed \K[^ ]+' "$dir/run$i.txt" | sort -u | tr '\n' ' ' || true)
    echo "run $i: FAILED ${names:-(no test named; see the output below)}"
    [ -n "$names" ] || tail -n 20 "$dir/run$i.txt"
    grep -oP '^\s+Failed \K[^ ]+' "$dir/run$i.txt" | sort -u >> "$dir/failed.txt" || true
  fi
done
alive=0
for pid in "${load[@]}"; do kill -0 "$pid" 2> /dev/null && alive=$((alive + 1)); done
echo "$passed of $runs runs passed in $(( $(date +%s) - started )) s; $alive of 3 load runs still going at the end"
if [ -s "$dir/failed.txt" ]; then
  echo "failing tests (runs):"
  sort "$dir/failed.txt" | uniq -c | sort -rn
fi
[ "$passed" -eq "$runs" ]

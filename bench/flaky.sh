#!/usr/bin/env bash
# Runs the whole test suite again and again while computer-played runs load the machine: every run must
# pass. Prints the tests that failed, if any, with how often.
#   bash bench/flaky.sh [runs=30] [loads=3]
set -euo pipefail
runs=${1:-30}
loads=${2:-3}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root" -c Release -v quiet -nologo > /dev/null
dll="$root/src/Lineforce/bin/Release/net10.0/Lineforce.dll"
dir=$(mktemp -d)
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2> /dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2> /dev/null || true; done
  rm -rf "$dir"
}
trap cleanup EXIT
for ((i = 1; i <= loads; i++)); do
  nice dotnet "$dll" --autoplay --matches 100000 --seed "$i" --data-dir "$dir/load$i" > /dev/null 2>&1 &
  pids+=($!)
done
passed=0
for ((i = 1; i <= runs; i++)); do
  if dotnet test "$root/tests/Lineforce.Tests" -c Release --no-build > "$dir/run.txt" 2>&1; then
    passed=$((passed + 1))
  else
    grep -E '^\s+Failed ' "$dir/run.txt" | sed -E 's/^\s+Failed ([^ (]+).*/\1/' >> "$dir/failed.txt" || true
    echo "run $i failed:"; grep -E '^\s+Failed ' "$dir/run.txt" || tail -20 "$dir/run.txt"
  fi
done
echo "$passed of $runs runs passed with $loads computer-played runs loading the machine"
if [ -s "$dir/failed.txt" ]; then sort "$dir/failed.txt" | uniq -c | sort -rn; fi
[ "$passed" -eq "$runs" ]

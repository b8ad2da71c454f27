#!/usr/bin/env bash
# The game started as a hostile or unlucky user would start it; each case prints one line and any problem:
#  - a full disk under the data folder, from the start and filling 1.5 s into a run: no crash, the saved game is
#    read, and what a run earned while the disk was full is saved once there is room again (to the coin);
#  - a read-only data folder (a read-only bind mount of a played one): the real progress is played, nothing written;
#  - two copies on one data folder at once: one saves, the other says so and saves nothing, no coin is lost or made;
#  - a clock set to the end of the calendar, a report that is a FIFO, a device or a link, content files that are a
#    FIFO or endless, a font whose character map is damaged: refused at start, or played through, never a hang;
#  - F12 in the window: the game's one capture, nothing in the working folder (needs xvfb-run and xdotool);
#  - the versus seed whose round never ended before sudden death came to versus: every match ends.
# The disk cases need root (mount); without it they are skipped and say so.
#   bash bench/hostile.sh
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Lineforce" -c Release -v quiet -nologo > /dev/null || exit 1
dll="$root/src/Lineforce/bin/Release/net10.0/Lineforce.dll"
work=$(mktemp -d)
mounts=()
cleanup() {
  for m in "${mounts[@]}"; do umount -l "$m" 2> /dev/null; done
  rm -rf "$work"
}
trap cleanup EXIT
failures=0
fail() { echo "  problem: $*"; failures=$((failures + 1)); }
game() { timeout 180 dotnet "$dll" "$@"; }
coins() { python3 -c "import sqlite3,sys; r=sqlite3.connect(sys.argv[1]).execute(\"select value from kv where key='UserCoin'\").fetchone(); print(r[0] if r else 0)" "$1"; }
# Coins a run's report says it paid in: results, daily collections and videos, less the shop.
paid() { python3 -c "import json,sys; m=json.load(open(sys.argv[1]))['matches']; print(sum(x['coins']+x['coinsFromDaily']+x.get('coinsFromVideos',0)-x.get('coinsSpent',0) for x in m))" "$1"; }

# A played store to start from.
game --autoplay --matches 4 --seed 3 --data-dir "$work/played" > /dev/null 2>&1 || fail "the first run failed"
rm -f "$work/played/lineforce.log"
start_coins=$(coins "$work/played/lineforce.db")

can_mount=0
if [ "$(id -u)" -eq 0 ] && mkdir -p "$work/probe" && mount -t tmpfs -o size=64k tmpfs "$work/probe" 2> /dev/null; then
  umount "$work/probe"; can_mount=1
fi
small_disk() { # $1 folder, $2 size
  mkdir -p "$1" && mount -t tmpfs -o "size=$2" tmpfs "$1" && mounts+=("$1")
}
fill() { dd if=/dev/zero of="$1/fill" bs=4k > /dev/null 2>&1; true; }

echo "hostile: a full disk at start"
if [ $can_mount -eq 1 ]; then
  d="$work/full"; small_disk "$d" 256k; cp "$work/played/lineforce.db" "$d/"; fill "$d"
  game --autoplay --matches 3 --seed 1 --data-dir "$d" --report "$work/full.json" --verbose > /dev/null 2> "$work/full.err"; code=$?
  [ $code -eq 0 ] || fail "exit $code: $(grep -m1 -i exception "$work/full.err")"
  grep -q "cannot write the log" "$work/full.err" || fail "nothing said that the log cannot be written"
  first=$(grep -m1 -o "coins: [+-][0-9]*, balance [0-9]*" "$work/full.err")
  # The run started from the saved balance, so its first change lands on it.
  python3 -c "import re,sys; d,b=map(int,re.findall(r'-?\d+',sys.argv[1])); sys.exit(0 if b-d==int(sys.argv[2]) else 1)" "$first" "$start_coins" \
    || fail "the run did not start from the saved balance $start_coins ($first)"
  rm -f "$d/fill"
  [ "$(coins "$d/lineforce.db")" -eq "$start_coins" ] || fail "the saved balance changed on a full disk"
  echo "  exit $code, started from $start_coins ($first)"
else
  echo "  skipped: mounting a small disk needs root"
fi

echo "hostile: a disk that fills 1.5 s into a run, and has room again 3 s later"
if [ $can_mount -eq 1 ]; then
  d="$work/filling"; small_disk "$d" 2m; cp "$work/played/lineforce.db" "$d/"
  game --autoplay --matches 150 --seed 2 --data-dir "$d" --report "$work/filling.json" > /dev/null 2> "$work/filling.err" &
  pid=$!
  sleep 1.5; fill "$d"; sleep 3; rm -f "$d/fill"
  wait $pid; code=$?
  [ $code -eq 0 ] || fail "exit $code: $(grep -m1 -i exception "$work/filling.err")"
  expected=$((start_coins + $(paid "$work/filling.json")))
  got=$(coins "$d/lineforce.db")
  [ "$got" -eq "$expected" ] || fail "the store has $got coins, the run paid in up to $expected"
  grep -q "the log can be written again" "$d/lineforce.log" || fail "the log never came back once there was room"
  echo "  exit $code, balance $got, expected $expected"
else
  echo "  skipped: mounting a small disk needs root"
fi

echo "hostile: a read-only data folder"
if [ $can_mount -eq 1 ]; then
  d="$work/ro"; mkdir -p "$d"; mount --bind "$work/played" "$d" && mounts+=("$d") && mount -o remount,bind,ro "$d"
  before=$(sha1sum "$d/lineforce.db")
  game --autoplay --matches 1 --seed 4 --data-dir "$d" --verbose > /dev/null 2> "$work/ro.err"; code=$?
  [ $code -eq 0 ] || fail "exit $code"
  grep -q "with a copy of it in memory" "$work/ro.err" || fail "the saved game was not read: $(grep -m1 'cannot write the store' "$work/ro.err")"
  first=$(grep -m1 -o "coins: [+-][0-9]*, balance [0-9]*" "$work/ro.err")
  python3 -c "import re,sys; d,b=map(int,re.findall(r'-?\d+',sys.argv[1])); sys.exit(0 if b-d==int(sys.argv[2]) else 1)" "$first" "$start_coins" \
    || fail "the run did not play the saved balance $start_coins ($first)"
  [ "$before" = "$(sha1sum "$d/lineforce.db")" ] || fail "the read-only store changed"
  echo "  exit $code, played from $start_coins ($first)"
else
  echo "  skipped: a read-only bind mount needs root"
fi

echo "hostile: two copies on one data folder at once"
d="$work/two"; cp -r "$work/played" "$d"
game --autoplay --matches 30 --seed 5 --data-dir "$d" --report "$work/two-a.json" > /dev/null 2> "$work/two-a.err" &
a=$!
sleep 0.5
game --autoplay --matches 30 --seed 6 --data-dir "$d" --report "$work/two-b.json" > /dev/null 2> "$work/two-b.err" &
b=$!
wait $a; code_a=$?; wait $b; code_b=$?
[ $code_a -eq 0 ] && [ $code_b -eq 0 ] || fail "exits $code_a and $code_b"
grep -q "another copy of the game is using" "$work/two-b.err" || fail "the second copy did not say the folder is in use"
! grep -q "another copy" "$work/two-a.err" || fail "the first copy was told it is the second"
expected=$((start_coins + $(paid "$work/two-a.json")))
got=$(coins "$d/lineforce.db")
[ "$got" -eq "$expected" ] || fail "the store has $got coins, the saving copy paid in up to $expected"
bad=$(grep -cv '^[0-9]\{4\}-[0-9][0-9]-[0-9][0-9] ' "$d/lineforce.log")
[ "$bad" -eq 0 ] || fail "$bad log lines spliced or cut"
echo "  exits $code_a and $code_b, balance $got, expected $expected"

echo "hostile: the clock, the report and the content files"
LINEFORCE_NOW=9999-12-31T23:59:57 game --headless --frames 10 --data-dir "$work/clock" > /dev/null 2>&1; code=$?
[ $code -eq 2 ] || fail "a clock in 9999 gave exit $code, not 2"
LINEFORCE_NOW=9000-12-31T23:59:55 game --autoplay --matches 2 --seed 1 --data-dir "$work/clock" > /dev/null 2>&1; code=$?
[ $code -eq 0 ] || fail "a clock at the last kept moment gave exit $code"
size=$(stat -c %s "$work/clock/lineforce.log")
[ "$size" -lt 1000000 ] || fail "a clock at the last kept moment wrote $size bytes of log"
mkfifo "$work/report.fifo"; ln -s "$work/notes.txt" "$work/report.link"; echo mine > "$work/notes.txt"
for r in "$work/report.fifo" "$work/report.link" /dev/null; do
  timeout 30 dotnet "$dll" --autoplay --matches 1 --report "$r" --data-dir "$work/report" > /dev/null 2>&1; code=$?
  [ $code -eq 2 ] || fail "--report $r gave exit $code, not 2"
done
[ "$(cat "$work/notes.txt")" = mine ] && [ -p "$work/report.fifo" ] && [ -c /dev/null ] || fail "a refused report was still written"
cp -r "$root/src/Lineforce/bin/Release/net10.0/content" "$work/content"
rm "$work/content/ads.json"; mkfifo "$work/content/ads.json"
LINEFORCE_CONTENT="$work/content" timeout 30 dotnet "$dll" --headless --frames 5 --data-dir "$work/content-data" > /dev/null 2> "$work/content.err"; code=$?
[ $code -eq 1 ] && grep -q "content/ads.json" "$work/content.err" || fail "ads.json as a FIFO gave exit $code"
rm "$work/content/ads.json"; cp "$root/src/Lineforce/bin/Release/net10.0/content/ads.json" "$work/content/"
rm "$work/content/texts/strings.json"; ln -s /dev/zero "$work/content/texts/strings.json"
LINEFORCE_CONTENT="$work/content" timeout 30 dotnet "$dll" --headless --frames 5 --data-dir "$work/content-data" > /dev/null 2> "$work/content.err"; code=$?
[ $code -eq 1 ] && grep -q "content/texts/strings.json" "$work/content.err" || fail "strings.json on /dev/zero gave exit $code"
rm "$work/content/texts/strings.json"; cp "$root/src/Lineforce/bin/Release/net10.0/content/texts/strings.json" "$work/content/texts/"
# The font's character map with a group count past its end: the window's rasteriser read past it and crashed (exit 139).
python3 - "$work/content/fonts/DejaVuSans-Bold.ttf" <<'PY'
import struct, sys
f = bytearray(open(sys.argv[1], "rb").read())
tables = {f[12 + i * 16:16 + i * 16].decode(): struct.unpack(">II", f[20 + i * 16:28 + i * 16]) for i in range(struct.unpack(">H", f[4:6])[0])}
cmap = tables["cmap"][0]
for i in range(struct.unpack(">H", f[cmap + 2:cmap + 4])[0]):
    at = cmap + struct.unpack(">I", f[cmap + 8 + 8 * i:cmap + 12 + 8 * i])[0]
    if struct.unpack(">H", f[at:at + 2])[0] == 12: f[at + 12:at + 16] = struct.pack(">I", 0x0FFFFFFF)
open(sys.argv[1], "wb").write(f)
PY
LINEFORCE_CONTENT="$work/content" timeout 30 dotnet "$dll" --headless --frames 5 --data-dir "$work/content-data" > /dev/null 2> "$work/content.err"; code=$?
[ $code -eq 1 ] && grep -q "content/fonts/DejaVuSans-Bold.ttf" "$work/content.err" || fail "a font with a damaged character map gave exit $code"
echo "  done"

echo "hostile: F12 in the window"
if command -v xvfb-run > /dev/null && command -v xdotool > /dev/null; then
  mkdir -p "$work/cwd" "$work/xdg-cache" "$work/xdg-pictures"
  (cd "$work/cwd" && XDG_CACHE_HOME="$work/xdg-cache" XDG_PICTURES_DIR="$work/xdg-pictures" xvfb-run -a -s "-screen 0 1280x720x24" \
    bash -c "timeout 60 dotnet '$dll' --frames 420 --data-dir '$work/window' > /dev/null 2>&1 & sleep 4; xdotool key --delay 100 F12; sleep 1; xdotool key --delay 100 F12; wait")
  stray=$(ls "$work/cwd" | wc -l)
  copies=$(ls "$work/xdg-pictures" | wc -l)
  [ "$stray" -eq 0 ] || fail "$stray files in the working folder: $(ls "$work/cwd" | tr '\n' ' ')"
  [ -f "$work/xdg-cache/lineforce/shared img.png" ] || fail "no shared picture in the cache folder"
  [ "$copies" -eq 2 ] || fail "$copies copies in the pictures folder for two presses"
  echo "  $stray files in the working folder, $copies copies"
else
  echo "  skipped: needs xvfb-run and xdotool"
fi

echo "hostile: versus seed 5, whose 40th match never ended"
game --autoplay --versus 40 --seed 5 --report "$work/versus.json" --data-dir "$work/versus" > /dev/null 2>&1 || fail "the versus run failed"
python3 - "$work/versus.json" <<'PY' || failures=$((failures + 1))
import json, sys
r = json.load(open(sys.argv[1]))
m = r["versusMatches"]
longest = max(x["gameSeconds"] for x in m)
print(f"  {len(m)} matches, {sum(x['rounds'] for x in m)} rounds, longest {longest:.0f} game seconds, {r['anomalies']['timedOut']} timed out")
if r["anomalies"]["timedOut"]: print("  problem: a versus match timed out"); sys.exit(1)
PY

echo "hostile: $failures problems"
[ "$failures" -eq 0 ]

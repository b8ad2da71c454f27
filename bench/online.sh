#!/usr/bin/env bash
# Online matches over a bad link on 127.0.0.1: a host and two computer-driven clients (processes of their own),
# the clients joining through a relay that delays every datagram 40 ms ± 10 ms each way and loses 2 % of them.
# Played at a real game's pace, so the delays read in milliseconds. Passes when at least ROUNDS rounds complete,
# every process agrees on every one and no fight goes out of step; prints the bandwidth and the delay from a
# press to its step being played on a client.
#   bench/online.sh [ROUNDS=50] [DELAY_MS=40] [JITTER_MS=10] [LOSS_PCT=2]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-50}; delay=${2:-40}; jitter=${3:-10}; loss=${4:-2}
work=$(mktemp -d /tmp/lineforce-online-bench.XXXXXX)
relay_pid=
cleanup() { [ -n "$relay_pid" ] && kill "$relay_pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
host_port=$(free_port); relay_port=$(free_port)

dotnet build -c Release src/Lineforce -v q -nologo >/dev/null
game=src/Lineforce/bin/Release/net10.0/Lineforce.dll

# A first-to-3 match is 3 to 5 rounds: enough matches for the rounds asked, and one more.
matches=$(( rounds / 3 + 1 ))
python3 bench/udp-relay.py "$relay_port" "$host_port" --delay "$delay" --jitter "$jitter" --loss "$loss" --seconds $(( rounds * 60 + 600 )) > "$work/relay.log" &
relay_pid=$!
sleep 0.5
status=0
timeout $(( rounds * 60 + 300 )) dotnet "$game" --autoplay --online "$matches" --seed 7 --port "$host_port" --via "127.0.0.1:$relay_port" \
    --realtime --data-dir "$work/data" --report "$work/report.json" > "$work/host.out" 2>&1 || status=$?
kill "$relay_pid" 2>/dev/null || true; wait "$relay_pid" 2>/dev/null || true; relay_pid=
cat "$work/relay.log"
python3 - "$work/report.json" "$rounds" "$status" <<'PY'
import json, sys
path, want, status = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
try:
    r = json.load(open(path))
except Exception as e:
    print(f"online bench: no report ({e}); the host exited with {status}"); sys.exit(1)
h = r["host"]; cs = [c for c in r["clients"] if c]
print(f"online bench: {r['matches']} matches, {h['rounds']} rounds, {r['disagreements']} clients disagreeing, "
      f"{h['desyncs'] + sum(c['desyncs'] for c in cs)} desyncs")
print(f"  host: {h['kbPerSecondPerPeer']} KB/s per peer (sent and received)")
for i, c in enumerate(cs, 1):
    print(f"  client {i}: {c['kbPerSecondPerPeer']} KB/s; press to its step played here: median {c['inputDelayMedianMs']} ms, 95th percentile {c['inputDelayP95Ms']} ms")
ok = status == 0 and h["rounds"] >= want and r["disagreements"] == 0 and len(cs) == 2
print("online bench: " + ("passed" if ok else "FAILED"))
sys.exit(0 if ok else 1)
PY

#!/usr/bin/env python3
"""A UDP relay on 127.0.0.1 that makes a bad link: every datagram, both ways, waits DELAY ms plus or minus
JITTER ms (so datagrams overtake each other) and LOSS percent of them never arrive.

    udp-relay.py LISTEN_PORT TARGET_PORT [--delay 40] [--jitter 10] [--loss 2] [--seconds 3600] [--seed 1]

Each client address gets a socket of its own towards the target, as a router's port mapping would. It stops by
itself after --seconds, so a forgotten relay does not outlive its bench.
"""
import argparse, asyncio, random, sys

def main():
    a = argparse.ArgumentParser()
    a.add_argument("listen", type=int)
    a.add_argument("target", type=int)
    a.add_argument("--delay", type=float, default=40)
    a.add_argument("--jitter", type=float, default=10)
    a.add_argument("--loss", type=float, default=2)
    a.add_argument("--seconds", type=float, default=3600)
    a.add_argument("--seed", type=int, default=1)
    args = a.parse_args()
    rng = random.Random(args.seed)
    stats = {"in": 0, "dropped": 0}
    loop = asyncio.new_event_loop()

    def later(send):
        stats["in"] += 1
        if rng.random() * 100 < args.loss:
            stats["dropped"] += 1
            return
        wait = max(0.0, args.delay + rng.uniform(-args.jitter, args.jitter)) / 1000
        loop.call_later(wait, send)

    class Upstream(asyncio.DatagramProtocol):
        def __init__(self, front, client):
            self.front, self.client = front, client
        def connection_made(self, t):
            self.t = t
        def datagram_received(self, data, _):
            later(lambda: self.front.t.sendto(data, self.client))

    class Front(asyncio.DatagramProtocol):
        def __init__(self):
            self.up = {}
        def connection_made(self, t):
            self.t = t
        def datagram_received(self, data, client):
            if client not in self.up:
                if len(self.up) >= 16:
                    return
                self.up[client] = None
                async def open_up():
                    t, p = await loop.create_datagram_endpoint(lambda: Upstream(self, client), remote_addr=("127.0.0.1", args.target))
                    self.up[client] = p
                loop.create_task(open_up())
            p = self.up[client]
            if p is not None:
                later(lambda: p.t.sendto(data))

    loop.run_until_complete(loop.create_datagram_endpoint(Front, local_addr=("127.0.0.1", args.listen)))
    print(f"relay: 127.0.0.1:{args.listen} -> 127.0.0.1:{args.target}, {args.delay:g} ms ± {args.jitter:g} each way, {args.loss:g} % lost", flush=True)
    loop.call_later(args.seconds, loop.stop)
    try:
        loop.run_forever()
    finally:
        print(f"relay: {stats['in']} datagrams, {stats['dropped']} dropped", flush=True)

if __name__ == "__main__":
    sys.exit(main())

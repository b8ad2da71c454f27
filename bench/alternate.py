#!/usr/bin/env python3
"""Two builds of the game run by turns (A B A B ...), so a host whose speed drifts moves both alike; prints each
pair and the median of the pairs' ratios A/B, with the load average.

    python3 bench/alternate.py menu    A/Lineforce.dll B/Lineforce.dll [--pairs 11]
        start-up to the menu, headless: the "menu ready ... ms" the game logs (a store made by a run before, as a
        player's second start)
    python3 bench/alternate.py matches A/Lineforce.dll B/Lineforce.dll [--pairs 5] [--matches 20] [--seed 1]
        the computer's whole matches, the whole process timed around them: game seconds per wall second over
        the whole process and over the matches after the first two

A build of another commit: git archive COMMIT | tar -x -C DIR, then dotnet build -c Release DIR/src/Lineforce.
Extra environment for one side: --env-a NAME=VALUE (or --env-b), e.g. to try the runtime's tiering settings."""
import argparse, json, os, re, shutil, statistics, subprocess, tempfile, time


def load():
    try:
        return " ".join(open("/proc/loadavg").read().split()[:3])
    except OSError:
        return "unknown"


def menu(dll, env, store):
    out = subprocess.run(["dotnet", dll, "--headless", "--frames", "30", "--data-dir", store, "--verbose"],
                         env=env, capture_output=True, text=True, check=True).stderr
    m = re.search(r"menu ready (\d+) ms", out)
    if not m:
        raise SystemExit(f"{dll}: no 'menu ready' in its log")
    return {"ms": int(m.group(1))}


def matches(dll, env, args):
    d = tempfile.mkdtemp(prefix="lineforce-alternate-")
    try:
        t = time.perf_counter()
        subprocess.run(["dotnet", dll, "--autoplay", "--matches", str(args.matches), "--seed", str(args.seed),
                        "--report", os.path.join(d, "r.json"), "--data-dir", d],
                       env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True)
        wall = time.perf_counter() - t
        m = json.load(open(os.path.join(d, "r.json")))["matches"]
    finally:
        shutil.rmtree(d, ignore_errors=True)
    game = sum(x["gameSeconds"] for x in m)
    later = m[2:] or m
    return {"whole": game / wall, "later": sum(x["gameSeconds"] for x in later) / sum(x["wallSeconds"] for x in later),
            "wall": wall}


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("what", choices=["menu", "matches"])
    p.add_argument("a")
    p.add_argument("b")
    p.add_argument("--pairs", type=int)
    p.add_argument("--matches", type=int, default=20)
    p.add_argument("--seed", type=int, default=1)
    p.add_argument("--env-a", action="append", default=[])
    p.add_argument("--env-b", action="append", default=[])
    args = p.parse_args()
    pairs = args.pairs or (11 if args.what == "menu" else 5)
    envs = []
    for extra in (args.env_a, args.env_b):
        env = dict(os.environ)
        env.update(kv.split("=", 1) for kv in extra)
        envs.append(env)
    stores = [tempfile.mkdtemp(prefix="lineforce-alternate-store-") for _ in range(2)]
    try:
        run = (lambda i: menu((args.a, args.b)[i], envs[i], stores[i])) if args.what == "menu" \
            else (lambda i: matches((args.a, args.b)[i], envs[i], args))
        run(0), run(1)  # warm-up: the stores made, the files in the page cache
        print(f"load average at the start: {load()}")
        rows = []
        for n in range(pairs):
            a, b = run(0), run(1)
            rows.append((a, b))
            print(f"pair {n + 1}: A {a}  B {b}")
        print(f"load average at the end: {load()}")
        for key in rows[0][0]:
            ra = [a[key] for a, _ in rows]
            rb = [b[key] for _, b in rows]
            ratio = [x / y for x, y in zip(ra, rb)]
            print(f"{key}: A median {statistics.median(ra):.3g} ({min(ra):.3g}–{max(ra):.3g}), B median "
                  f"{statistics.median(rb):.3g} ({min(rb):.3g}–{max(rb):.3g}); A/B median of the pairs "
                  f"{statistics.median(ratio):.3f} ({min(ratio):.3f}–{max(ratio):.3f})")
    finally:
        for s in stores:
            shutil.rmtree(s, ignore_errors=True)


main()

#!/usr/bin/env python3
"""Compares two PNGs of the same size (8-bit RGB or RGBA) pixel by pixel; exits 1 when they differ by more than
the tolerance: more than --max-share of the pixels off by more than --threshold in any channel, or a mean
difference above --max-mean. A folder against a folder compares the files of the same name.
    python3 bench/picture-diff.py EXPECTED ACTUAL [--threshold 24] [--max-share 0.002] [--max-mean 0.5]"""
import argparse, os, struct, sys, zlib


def rgb(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"{path}: not a PNG")
    pos, idat = 8, []
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            if depth != 8 or colour not in (2, 6):
                sys.exit(f"{path}: only 8-bit RGB or RGBA is read")
        elif kind == b"IDAT":
            idat.append(body)
        pos += 12 + length
    n = 3 if colour == 2 else 4
    stride, raw = width * n, zlib.decompress(b"".join(idat))
    out, prev = bytearray(), bytearray(stride)
    for y in range(height):
        f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        if f == 1:
            for x in range(n, stride): line[x] = (line[x] + line[x - n]) & 255
        elif f == 2:
            for x in range(stride): line[x] = (line[x] + prev[x]) & 255
        elif f == 3:
            for x in range(stride): line[x] = (line[x] + ((line[x - n] if x >= n else 0) + prev[x]) // 2) & 255
        elif f == 4:
            for x in range(stride):
                a, b, c = (line[x - n] if x >= n else 0), prev[x], (prev[x - n] if x >= n else 0)
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        prev = line
        out += line if n == 3 else b"".join(bytes(line[x:x + 3]) for x in range(0, stride, 4))
    return width, height, bytes(out)


def compare(expected, actual, args):
    (w1, h1, a), (w2, h2, b) = rgb(expected), rgb(actual)
    if (w1, h1) != (w2, h2):
        return False, f"{actual}: {w2} × {h2}, expected {w1} × {h1}"
    total, off, worst = 0, 0, 0
    for i in range(0, len(a), 3):
        d = max(abs(a[i] - b[i]), abs(a[i + 1] - b[i + 1]), abs(a[i + 2] - b[i + 2]))
        if d:
            total += d
            worst = max(worst, d)
            off += d > args.threshold
    pixels = w1 * h1
    share, mean = off / pixels, total / pixels
    ok = share <= args.max_share and mean <= args.max_mean
    return ok, (f"{os.path.basename(actual)}: {off} pixels ({share:.3%}) off by more than {args.threshold}, "
                f"mean difference {mean:.3f}, largest {worst}: {'within' if ok else 'OUTSIDE'} the tolerance")


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("expected")
    p.add_argument("actual")
    p.add_argument("--threshold", type=int, default=24)
    p.add_argument("--max-share", type=float, default=0.002)
    p.add_argument("--max-mean", type=float, default=0.5)
    args = p.parse_args()
    if os.path.isdir(args.expected):
        names = sorted(f for f in os.listdir(args.expected) if f.endswith(".png"))
        if not names:
            sys.exit(f"{args.expected}: no PNG files")
        pairs = [(os.path.join(args.expected, f), os.path.join(args.actual, f)) for f in names]
    else:
        pairs = [(args.expected, args.actual)]
    failed = 0
    for e, a in pairs:
        if not os.path.exists(a):
            print(f"{a}: missing"); failed += 1; continue
        ok, line = compare(e, a, args)
        print(line)
        failed += not ok
    sys.exit(1 if failed else 0)


main()

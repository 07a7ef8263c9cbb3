#!/usr/bin/env python3
"""Compares two PNG pictures of the same size pixel by pixel (8-bit RGB or RGBA, no interlace).

    scripts/pngdiff.py A.png B.png [--levels N] [--budget PER10000]

Prints the largest channel difference, how many pixels differ at all and how many by more than
N levels (default 4); exits 1 when more than PER10000 pixels in 10,000 (default 1) are over it.
"""
import struct
import sys
import zlib


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG")
    pos, idat, width, height, channels = 8, b"", 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise ValueError(f"{path}: only 8-bit RGB/RGBA without interlace")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        kind, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = prev[x]
            c = prev[x - channels] if x >= channels else 0
            if kind == 1:
                line[x] = (line[x] + a) & 255
            elif kind == 2:
                line[x] = (line[x] + b) & 255
            elif kind == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, channels, rows


def main(argv):
    args = [a for a in argv if not a.startswith("--")]
    def option(name, default):
        return int(argv[argv.index(name) + 1]) if name in argv else default
    levels, budget = option("--levels", 4), option("--budget", 1)
    args = [a for a in args if not a.isdigit()]
    if len(args) != 2:
        print(__doc__.strip())
        return 2
    wa, ha, ca, ra = read_png(args[0])
    wb, hb, cb, rb = read_png(args[1])
    if (wa, ha) != (wb, hb):
        print(f"sizes differ: {wa}x{ha} and {wb}x{hb}")
        return 1
    worst = differ = over = 0
    for y in range(ha):
        la, lb = ra[y], rb[y]
        for x in range(wa):
            d = max(abs(la[x * ca + k] - lb[x * cb + k]) for k in range(3))
            if d:
                differ += 1
                worst = max(worst, d)
                if d > levels:
                    over += 1
    total = wa * ha
    print(f"{args[0]} vs {args[1]}: {wa}x{ha}, worst {worst} levels, {differ} pixels differ, {over} by more than {levels} ({over * 10000 / total:.2f} in 10,000)")
    return 1 if over * 10000 > total * budget else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))

#!/usr/bin/env python3
"""Draws the program's icon (assets/icons/ammorush.png): three bullets standing on a blue
rounded square, 256 x 256, anti-aliased by 4 x 4 supersampling. Pure Python, no libraries."""
import math, struct, sys, zlib

SIZE, SS = 256, 4

def inside_rounded(x, y, x0, y0, x1, y1, r):
    cx = min(max(x, x0 + r), x1 - r)
    cy = min(max(y, y0 + r), y1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r

def bullet(x, y, cx):
    """A bullet standing upright: a case from y 150 to 200, a round-nosed tip from 90 to 150."""
    half = 20
    if abs(x - cx) <= half and 150 <= y <= 204:
        return (235, 170, 40) if y < 196 else (200, 130, 30)
    if abs(x - cx) <= half and 100 <= y < 150:
        # The tip narrows to a rounded point.
        t = (150 - y) / 50.0
        w = half * math.sqrt(max(0.0, 1 - t * t))
        if abs(x - cx) <= w:
            return (250, 210, 90)
    return None

def colour(x, y):
    if not inside_rounded(x, y, 8, 8, 248, 248, 52):
        return (0, 0, 0, 0)
    for cx in (78, 128, 178):
        c = bullet(x, y, cx)
        if c:
            return c + (255,)
    # A light band along the bottom: the track.
    if y > 204:
        return (230, 236, 245, 255)
    g = y / 256.0
    return (int(40 + 30 * g), int(110 + 40 * g), int(230 - 20 * g), 255)

rows = []
for py in range(SIZE):
    row = bytearray([0])
    for px in range(SIZE):
        acc = [0, 0, 0, 0]
        for sy in range(SS):
            for sx in range(SS):
                c = colour(px + (sx + 0.5) / SS, py + (sy + 0.5) / SS)
                a = c[3]
                acc[0] += c[0] * a; acc[1] += c[1] * a; acc[2] += c[2] * a; acc[3] += a
        n = SS * SS
        a = acc[3]
        row += bytes([acc[0] // a if a else 0, acc[1] // a if a else 0, acc[2] // a if a else 0, a // n])
    rows.append(bytes(row))

def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)) \
    + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")
out = sys.argv[1] if len(sys.argv) > 1 else "assets/icons/ammorush.png"
open(out, "wb").write(png)
print(out, len(png), "bytes")

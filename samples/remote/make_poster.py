#!/usr/bin/env python3
"""Draws the sample poster (poster.png): a four-bladed spinner over a sunset disc. Standard library only."""
import math
import struct
import zlib

SIZE = 512


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def cover(d, px):
    """Coverage of a signed distance in pixels, for soft edges."""
    return max(0.0, min(1.0, 0.5 - d / px))


INK = (30, 36, 64)
TEAL = (62, 199, 176)
SUN = (255, 201, 60)
ORANGE = (255, 122, 69)
PAPER = (253, 248, 240)


def pixel(x, y):
    u = (x + 0.5) / SIZE * 2 - 1
    v = 1 - (y + 0.5) / SIZE * 2
    r = math.hypot(u, v)
    colour = mix(TEAL, INK, (1 - v) / 2 * 1.2)
    # The sun behind the spinner, with two rings.
    colour = mix(colour, mix(SUN, ORANGE, (0.55 - v) / 1.1), cover(r - 0.62, 2 / SIZE))
    for ring in (0.72, 0.84):
        colour = mix(colour, PAPER, 0.35 * cover(abs(r - ring) - 0.012, 2 / SIZE))
    # Four curved blades: a spiral offset of the angle, narrowing towards the tips.
    a = math.atan2(v, u) + r * 2.2
    blade = abs(math.sin(2 * a)) * r - 0.06 * (1 - r)
    inside = max(blade - 0.09, r - 0.56)
    colour = mix(colour, PAPER, cover(inside, 2 / SIZE))
    colour = mix(colour, ORANGE, cover(max(blade - 0.05, r - 0.5), 2 / SIZE))
    colour = mix(colour, INK, cover(r - 0.09, 2 / SIZE))
    colour = mix(colour, SUN, cover(r - 0.05, 2 / SIZE))
    # Sparkles around the disc.
    for i in range(7):
        t = i / 7 * math.tau + 0.4
        sx, sy = math.cos(t) * 0.9, math.sin(t) * 0.9
        d = math.hypot(u - sx, v - sy) - (0.025 if i % 2 else 0.016)
        colour = mix(colour, PAPER, cover(d, 2 / SIZE))
    return bytes(int(c) for c in colour) + b"\xff"


def chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body))


def main():
    rows = b"".join(b"\x00" + b"".join(pixel(x, y) for x in range(SIZE)) for y in range(SIZE))
    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(rows, 9))
    png += chunk(b"IEND", b"")
    with open("poster.png", "wb") as f:
        f.write(png)


if __name__ == "__main__":
    main()

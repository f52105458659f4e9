#!/usr/bin/env python3
"""Draws the window and desktop icon (assets/icons/spinblade-N.png, N = 16 ... 512): a spinning blade on a rounded
tile, with a virus caught at its edge; and from the same pictures the Windows program's icon
(packaging/windows/spinblade.ico) and the macOS application's (packaging/macos/spinblade.icns). Standard library only; every size is drawn from the shapes, not scaled."""
import math
import os
import struct
import zlib

SIZES = (16, 24, 32, 48, 64, 128, 256, 512)
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
OUT = os.path.join(ROOT, "assets", "icons")
ICO = os.path.join(ROOT, "packaging", "windows", "spinblade.ico")
ICO_SIZES = (16, 24, 32, 48, 64, 128, 256)
ICNS = os.path.join(ROOT, "packaging", "macos", "spinblade.icns")
# The icns entry types that hold a PNG of each size.
ICNS_TYPES = ((16, b"icp4"), (32, b"icp5"), (64, b"icp6"), (128, b"ic07"), (256, b"ic08"), (512, b"ic09"))

INK = (30, 36, 64)
TEAL = (62, 199, 176)
SUN = (255, 201, 60)
ORANGE = (255, 122, 69)
PAPER = (253, 248, 240)
VIRUS = (134, 214, 74)
VIRUS_DARK = (58, 128, 52)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def cover(d, px):
    """Coverage of a signed distance, soft over one pixel."""
    return max(0.0, min(1.0, 0.5 - d / px))


def rounded_square(u, v, half, radius):
    qx, qy = abs(u) - half + radius, abs(v) - half + radius
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - radius


def shade(u, v, px):
    """Colour and alpha at (u, v) in -1..1, y up; px is one pixel in those units."""
    tile = rounded_square(u, v, 0.94, 0.3)
    alpha = cover(tile, px)
    if alpha <= 0.0:
        return (0, 0, 0), 0.0
    r = math.hypot(u, v)
    colour = mix(TEAL, INK, (1 - v) / 2 * 1.1)
    colour = mix(colour, mix(SUN, ORANGE, (0.5 - v) / 1.0), 0.9 * cover(r - 0.6, px))
    # Four curved blades, swept by the spin.
    a = math.atan2(v, u) + r * 2.4
    blade = abs(math.sin(2 * a)) * r - 0.07 * (1 - r)
    colour = mix(colour, PAPER, cover(max(blade - 0.1, r - 0.7), px))
    colour = mix(colour, ORANGE, cover(max(blade - 0.055, r - 0.62), px))
    colour = mix(colour, INK, cover(r - 0.13, px))
    colour = mix(colour, SUN, cover(r - 0.075, px))
    # The virus at the lower right: a disc with spikes, readable down to 16 pixels.
    vx, vy = u - 0.6, v + 0.6
    vr, va = math.hypot(vx, vy), math.atan2(vy, vx)
    spikes = 0.25 + 0.05 * max(0.0, math.cos(8 * va)) ** 3
    colour = mix(colour, INK, cover(vr - spikes - 0.035, px))
    colour = mix(colour, VIRUS, cover(vr - spikes, px))
    colour = mix(colour, VIRUS_DARK, cover(math.hypot(vx - 0.07, vy + 0.05) - 0.055, px))
    colour = mix(colour, VIRUS_DARK, cover(math.hypot(vx + 0.08, vy - 0.06) - 0.04, px))
    # The tile's rim.
    colour = mix(colour, INK, 0.6 * cover(abs(tile + 0.025) - 0.025, px))
    return colour, alpha


def draw(size):
    grid = 4 if size <= 64 else 2
    px = 2.0 / size
    rows = []
    for y in range(size):
        row = bytearray(b"\x00")
        for x in range(size):
            r = g = b = a = 0.0
            for sy in range(grid):
                for sx in range(grid):
                    u = (x + (sx + 0.5) / grid) / size * 2 - 1
                    v = 1 - (y + (sy + 0.5) / grid) / size * 2
                    c, al = shade(u, v, px * grid / 2)
                    r += c[0] * al
                    g += c[1] * al
                    b += c[2] * al
                    a += al
            n = grid * grid
            if a > 0:
                row += bytes((int(r / a + 0.5), int(g / a + 0.5), int(b / a + 0.5), int(255 * a / n + 0.5)))
            else:
                row += b"\x00\x00\x00\x00"
        rows.append(bytes(row))
    return b"".join(rows)


def chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body))


def png(size, pixels):
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b""))


def ico(pictures):
    """An icon file whose entries are the PNG pictures themselves, as Windows reads them since Vista."""
    head = struct.pack("<HHH", 0, 1, len(pictures))
    offset = 6 + 16 * len(pictures)
    entries = b""
    for size, data in pictures:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    return head + entries + b"".join(data for _, data in pictures)


def icns(pictures):
    """A macOS icon file: its header, then one PNG entry a size."""
    body = b"".join(kind + struct.pack(">I", 8 + len(data)) + data for kind, data in pictures)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    os.makedirs(OUT, exist_ok=True)
    pictures = {}
    for size in SIZES:
        pictures[size] = png(size, draw(size))
        with open(os.path.join(OUT, f"spinblade-{size}.png"), "wb") as f:
            f.write(pictures[size])
    os.makedirs(os.path.dirname(ICO), exist_ok=True)
    with open(ICO, "wb") as f:
        f.write(ico([(size, pictures[size]) for size in ICO_SIZES]))
    os.makedirs(os.path.dirname(ICNS), exist_ok=True)
    with open(ICNS, "wb") as f:
        f.write(icns([(kind, pictures[size]) for size, kind in ICNS_TYPES]))


if __name__ == "__main__":
    main()

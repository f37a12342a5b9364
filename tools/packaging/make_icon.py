#!/usr/bin/env python3
"""Draws the game's icon (a teal bottle standing on an evening sky) as a PNG, with no libraries beyond the standard one.

Usage: make_icon.py OUT.png [SIZE]
"""
import math
import struct
import sys
import zlib

SKY_TOP = (58, 63, 110)
SKY_BOTTOM = (236, 150, 108)
GLASS = (40, 190, 160)
GLASS_SHADE = (22, 130, 112)
CAP = (226, 60, 80)
PAD = (250, 236, 214)


def bottle_half_width(v):
    """Half width of the bottle at height v (0 = base, 1 = top of the neck), as a share of the icon."""
    if v < 0.55:
        return 0.17
    if v < 0.78:  # shoulder
        k = (v - 0.55) / 0.23
        return 0.17 - (0.17 - 0.065) * (1 - math.cos(k * math.pi)) / 2
    return 0.065


def colour_at(x, y):
    """Colour of the point (x, y) in [0, 1]², y down; None outside the rounded square."""
    r = 0.18
    cx, cy = min(max(x, r), 1 - r), min(max(y, r), 1 - r)
    if (x - cx) ** 2 + (y - cy) ** 2 > r * r:
        return None
    sky = tuple(a + (b - a) * y for a, b in zip(SKY_TOP, SKY_BOTTOM))
    base, top = 0.83, 0.17
    if base >= y >= top:
        v = (base - y) / (base - top)
        hw = bottle_half_width(v)
        if abs(x - 0.5) <= hw:
            if v > 0.93:
                return CAP
            shade = (x - 0.5) / hw  # -1 left .. 1 right
            light = 1 - max(0.0, shade) * 0.45
            glint = 1.25 if -0.62 < shade < -0.38 and v < 0.7 else 1.0
            c = tuple(min(255, g * light * glint) for g in GLASS)
            return c if shade < 0.8 else GLASS_SHADE
    # pedestal: an ellipse the bottle stands on
    if ((x - 0.5) / 0.3) ** 2 + ((y - 0.82) / 0.06) ** 2 <= 1:
        return PAD
    return sky


def render(size, samples=4):
    rows = []
    for py in range(size):
        row = bytearray([0])
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(samples):
                for sx in range(samples):
                    c = colour_at((px + (sx + 0.5) / samples) / size, (py + (sy + 0.5) / samples) / size)
                    if c is not None:
                        acc[0] += c[0]; acc[1] += c[1]; acc[2] += c[2]; acc[3] += 1
            n = samples * samples
            if acc[3]:
                row += bytes((int(acc[0] / acc[3]), int(acc[1] / acc[3]), int(acc[2] / acc[3]), int(255 * acc[3] / n)))
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return b"".join(rows)


def png(size, rgba):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rgba, 9)) + chunk(b"IEND", b"")


if __name__ == "__main__":
    out = sys.argv[1]
    size = int(sys.argv[2]) if len(sys.argv) > 2 else 256
    with open(out, "wb") as f:
        f.write(png(size, render(size)))

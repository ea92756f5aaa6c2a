#!/usr/bin/env python3
"""Draws the tutor's pictures beside this script: the hooded guide who speaks the tutorial's hints, alone
(Guide), with a raised sword (GuideFight) and with an open chest (GuideTreasure). 192x192 RGBA PNGs,
anti-aliased by supersampling. Deterministic; needs only the standard library."""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
SIZE = 192
SS = 3  # samples per pixel along each axis


def png(name, pixels):
    raw = b"".join(b"\x00" + bytes(v for px in row for v in px) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(os.path.join(HERE, name + ".png"), "wb") as f:
        f.write(data)


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def polygon(points):
    def inside(x, y):
        hit = False
        for (x0, y0), (x1, y1) in zip(points, points[1:] + points[:1]):
            if (y0 > y) != (y1 > y) and x < x0 + (y - y0) * (x1 - x0) / (y1 - y0):
                hit = not hit
        return hit
    return inside


def rect(x0, y0, x1, y1):
    return lambda x, y: x0 <= x <= x1 and y0 <= y <= y1


def thick_line(x0, y0, x1, y1, width):
    dx, dy = x1 - x0, y1 - y0
    length = math.hypot(dx, dy)

    def inside(x, y):
        t = max(0.0, min(1.0, ((x - x0) * dx + (y - y0) * dy) / (length * length)))
        return math.hypot(x - (x0 + t * dx), y - (y0 + t * dy)) <= width / 2
    return inside


def draw(name, shapes):
    pixels = []
    for py in range(SIZE):
        row = []
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    x, y = px + (sx + 0.5) / SS, py + (sy + 0.5) / SS
                    colour = None
                    for test, rgba in shapes:  # the last shape that covers the point is on top
                        if test(x, y):
                            colour = rgba
                    if colour:
                        a = colour[3] / 255
                        for i in range(3):
                            acc[i] += colour[i] * a
                        acc[3] += a
            n = SS * SS
            alpha = acc[3] / n
            row.append(tuple(int(acc[i] / acc[3]) if acc[3] else 0 for i in range(3)) + (int(alpha * 255),))
        pixels.append(row)
    png(name, pixels)


BACK = (44, 58, 88, 255)
ROBE = (96, 64, 140, 255)
ROBE_DARK = (70, 44, 108, 255)
FACE = (236, 200, 164, 255)
SHADOW = (40, 26, 60, 255)
EYE = (30, 30, 40, 255)
BEARD = (228, 228, 236, 255)
GOLD = (232, 186, 64, 255)
STEEL = (200, 210, 224, 255)
WOOD = (128, 82, 44, 255)

guide = [
    (ellipse(96, 96, 92, 92), BACK),
    (polygon([(30, 192), (60, 120), (132, 120), (162, 192)]), ROBE),
    (polygon([(52, 118), (96, 22), (140, 118)]), ROBE_DARK),
    (ellipse(96, 92, 30, 34), SHADOW),
    (ellipse(96, 96, 22, 26), FACE),
    (ellipse(87, 92, 3.5, 4), EYE),
    (ellipse(105, 92, 3.5, 4), EYE),
    (polygon([(76, 104), (116, 104), (96, 150)]), BEARD),
    (rect(88, 150, 104, 192), GOLD),
]
draw("Guide", guide)
draw("GuideFight", guide + [
    (thick_line(150, 170, 172, 48, 8), STEEL),
    (thick_line(138, 150, 170, 160, 7), GOLD),
    (ellipse(152, 168, 9, 9), ROBE),
])
draw("GuideTreasure", guide + [
    (rect(124, 150, 180, 186), WOOD),
    (polygon([(124, 150), (132, 126), (172, 126), (180, 150)]), WOOD),
    (rect(124, 146, 180, 152), GOLD),
    (ellipse(152, 144, 14, 6), GOLD),
])

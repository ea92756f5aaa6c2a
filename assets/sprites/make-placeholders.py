#!/usr/bin/env python3
"""Writes a placeholder PNG beside this script for every image name in names.txt (the names the game-data tables
use): a coloured shape per kind of image with the name's initials on it. The colour comes from the name, so images
of one kind still differ. Deterministic: running it again gives the same files. Needs only the standard library."""
import hashlib
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))

# 5x7 capitals and digits, one string of five bits per row.
FONT = {
    "A": "01110 10001 10001 11111 10001 10001 10001", "B": "11110 10001 10001 11110 10001 10001 11110",
    "C": "01110 10001 10000 10000 10000 10001 01110", "D": "11110 10001 10001 10001 10001 10001 11110",
    "E": "11111 10000 10000 11110 10000 10000 11111", "F": "11111 10000 10000 11110 10000 10000 10000",
    "G": "01110 10001 10000 10111 10001 10001 01111", "H": "10001 10001 10001 11111 10001 10001 10001",
    "I": "01110 00100 00100 00100 00100 00100 01110", "J": "00111 00010 00010 00010 00010 10010 01100",
    "K": "10001 10010 10100 11000 10100 10010 10001", "L": "10000 10000 10000 10000 10000 10000 11111",
    "M": "10001 11011 10101 10101 10001 10001 10001", "N": "10001 10001 11001 10101 10011 10001 10001",
    "O": "01110 10001 10001 10001 10001 10001 01110", "P": "11110 10001 10001 11110 10000 10000 10000",
    "Q": "01110 10001 10001 10001 10101 10010 01101", "R": "11110 10001 10001 11110 10100 10010 10001",
    "S": "01111 10000 10000 01110 00001 00001 11110", "T": "11111 00100 00100 00100 00100 00100 00100",
    "U": "10001 10001 10001 10001 10001 10001 01110", "V": "10001 10001 10001 10001 10001 01010 00100",
    "W": "10001 10001 10001 10101 10101 10101 01010", "X": "10001 10001 01010 00100 01010 10001 10001",
    "Y": "10001 10001 01010 00100 00100 00100 00100", "Z": "11111 00001 00010 00100 01000 10000 11111",
    "0": "01110 10001 10011 10101 11001 10001 01110", "1": "00100 01100 00100 00100 00100 00100 01110",
    "2": "01110 10001 00001 00010 00100 01000 11111", "3": "11110 00001 00001 01110 00001 00001 11110",
}

# The shape by the folder of the name; the instances' map pictures fill a wide frame.
SHAPES = {"Currencies": "circle", "Classes": "shield", "Items": "diamond", "Skills": "square",
          "Talents": "square", "Emotes": "ring", "Tokens": "hexagon", "Levels": "map"}


def image_names():
    with open(os.path.join(HERE, "names.txt"), encoding="utf-8") as f:
        return [line.strip() for line in f if line.strip() and not line.startswith("#")]


def initials(name):
    last = name.split("/")[-1]
    caps = [c for c in last if c.isupper() or c.isdigit()]
    letters = (caps[:2] if len(caps) >= 2 else [last[0].upper()])
    return "".join(c for c in letters if c in FONT) or "X"


def colour(name):
    digest = hashlib.sha256(name.encode("utf-8")).digest()
    hue = digest[0] / 255.0
    # Hue circle with fixed saturation and value: bright enough for white letters on it.
    h6 = hue * 6
    x = 1 - abs(h6 % 2 - 1)
    r, g, b = [(1, x, 0), (x, 1, 0), (0, 1, x), (0, x, 1), (x, 0, 1), (1, 0, x)][int(h6) % 6]
    lo, hi = 0.25, 0.8
    return tuple(int(255 * (lo + (hi - lo) * c)) for c in (r, g, b))


def inside(shape, u, v):
    """u, v in [-1, 1], y down."""
    if shape == "circle":
        return u * u + v * v <= 0.9
    if shape == "ring":
        d = u * u + v * v
        return d <= 0.9 and (d >= 0.55 or abs(u) < 0.6 and abs(v) < 0.6)
    if shape == "diamond":
        return abs(u) + abs(v) <= 0.95
    if shape == "hexagon":
        return abs(v) <= 0.82 and abs(u) * 0.866 + abs(v) * 0.5 <= 0.82
    if shape == "shield":
        return abs(u) <= 0.85 and (v <= 0.25 or abs(u) <= 0.85 * (1 - (v - 0.25) / 0.7))
    if shape == "square":
        return max(abs(u), abs(v)) <= 0.88
    return True  # a map picture fills its frame


def draw(name):
    folder = name.split("/")[-2] if "/" in name else ""
    shape = SHAPES.get(folder, "square")
    width, height = (256, 128) if shape == "map" else (128, 128)
    fill = colour(name)
    edge = tuple(c // 2 for c in fill)
    pixels = bytearray(width * height * 4)
    for y in range(height):
        for x in range(width):
            u = (x + 0.5) / width * 2 - 1
            v = (y + 0.5) / height * 2 - 1
            if not inside(shape, u, v):
                continue
            border = not inside(shape, u * 1.08, v * 1.08) or (shape == "map" and (x < 6 or y < 6 or x >= width - 6 or y >= height - 6))
            i = (y * width + x) * 4
            pixels[i:i + 4] = bytes((*(edge if border else fill), 255))
    text = initials(name)
    scale = 8 if len(text) == 1 else 6
    text_w = len(text) * 6 * scale - scale
    left, top = (width - text_w) // 2, (height - 7 * scale) // 2
    for n, ch in enumerate(text):
        rows = FONT[ch].split()
        for gy, bits in enumerate(rows):
            for gx, bit in enumerate(bits):
                if bit != "1":
                    continue
                for dy in range(scale):
                    for dx in range(scale):
                        x = left + (n * 6 + gx) * scale + dx
                        y = top + gy * scale + dy
                        i = (y * width + x) * 4
                        pixels[i:i + 4] = b"\xff\xff\xff\xff"
    return width, height, bytes(pixels)


def png(width, height, rgba):
    raw = b"".join(b"\x00" + rgba[y * width * 4:(y + 1) * width * 4] for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def main():
    for name in image_names():
        path = os.path.join(HERE, *name.split("/")) + ".png"
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(png(*draw(name)))
        print(path)


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Writes the tutorial's sounds beside this script: the chime of a new hint, and the four greetings of the
companions met in the tutorial dungeon (a warrior or a healer first, a ranger or a warrior second), each a short
voiced "hail" of its own pitch and shape. Mono 16-bit WAVs; deterministic; needs only the standard library."""
import math
import os
import struct
import wave

RATE = 11025
HERE = os.path.dirname(os.path.abspath(__file__))


def write(name, samples):
    peak = max((abs(s) for s in samples), default=0.0)
    if peak > 0.9:
        samples = [s * 0.9 / peak for s in samples]
    with wave.open(os.path.join(HERE, name + ".wav"), "wb") as out:
        out.setnchannels(1)
        out.setsampwidth(2)
        out.setframerate(RATE)
        out.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))


def bell(seconds, freq, volume):
    n = int(seconds * RATE)
    return [volume * (math.sin(2 * math.pi * freq * i / RATE) + 0.3 * math.sin(4 * math.pi * freq * i / RATE))
            * math.exp(-5 * i / RATE) * min(1.0, i / 40) for i in range(n)]


def voice(syllables, formants):
    """Syllables of (seconds, pitch from, pitch to); a buzz shaped by two vowel formants, so it sounds spoken."""
    out = []
    for seconds, f0, f1 in syllables:
        n = int(seconds * RATE)
        phase = 0.0
        for i in range(n):
            t = i / n
            pitch = f0 + (f1 - f0) * t
            phase += 2 * math.pi * pitch / RATE
            s = 0.0
            # Harmonics of the pitch, each weighted by how near it lies to a formant.
            for h in range(1, 24):
                f = h * pitch
                if f > RATE / 2:
                    break
                w = sum(math.exp(-((f - c) / 140) ** 2) for c in formants)
                s += w * math.sin(h * phase) / h ** 0.5
            envelope = math.sin(math.pi * t) ** 0.6
            out.append(0.3 * s * envelope)
        out.extend([0.0] * int(0.04 * RATE))
    return out


# Two soft rising notes: a hint appears.
write("tutorial-hint", bell(0.22, 660, 0.4) + bell(0.4, 990, 0.4))
# The first companion: a deep warrior's "Ho there!", a healer's gentle "Hello!".
write("greet-first-warrior", voice([(0.18, 110, 120), (0.32, 130, 95)], [600, 1000]))
write("greet-first-healer", voice([(0.16, 240, 260), (0.34, 280, 220)], [500, 1800]))
# The second companion: a ranger's quick "Hey, over here!", a warrior's "Well met!".
write("greet-second-ranger", voice([(0.12, 190, 210), (0.1, 200, 230), (0.26, 240, 180)], [700, 1200]))
write("greet-second-warrior", voice([(0.2, 100, 115), (0.3, 120, 90)], [550, 900]))

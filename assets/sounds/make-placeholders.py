#!/usr/bin/env python3
"""Writes the placeholder sound clips beside this script: short mono 16-bit WAVs, made from sine tones and noise.
Deterministic (fixed seed), so running it again gives the same files."""
import math
import os
import random
import struct
import wave

RATE = 11025
HERE = os.path.dirname(os.path.abspath(__file__))
rng = random.Random(4)


def write(name, samples):
    with wave.open(os.path.join(HERE, name + ".wav"), "wb") as out:
        out.setnchannels(1)
        out.setsampwidth(2)
        out.setframerate(RATE)
        out.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))


def tone(seconds, freq, decay, volume=0.6):
    n = int(seconds * RATE)
    return [volume * math.sin(2 * math.pi * freq * i / RATE) * math.exp(-decay * i / RATE) for i in range(n)]


def noise(seconds, decay, volume=0.5):
    n = int(seconds * RATE)
    return [volume * (rng.random() * 2 - 1) * math.exp(-decay * i / RATE) for i in range(n)]


write("click", tone(0.06, 1800, 60))
write("footstep", [a + b for a, b in zip(tone(0.12, 90, 30, 0.7), noise(0.12, 40, 0.3))])
write("burst", [a * (1 - i / (0.45 * RATE)) for i, a in enumerate(noise(0.45, 6, 0.6))])
# Fades in and out so it loops without a click.
loop = [0.25 * (math.sin(2 * math.pi * 220 * i / RATE) + 0.5 * math.sin(2 * math.pi * 330 * i / RATE)) for i in range(RATE)]
write("ambience-loop", [s * min(1.0, i / 200, (len(loop) - i) / 200) for i, s in enumerate(loop)])
# Two rising notes: a button that goes ahead (start, enter, create).
write("confirm", tone(0.07, 880, 25, 0.5) + tone(0.11, 1320, 22, 0.5))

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
    # Loud mixes are brought down to just under full scale rather than clipped.
    peak = max((abs(s) for s in samples), default=0.0)
    if peak > 0.95:
        samples = [s * 0.95 / peak for s in samples]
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


# ---- the game's sound effects: hits, deaths, loot, level-up and the kit sounds ----

def mix(*parts):
    n = max(len(p) for p in parts)
    return [sum(p[i] for p in parts if i < len(p)) for i in range(n)]


def sweep(seconds, f0, f1, decay, volume=0.5):
    n = int(seconds * RATE)
    out, phase = [], 0.0
    for i in range(n):
        f = f0 + (f1 - f0) * i / n
        phase += 2 * math.pi * f / RATE
        out.append(volume * math.sin(phase) * math.exp(-decay * i / RATE))
    return out


def lowpass(samples, k):
    out, y = [], 0.0
    for s in samples:
        y += k * (s - y)
        out.append(y)
    return out


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def notes(freqs, each, decay=8, volume=0.45):
    out = []
    for f in freqs:
        out += tone(each, f, decay, volume)
    return out


write("hit", mix(noise(0.18, 30, 0.6), tone(0.18, 140, 25, 0.6)))
write("crit-hit", mix(noise(0.3, 14, 0.7), tone(0.3, 110, 12, 0.6), tone(0.12, 1900, 30, 0.3)))
write("sword-swing", lowpass(noise(0.25, 10, 0.9), 0.3))
write("sword-hit", mix(noise(0.2, 25, 0.5), tone(0.25, 2200, 18, 0.25), tone(0.2, 160, 20, 0.5)))
write("bow-release", mix(sweep(0.15, 420, 180, 20, 0.5), lowpass(noise(0.12, 30, 0.3), 0.4)))
write("bow-volley", mix(sweep(0.15, 420, 180, 20, 0.4), silence(0.06) + sweep(0.15, 460, 200, 20, 0.4), silence(0.12) + sweep(0.15, 400, 170, 20, 0.4)))
write("arrow-hit", mix(tone(0.12, 300, 35, 0.5), noise(0.08, 50, 0.4)))
write("bolt-hit", mix(sweep(0.3, 1200, 400, 10, 0.4), noise(0.15, 25, 0.3)))
write("heal-cast", mix(sweep(0.5, 500, 900, 4, 0.3), sweep(0.5, 750, 1350, 4, 0.2)))
write("heal", notes([660, 880, 1100], 0.14, 10, 0.35))
write("shout", lowpass(mix(sweep(0.45, 180, 130, 4, 0.6), noise(0.45, 5, 0.3)), 0.3))
write("bite", mix(noise(0.1, 35, 0.6), silence(0.05) + tone(0.12, 220, 30, 0.5)))
write("throw", lowpass(noise(0.22, 12, 0.9), 0.3))
write("bone-hit", mix(tone(0.14, 520, 30, 0.5), tone(0.14, 780, 35, 0.3), noise(0.06, 60, 0.4)))
write("slam", lowpass(mix(noise(0.6, 6, 0.8), sweep(0.6, 90, 40, 5, 0.8)), 0.2))
write("summon", mix(sweep(0.9, 110, 330, 2, 0.35), sweep(0.9, 165, 495, 2, 0.25)))
write("chest-open", mix(sweep(0.35, 300, 180, 6, 0.3), silence(0.25) + notes([988, 1319], 0.12, 12, 0.3)))
write("portal", [s * math.sin(math.pi * i / (0.9 * RATE)) for i, s in enumerate(mix(sweep(0.9, 200, 600, 0.5, 0.3), sweep(0.9, 300, 900, 0.5, 0.2)))])
write("alert", notes([740, 990], 0.09, 18, 0.4))
write("resurrect", notes([523, 659, 784, 1047], 0.13, 7, 0.35))
write("level-up", notes([523, 659, 784], 0.1, 9, 0.4) + tone(0.45, 1047, 4, 0.45))
write("death", lowpass(mix(sweep(0.7, 300, 70, 3, 0.5), noise(0.5, 8, 0.3)), 0.3))
write("loot", notes([1319, 1568, 2093], 0.07, 20, 0.3))


# ---- two music loops: calm (slow pad and arpeggio) and fight (drums and a driving bass) ----

def pad(seconds, freqs, volume):
    n = int(seconds * RATE)
    return [volume * sum(math.sin(2 * math.pi * f * i / RATE) for f in freqs) / len(freqs)
            * min(1.0, i / (0.3 * RATE), (n - i) / (0.3 * RATE)) for i in range(n)]


def place(track, samples, at):
    start = int(at * RATE)
    for i, s in enumerate(samples):
        if start + i < len(track):
            track[start + i] += s


def seamless(track):
    fade = 300
    return [s * min(1.0, i / fade, (len(track) - i) / fade) for i, s in enumerate(track)]


calm = [0.0] * (8 * RATE)
for bar, chord in enumerate([(220, 262, 330), (175, 220, 262), (262, 330, 392), (196, 247, 294)]):
    place(calm, pad(2.0, chord, 0.22), bar * 2.0)
    for k, f in enumerate(chord + (chord[1] * 2,)):
        place(calm, tone(0.5, f * 2, 5, 0.12), bar * 2.0 + k * 0.5)
write("music-calm", seamless(calm))

fight = [0.0] * (8 * RATE)
beat = 60 / 140
for k in range(int(8 / beat)):
    at = k * beat
    place(fight, mix(sweep(0.18, 120, 45, 14, 0.55), noise(0.04, 80, 0.2)), at)
    if k % 2 == 1:
        place(fight, noise(0.12, 25, 0.3), at)
    place(fight, noise(0.03, 120, 0.12), at + beat / 2)
bass = [55, 55, 65.4, 55, 49, 49, 58.3, 49]
for k in range(int(8 / (beat / 2))):
    place(fight, lowpass(tone(beat / 2, bass[(k // 4) % len(bass)] * 2, 6, 0.35), 0.3), k * beat / 2)
write("music-fight", seamless(fight))

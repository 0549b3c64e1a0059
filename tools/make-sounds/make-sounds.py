#!/usr/bin/env python3
"""Synthesises the penalty game's sounds as 16-bit mono PCM WAV files.

Usage: tools/make-sounds/make-sounds.py [OUTPUT_FOLDER]   (default: src/module/assets/sounds)
Everything is generated from oscillators and seeded noise, so the files are the same on every run.
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 22050


def envelope(i, n, attack=0.01, release=0.1):
    t = i / RATE
    total = n / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (total - t) / release) if release > 0 else 1.0
    return max(0.0, min(a, r))


def whistle(seconds, pitch=2900.0, trill=28.0, depth=180.0, level=0.5):
    n = int(seconds * RATE)
    out = []
    phase = 0.0
    rnd = random.Random(11)
    for i in range(n):
        t = i / RATE
        # the pea in the whistle makes the pitch warble
        f = pitch + depth * math.sin(2 * math.pi * trill * t)
        phase += 2 * math.pi * f / RATE
        breath = (rnd.random() * 2 - 1) * 0.08
        s = math.sin(phase) * 0.8 + math.sin(2 * phase) * 0.15 + breath
        out.append(s * level * envelope(i, n, 0.02, 0.06))
    return out


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def kick():
    n = int(0.28 * RATE)
    rnd = random.Random(3)
    out = []
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = 45 + 140 * math.exp(-t * 30)
        phase += 2 * math.pi * f / RATE
        thump = math.sin(phase) * math.exp(-t * 18)
        click = (rnd.random() * 2 - 1) * math.exp(-t * 160) * 0.6
        out.append((thump + click) * 0.9)
    return out


def cheer(seconds=2.6):
    n = int(seconds * RATE)
    rnd = random.Random(5)
    voices = [(rnd.uniform(180, 420), rnd.uniform(3, 7), rnd.uniform(0, 6.28)) for _ in range(24)]
    phases = [0.0] * len(voices)
    low = 0.0
    out = []
    for i in range(n):
        t = i / RATE
        # swell up, hold, fade: a crowd on its feet
        swell = min(1.0, t / 0.35) * min(1.0, (seconds - t) / 0.9)
        noise = rnd.random() * 2 - 1
        low += (noise - low) * 0.12
        s = low * 0.9
        for k, (f, vib, ph) in enumerate(voices):
            phases[k] += 2 * math.pi * (f * (1 + 0.03 * math.sin(2 * math.pi * vib * t + ph))) / RATE
            s += math.sin(phases[k]) * 0.025
        out.append(s * swell * 0.8)
    return out


def save():
    """The glove's slap on the ball, then the crowd's groan falling away."""
    n = int(0.9 * RATE)
    rnd = random.Random(5)
    out = []
    low = 0.0
    for i in range(n):
        t = i / RATE
        slap = (rnd.random() * 2 - 1) * math.exp(-t * 90) * 0.9
        low += ((rnd.random() * 2 - 1) - low) * 0.05
        groan = low * 2.2 * min(1.0, t / 0.12) * math.exp(-max(0.0, t - 0.15) * 3.5)
        out.append(slap + groan * 0.7)
    return out


def goal():
    return whistle(0.5) + silence(0.08) + whistle(0.5) + silence(0.05) + [x * 0.6 for x in cheer(1.6)]


def start_whistle():
    return whistle(0.9)


def end_whistle():
    return whistle(0.35) + silence(0.15) + whistle(0.35) + silence(0.15) + whistle(1.1)


def write(path, samples):
    peak = max(1e-9, max(abs(s) for s in samples))
    gain = min(1.0, 0.9 / peak)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s * gain)) * 32767)) for s in samples))


def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
    folder = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "src", "module", "assets", "sounds")
    os.makedirs(folder, exist_ok=True)
    for name, make in [("kick", kick), ("goal", goal), ("cheer", cheer), ("start-whistle", start_whistle), ("end-whistle", end_whistle), ("save", save)]:
        path = os.path.join(folder, name + ".wav")
        write(path, make())
        print(path)


if __name__ == "__main__":
    main()

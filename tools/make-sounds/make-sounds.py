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
    """The gloves' slap on the ball: a short burst of noise with a padded thud under it."""
    n = int(0.22 * RATE)
    rnd = random.Random(5)
    out = []
    phase = 0.0
    for i in range(n):
        t = i / RATE
        phase += 2 * math.pi * (120 + 80 * math.exp(-t * 40)) / RATE
        slap = (rnd.random() * 2 - 1) * math.exp(-t * 70) * 0.9
        out.append(slap + math.sin(phase) * math.exp(-t * 25) * 0.5)
    return out


def murmur(rnd, n, cutoff=0.05):
    """Low, soft noise: many voices far off."""
    low = 0.0
    out = []
    for _ in range(n):
        low += ((rnd.random() * 2 - 1) - low) * cutoff
        out.append(low)
    return out


def crowd_ambience(seconds=6.0):
    """The stands between shots, a loop: a steady murmur, a drum, and a chant rising and falling."""
    n = int(seconds * RATE)
    rnd = random.Random(17)
    base = murmur(rnd, n)
    voices = [(rnd.uniform(200, 330), rnd.uniform(0, 6.28)) for _ in range(10)]
    phases = [0.0] * len(voices)
    out = []
    for i in range(n):
        t = i / RATE
        # the loop's ends meet: everything repeats with the loop's length
        chant = 0.5 - 0.5 * math.cos(2 * math.pi * t / seconds)
        s = base[i] * 1.6
        for k, (f, ph) in enumerate(voices):
            phases[k] += 2 * math.pi * f * (1 + 0.02 * math.sin(2 * math.pi * t * 2 + ph)) / RATE
            s += math.sin(phases[k]) * 0.012 * chant
        beat = (t * 2) % 1.0
        s += math.sin(2 * math.pi * 70 * beat / 2) * math.exp(-beat * 14) * 0.18
        edge = min(1.0, t / 0.05, (seconds - t) / 0.05)
        out.append(s * edge)
    return out


def groan(seconds=1.3):
    """The crowd's groan at a save or a miss: a falling sigh of many voices."""
    n = int(seconds * RATE)
    rnd = random.Random(23)
    base = murmur(rnd, n, 0.06)
    voices = [(rnd.uniform(160, 300), rnd.uniform(0.9, 1.1)) for _ in range(16)]
    phases = [0.0] * len(voices)
    out = []
    for i in range(n):
        t = i / RATE
        shape = min(1.0, t / 0.12) * math.exp(-max(0.0, t - 0.2) * 2.6)
        s = base[i] * 1.8
        for k, (f, spread) in enumerate(voices):
            phases[k] += 2 * math.pi * f * spread * (1 - 0.25 * t / seconds) / RATE
            s += math.sin(phases[k]) * 0.02
        out.append(s * shape)
    return out


def net():
    """The ball in the net: a soft rushing swish with a muffled thud."""
    n = int(0.45 * RATE)
    rnd = random.Random(29)
    out = []
    high = 0.0
    last = 0.0
    phase = 0.0
    for i in range(n):
        t = i / RATE
        x = rnd.random() * 2 - 1
        high = 0.7 * (high + x - last)
        last = x
        phase += 2 * math.pi * 90 / RATE
        swish = high * min(1.0, t / 0.01) * math.exp(-t * 9) * 0.5
        out.append(swish + math.sin(phase) * math.exp(-t * 30) * 0.6)
    return out


def post():
    """The ball on the post: a bright metal ring over a knock."""
    n = int(0.9 * RATE)
    rnd = random.Random(31)
    partials = [(880, 1.0), (2340, 0.5), (3950, 0.25), (5280, 0.12)]
    out = []
    for i in range(n):
        t = i / RATE
        ring = sum(a * math.sin(2 * math.pi * f * t) * math.exp(-t * (4 + f / 900)) for f, a in partials)
        knock = (rnd.random() * 2 - 1) * math.exp(-t * 200)
        out.append(ring * 0.35 + knock * 0.6)
    return out


def note(f, seconds, level=1.0, bright=0.5):
    """A brassy note: a few harmonics, a quick attack and a fall."""
    n = int(seconds * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / 0.02) * math.exp(-t * 1.6) * min(1.0, (seconds - t) / 0.05)
        s = sum((bright ** (h - 1)) * math.sin(2 * math.pi * f * h * t) / h for h in range(1, 6))
        out.append(s * env * level)
    return out


def mix(*tracks):
    n = max(len(t) for _, t in tracks)
    out = [0.0] * n
    for start, t in tracks:
        at = int(start * RATE)
        for i, x in enumerate(t):
            if at + i < n:
                out[at + i] += x
    return out


def sting_home():
    """The home screen's sting: a rising fourth and a held major chord."""
    return mix((0.0, note(392.0, 0.25)), (0.18, note(523.25, 1.2)), (0.18, note(659.25, 1.2, 0.7)), (0.18, note(783.99, 1.2, 0.6)))


def sting_win():
    """A won trivia game: a quick fanfare up the major chord to the octave."""
    return mix((0.0, note(523.25, 0.2)), (0.14, note(659.25, 0.2)), (0.28, note(783.99, 0.2)),
               (0.42, note(1046.5, 1.3)), (0.42, note(659.25, 1.3, 0.6)), (0.42, note(783.99, 1.3, 0.6)))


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
    for name, make in [("kick", kick), ("goal", goal), ("cheer", cheer), ("start-whistle", start_whistle), ("end-whistle", end_whistle), ("save", save),
                       ("crowd-ambience", crowd_ambience), ("groan", groan), ("net", net), ("post", post),
                       ("sting-home", sting_home), ("sting-win", sting_win)]:
        path = os.path.join(folder, name + ".wav")
        write(path, make())
        print(path)


if __name__ == "__main__":
    main()

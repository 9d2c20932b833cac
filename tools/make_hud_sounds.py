#!/usr/bin/env python3
"""Synthesises the race HUD's sounds into content/sounds/ (16-bit mono WAV, 22 050 Hz).

claim.wav: a rising four-note bell arpeggio with a sparkle on top, played when the payout can be claimed.
coin-count.wav: one bright coin tick that fades to silence within the clip, so it loops cleanly while a
coin figure counts.
reload.wav: a whoosh of swept, filtered noise under the reload overlay.
Run from the repository root: python3 tools/make_hud_sounds.py
"""
import math
import os

import wavfile
import random

RATE = 22050
OUT = os.path.join(os.path.dirname(__file__), "..", "content", "sounds")


def bell(freq, t):
    """A struck bell: a few inharmonic partials, the higher ones dying faster."""
    if t < 0:
        return 0.0
    v = 0.0
    for ratio, gain, decay in ((1.0, 1.0, 5.0), (2.0, 0.45, 8.0), (3.01, 0.25, 12.0), (4.2, 0.12, 18.0)):
        v += gain * math.sin(2 * math.pi * freq * ratio * t) * math.exp(-decay * t)
    attack = min(1.0, t / 0.004)
    return v * attack


def claim(seconds=0.9):
    notes = [(0.00, 1046.5), (0.07, 1318.5), (0.14, 1568.0), (0.21, 2093.0)]
    rng = random.Random(7)
    sparkles = [(0.24 + rng.random() * 0.3, 2600 + rng.random() * 1800) for _ in range(6)]
    out = []
    for i in range(int(RATE * seconds)):
        t = i / RATE
        v = sum(bell(f, t - start) for start, f in notes)
        v += 0.25 * sum(bell(f, t - start) * math.exp(-20 * max(0.0, t - start)) for start, f in sparkles)
        fade = min(1.0, (seconds - t) / 0.15)
        out.append(v * fade)
    return normalise(out, 0.8)


def coin_tick(seconds=0.11):
    out = []
    for i in range(int(RATE * seconds)):
        t = i / RATE
        env = math.exp(-55 * t) * min(1.0, t / 0.002)
        v = math.sin(2 * math.pi * 2480 * t) + 0.6 * math.sin(2 * math.pi * 3720 * t) + 0.3 * math.sin(2 * math.pi * 5210 * t)
        out.append(v * env)
    # the loop joins silence to silence
    out[-1] = 0.0
    return normalise(out, 0.55)


def whoosh(seconds=0.85):
    rng = random.Random(3)
    out = []
    low = band = 0.0
    for i in range(int(RATE * seconds)):
        t = i / RATE
        x = t / seconds
        # a state-variable filter swept up and back down gives the rush of air
        cutoff = 300 + 2600 * math.sin(math.pi * x) ** 2
        f = 2 * math.sin(math.pi * cutoff / RATE)
        noise = rng.uniform(-1, 1)
        low += f * band
        high = noise - low - 0.7 * band
        band += f * high
        env = math.sin(math.pi * x) ** 1.5
        out.append(band * env)
    return normalise(out, 0.7)


def normalise(samples, level):
    peak = max(abs(s) for s in samples) or 1.0
    return [s / peak * level for s in samples]


def write(name, samples):
    wavfile.write(OUT, name, samples, RATE)


if __name__ == "__main__":
    write("claim.wav", claim())
    write("coin-count.wav", coin_tick())
    write("reload.wav", whoosh())

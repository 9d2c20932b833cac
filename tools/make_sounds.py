#!/usr/bin/env python3
"""Synthesises the race's short sounds into content/sounds/ (16-bit mono WAV, 22 050 Hz).

ah.wav: a rider's cry on a wipe-out - a falling voice-like tone built from harmonics shaped by the
formants of an open "a" vowel. Run from the repository root: python3 tools/make_sounds.py
"""
import math
import os

import wavfile

RATE = 22050
OUT = os.path.join(os.path.dirname(__file__), "..", "content", "sounds")


def formant_gain(freq, formants=((800, 80), (1150, 90), (2900, 120))):
    return sum(1.0 / (1.0 + ((freq - f) / bw) ** 2) for f, bw in formants) + 0.05


def ah(seconds=0.75):
    samples = []
    phase = 0.0
    n = int(RATE * seconds)
    for i in range(n):
        t = i / RATE
        f0 = 330 - 120 * (t / seconds) + 6 * math.sin(2 * math.pi * 5.5 * t)   # falling, with a wobble
        phase += 2 * math.pi * f0 / RATE
        v = 0.0
        for h in range(1, 24):
            fh = f0 * h
            if fh > RATE / 2:
                break
            v += formant_gain(fh) * math.sin(h * phase) / h
        attack = min(1.0, t / 0.04)
        release = min(1.0, (seconds - t) / 0.25)
        samples.append(v * attack * release)
    peak = max(abs(s) for s in samples) or 1.0
    return [s / peak * 0.8 for s in samples]


def write(name, samples):
    wavfile.write(OUT, name, samples, RATE)


if __name__ == "__main__":
    write("ah.wav", ah())

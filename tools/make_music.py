#!/usr/bin/env python3
"""Synthesises the race music and the underwater ambience into content/sounds/ (16-bit mono WAV, 22 050 Hz).

race-music.wav: a sunny 8-bar loop at 128 bpm - square-wave lead over a plucked bass, offbeat chords and
a small drum kit made of noise and falling sines; it ends where it starts so it loops without a click.
underwater.wav: a low filtered rumble with slow swells and soft bubble blips, also loopable.
Run from the repository root: python3 tools/make_music.py
"""
import math
import os
import random

import wavfile

RATE = 22050
OUT = os.path.join(os.path.dirname(__file__), "..", "content", "sounds")
BPM = 128
BEAT = 60 / BPM


def note(n):
    """Frequency of a MIDI note number."""
    return 440 * 2 ** ((n - 69) / 12)


# I - vi - IV - V in C, two bars each
CHORDS = [(60, 64, 67), (57, 60, 64), (53, 57, 60), (55, 59, 62)]
MELODY = [  # (beat, midi note, beats long) over 32 beats
    (0, 76, 1), (1, 79, 0.5), (1.5, 76, 0.5), (2, 74, 1), (3, 72, 1), (4, 74, 1.5), (5.5, 76, 0.5), (6, 79, 2),
    (8, 76, 1), (9, 72, 1), (10, 69, 1), (11, 72, 1), (12, 76, 1.5), (13.5, 74, 0.5), (14, 72, 2),
    (16, 77, 1), (17, 81, 0.5), (17.5, 77, 0.5), (18, 76, 1), (19, 72, 1), (20, 74, 1), (21, 77, 1), (22, 81, 2),
    (24, 79, 1), (25, 83, 0.5), (25.5, 79, 0.5), (26, 77, 1), (27, 74, 1), (28, 79, 1.5), (29.5, 77, 0.5), (30, 76, 2),
]


def env(t, length, attack=0.01, release=0.08):
    if t < 0 or t > length:
        return 0.0
    return min(1.0, t / attack) * min(1.0, (length - t) / release)


def square(phase, duty=0.5):
    return 1.0 if (phase % 1.0) < duty else -1.0


def race_music():
    beats = 32
    n = int(RATE * beats * BEAT)
    out = [0.0] * n
    rnd = random.Random(5)
    noise = [rnd.uniform(-1, 1) for _ in range(RATE)]

    def add(start_beat, length_beats, fn):
        s = int(start_beat * BEAT * RATE)
        e = min(n, s + int(length_beats * BEAT * RATE))
        for i in range(s, e):
            out[i] += fn((i - s) / RATE, i)

    for b, m, l in MELODY:
        f = note(m)
        length = l * BEAT * 0.92
        add(b, l, lambda t, i, f=f, length=length: 0.16 * env(t, length) * square(f * t, 0.25) * (1 + 0.1 * math.sin(2 * math.pi * 6 * t)))
    for bar in range(8):
        root, third, fifth = CHORDS[bar // 2]
        for q in range(4):
            beat = bar * 4 + q
            f = note(root - 24 if q % 2 == 0 else root - 12)
            add(beat, 1, lambda t, i, f=f: 0.28 * math.exp(-t * 5) * math.sin(2 * math.pi * f * t) * env(t, BEAT * 0.95))
            for chord_note in (root, third, fifth):
                fc = note(chord_note)
                add(beat + 0.5, 0.5, lambda t, i, fc=fc: 0.045 * env(t, BEAT * 0.4, 0.005, 0.05) * square(fc * t))
            if q % 2 == 0:
                add(beat, 0.5, lambda t, i: 0.5 * math.exp(-t * 18) * math.sin(2 * math.pi * (110 * math.exp(-t * 12) + 40) * t))
            else:
                add(beat, 0.5, lambda t, i: 0.22 * math.exp(-t * 22) * noise[i % RATE])
            for h in (0, 0.5):
                add(beat + h, 0.25, lambda t, i: 0.05 * math.exp(-t * 60) * noise[(i * 7) % RATE])
    peak = max(abs(v) for v in out) or 1
    return [v / peak * 0.85 for v in out]


def underwater(seconds=8.0):
    n = int(RATE * seconds)
    rnd = random.Random(9)
    out = []
    low = 0.0
    low2 = 0.0
    for i in range(n):
        t = i / RATE
        low += (rnd.uniform(-1, 1) - low) * 0.02
        low2 += (low - low2) * 0.05
        # swells that complete whole cycles over the loop
        swell = 0.6 + 0.4 * math.sin(2 * math.pi * t * 2 / seconds)
        out.append(low2 * 6 * swell)
    for k in range(14):
        s = rnd.randrange(0, n - RATE // 4)
        f0 = rnd.uniform(500, 1100)
        for j in range(RATE // 8):
            t = j / RATE
            out[s + j] += 0.25 * math.exp(-t * 40) * math.sin(2 * math.pi * (f0 + 3000 * t) * t)
    # cross-fade the end into the start so the loop has no seam
    fade = RATE // 4
    for j in range(fade):
        a = j / fade
        out[j] = out[j] * a + out[n - fade + j] * (1 - a)
    out = out[: n - fade]
    peak = max(abs(v) for v in out) or 1
    return [v / peak * 0.7 for v in out]


if __name__ == "__main__":
    wavfile.write(OUT, "race-music.wav", race_music(), RATE)
    wavfile.write(OUT, "underwater.wav", underwater(), RATE)

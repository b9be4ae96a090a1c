#!/usr/bin/env python3
"""Synthesises the Monster module's sounds into the hall's sound folder (content/sound, packed as
the "sound" archive the monster game's sound manager reads): monster_music.wav, a four-bar loop in
a minor key, and monster_step.wav, a short low thud."""
import math, os, struct, wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "..", "sound")


def write(name, samples):
    with wave.open(os.path.join(OUT, name), "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples))


def note(freq, length, vol=0.25):
    n = int(RATE * length)
    return [vol * math.sin(2 * math.pi * freq * i / RATE) * min(1, i / 200) * math.exp(-3 * i / n) for i in range(n)]


def music():
    beat = 0.25
    bass = [110.0, 110.0, 130.81, 98.0]          # A, A, C, G
    melody = [440, 523.25, 659.25, 523.25, 587.33, 523.25, 493.88, 440]
    out = [0.0] * int(RATE * beat * 16)
    for bar in range(4):
        for k in range(4):
            start = int(RATE * beat * (bar * 4 + k))
            for i, s in enumerate(note(bass[bar], beat, 0.22)):
                out[start + i] += s
            m = melody[(bar * 4 + k) % len(melody)] if k % 2 == 0 else melody[(bar * 4 + k + 3) % len(melody)]
            for i, s in enumerate(note(m, beat * 0.9, 0.12)):
                out[start + i] += s
    return out


def step():
    n = int(RATE * 0.12)
    return [0.6 * math.sin(2 * math.pi * (70 - 30 * i / n) * i / RATE) * math.exp(-i / n * 6) for i in range(n)]


if __name__ == "__main__":
    write("monster_music.wav", music())
    write("monster_step.wav", step())

#!/usr/bin/env python3
"""Synthesises the sample hall's sounds into content/sound/ (16-bit mono WAV):
click.wav, a short soft click for buttons and tiles, and lobby_music.wav, an eight-bar music loop
whose end joins its start without a gap. Run it again after changing a sound; the build packs
the folder into the "sound" archive."""
import math
import os
import struct
import wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "sound")


def write(name, samples):
    path = os.path.join(OUT, name)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples))
    print(path, len(samples) / RATE, "s")


def click():
    n = int(RATE * 0.06)
    out = []
    for i in range(n):
        t = i / RATE
        env = math.exp(-t * 90)
        out.append(0.6 * env * (math.sin(2 * math.pi * 1800 * t) + 0.5 * math.sin(2 * math.pi * 900 * t)))
    return out


def note(freq, length, volume, decay):
    n = int(RATE * length)
    out = []
    for i in range(n):
        t = i / RATE
        attack = min(1.0, t / 0.01)
        release = min(1.0, (length - t) / 0.03)
        env = attack * release * math.exp(-t * decay)
        out.append(volume * env * (math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t)))
    return out


def music():
    beat = 0.3
    # a pentatonic tune over a bass line, eight bars of four beats
    tune = [0, 2, 4, 7, 4, 2, 4, -1, 7, 9, 7, 4, 2, 4, 0, -1,
            0, 2, 4, 7, 9, 7, 4, 2, 4, 2, 0, 2, 0, -1, -1, -1]
    bass = [0, 0, 5, 5, 7, 7, 0, 0]
    scale = {0: 0, 2: 2, 4: 4, 7: 7, 9: 9}
    total = int(RATE * beat * len(tune))
    mix = [0.0] * total
    for i, step in enumerate(tune):
        if step < 0:
            continue
        f = 523.25 * 2 ** (scale[step] / 12)
        start = int(RATE * beat * i)
        for j, s in enumerate(note(f, beat * 0.95, 0.25, 3.0)):
            mix[start + j] += s
    for bar, step in enumerate(bass):
        f = 130.81 * 2 ** (step / 12)
        start = int(RATE * beat * 4 * bar)
        for j, s in enumerate(note(f, beat * 4 * 0.98, 0.22, 0.8)):
            if start + j < total:
                mix[start + j] += s
    return mix


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write("click.wav", click())
    write("lobby_music.wav", music())

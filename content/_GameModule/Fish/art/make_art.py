#!/usr/bin/env python3
"""Draws the Fish module's pictures (sea background, fish, bubble) and writes them as PNG files here."""
import math, os, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "..", "..", "art"))
from pngart import coverage
import pngart

def png(path, w, h, pixel):
    pngart.png(HERE, path, w, h, pixel)


def sea(x, y):
    # 320 x 180, stretched over the screen: deep blue at the bottom, light rays from the top, sand.
    t = y / 180.0
    r, g, b = 20 + 30 * (1 - t), 90 + 80 * (1 - t), 150 + 70 * (1 - t)
    ray = max(0.0, math.sin(x / 23.0 + y / 60.0)) ** 12 * (1 - t) * 40
    r, g, b = r + ray, g + ray, b + ray
    sand = 160 + 6 * math.sin(x / 9.0)
    if y > sand:
        k = coverage(sand - y + 1)
        r, g, b = r * (1 - k) + 210 * k, g * (1 - k) + 180 * k, b * (1 - k) + 120 * k
    # a few weeds
    for cx in (40, 110, 250, 300):
        wx = cx + 5 * math.sin(y / 8.0 + cx)
        if y > 120 and abs(x - wx) < 2.2 * (1 - (180 - y) / 80.0) + 0.8:
            r, g, b = 40, 150, 70
    return (r, g, b, 255)

def fish(x, y):
    # 128 x 80, facing right: an orange body with a tail, a stripe and an eye.
    bx, by = 72.0, 40.0
    d = ((x - bx) / 46.0) ** 2 + ((y - by) / 26.0) ** 2
    body = coverage((math.sqrt(d) - 1) * 26)
    tail = 0.0
    if x < 36:
        spread = (36 - x) * 0.9
        tail = coverage(abs(y - by) - spread) * coverage(x - 36 + 0.5) * coverage(4 - x)
    a = max(body, tail)
    if a <= 0: return (0, 0, 0, 0)
    col = (255, 140, 30)
    if abs(x - 78) < 5 and d < 1: col = (255, 245, 235)
    if math.hypot(x - 100, y - 34) < 5: col = (20, 20, 30)
    if math.hypot(x - 101.5, y - 32.5) < 1.6: col = (255, 255, 255)
    if tail > body: col = (235, 100, 20)
    return (*col, 255 * a)

def bubble(x, y):
    r = math.hypot(x - 16, y - 16)
    ring = coverage(abs(r - 13) - 1.2)
    shine = coverage(math.hypot(x - 11, y - 11) - 3)
    a = max(ring * 0.9, shine, coverage(r - 13) * 0.15)
    return (230, 245, 255, 255 * a)

png("bg.png", 320, 180, sea)
png("fish.png", 128, 80, fish)
png("bubble.png", 32, 32, bubble)

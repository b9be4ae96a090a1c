#!/usr/bin/env python3
"""Draws the Fish module's pictures (sea background, fish, bubble, the scratch card's cover and the
bonus reels' five symbols) and writes them as PNG files here."""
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

def cover(x, y):
    # 400 x 200: a silver foil with diagonal sheen and a dotted border, opaque everywhere
    sheen = 0.5 + 0.5 * math.sin((x + y) / 14.0)
    v = 150 + 50 * sheen
    if min(x, y, 400 - x, 200 - y) < 10 and (int(x / 8) + int(y / 8)) % 2 == 0: v = 215
    return (v, v, v + 12, 255)

SYMBOL_COLOURS = [(240, 80, 60), (250, 190, 40), (70, 190, 90), (60, 140, 240), (180, 90, 220)]

def symbol(k):
    col = SYMBOL_COLOURS[k]
    def pixel(x, y):
        # 150 x 174: a light plate with a coloured gem of k + 3 corners in the middle
        r = math.hypot(x - 75, y - 87)
        a = math.atan2(y - 87, x - 75)
        n = k + 3
        edge = 52 * math.cos(math.pi / n) / math.cos((a % (2 * math.pi / n)) - math.pi / n)
        gem = coverage(r - edge)
        shine = coverage(math.hypot(x - 60, y - 70) - 12) * 0.5
        base = (245, 240, 225)
        c = tuple(base[i] * (1 - gem) + (col[i] * (1 - shine) + 255 * shine) * gem for i in range(3))
        return (*c, 255)
    return pixel

png("bg.png", 320, 180, sea)
png("scratch.png", 400, 200, cover)
for k in range(5):
    png("sym%d.png" % (k + 1), 150, 174, symbol(k))
png("fish.png", 128, 80, fish)
png("bubble.png", 32, 32, bubble)

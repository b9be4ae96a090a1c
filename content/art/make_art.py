#!/usr/bin/env python3
"""Draws the demo scene's pictures (coin emblem, card, star) and writes them as PNG files here."""
import math, os, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, ""))
from pngart import coverage
import pngart

def png(path, w, h, pixel):
    pngart.png(HERE, path, w, h, pixel)


def coin(x, y):
    c = 64.0
    r = math.hypot(x - c, y - c)
    a = coverage(r - 60)
    if a <= 0: return (0, 0, 0, 0)
    t = (y / 128.0)
    gold = (255, 210 - 60 * t, 60 - 40 * t)
    if r > 50: gold = (200 - 40 * t, 140 - 50 * t, 20)
    # A five-pointed star in the middle.
    ang = math.atan2(y - c, x - c) + math.pi / 2
    k = (ang % (2 * math.pi / 5)) / (2 * math.pi / 5)
    star_r = 22 + 16 * abs(1 - 2 * k)
    if r < star_r * 1.0 and r < 44:
        s = coverage(r - star_r)
        gold = tuple(g * (1 - s) + w * s for g, w in zip(gold, (255, 250, 220)))
    return (*gold, 255 * a)

def card(x, y):
    w, h, rad = 96, 128, 10
    qx = max(abs(x - w / 2) - (w / 2 - rad), 0)
    qy = max(abs(y - h / 2) - (h / 2 - rad), 0)
    d = math.hypot(qx, qy) - rad + 1
    a = coverage(d)
    if a <= 0: return (0, 0, 0, 0)
    col = (250, 250, 245) if d < -3 else (40, 40, 60)
    # A red diamond.
    dd = abs(x - 48) / 26 + abs(y - 64) / 36
    if dd < 1:
        col = (220, 30, 50)
    return (*col, 255 * a)

def star(x, y):
    c = 16.0
    r = math.hypot(x - c, y - c)
    glow = max(0.0, 1 - r / 16) ** 2
    ang = math.atan2(y - c, x - c)
    ray = max(0.0, math.cos(ang * 4)) ** 8 * max(0.0, 1 - r / 16)
    a = min(1.0, glow + ray)
    return (255, 240, 160, 255 * a)

png("coin.png", 128, 128, coin)
png("card.png", 96, 128, card)
png("star.png", 32, 32, star)

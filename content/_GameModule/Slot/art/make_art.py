#!/usr/bin/env python3
"""Draws the Slot module's pictures (eight reel symbols, the win frame, a coin, a spark, the payline
segment, the bonus wheel and the background) and writes them as PNG files here."""
import math, os, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "..", "..", "art"))
from pngart import coverage
import pngart

def png(path, w, h, pixel):
    pngart.png(HERE, path, w, h, pixel)

S = 120.0

def over(base, col, k):
    """col (r, g, b, a) laid over base with coverage k."""
    a = col[3] / 255.0 * k
    r = base[0] * (1 - a) + col[0] * a
    g = base[1] * (1 - a) + col[1] * a
    b = base[2] * (1 - a) + col[2] * a
    return (r, g, b, max(base[3], 255 * a + base[3] * (1 - a)))

def circle(x, y, cx, cy, r):
    return coverage(math.hypot(x - cx, y - cy) - r)

def tile(x, y):
    # every symbol sits on a soft rounded card
    d = max(abs(x - 60) - 52, abs(y - 60) - 52)
    k = coverage(d)
    shade = 235 - 40 * (y / S)
    return (shade, shade, 245, 255 * k) if k > 0 else (0, 0, 0, 0)

def shaded(col, x, y, cx, cy, r):
    # a light from the top left
    l = max(0.0, 1 - math.hypot(x - (cx - r * 0.4), y - (cy - r * 0.4)) / (r * 1.6))
    return (min(255, col[0] + 90 * l), min(255, col[1] + 90 * l), min(255, col[2] + 90 * l), 255)

def wheel_symbol(x, y):
    p = tile(x, y)
    d = math.hypot(x - 60, y - 60)
    ang = (math.atan2(y - 60, x - 60) + math.pi) / (2 * math.pi)
    seg = int(ang * 8) % 8
    cols = [(230, 60, 60, 255), (250, 200, 40, 255), (60, 160, 230, 255), (90, 200, 90, 255)]
    p = over(p, cols[seg % 4], circle(x, y, 60, 60, 44))
    p = over(p, (120, 40, 20, 255), coverage(abs(d - 44) - 3))
    p = over(p, (255, 240, 180, 255), circle(x, y, 60, 60, 10))
    return p

def cherry(x, y):
    p = tile(x, y)
    stem = coverage(abs((x - 60) - (y - 30) * -0.6) - 2.5) * (1 if 22 < y < 72 and x < 75 else 0)
    stem2 = coverage(abs((x - 60) - (y - 30) * 0.55) - 2.5) * (1 if 22 < y < 72 and x > 55 else 0)
    p = over(p, (60, 140, 40, 255), max(stem, stem2))
    p = over(p, (80, 170, 60, 255), coverage(math.hypot((x - 72) / 1.8, y - 24) - 8))
    for cx in (40, 82):
        k = circle(x, y, cx, 80, 20)
        p = over(p, shaded((190, 20, 30, 255), x, y, cx, 80, 20), k)
    return p

def lemon(x, y):
    p = tile(x, y)
    k = coverage(math.hypot((x - 60) / 1.3, (y - 62)) - 34)
    return over(p, shaded((235, 205, 30, 255), x, y, 60, 62, 40), k)

def bell(x, y):
    p = tile(x, y)
    t = (y - 22) / 70.0
    half = 14 + 30 * (t ** 0.7) if 0 <= t <= 1 else -1
    k = coverage(abs(x - 60) - half) * (1 if 22 <= y <= 92 else 0)
    p = over(p, shaded((220, 160, 20, 255), x, y, 60, 60, 40), k)
    p = over(p, (190, 120, 10, 255), coverage(abs(y - 92) - 4) * coverage(abs(x - 60) - 46))
    p = over(p, (170, 110, 10, 255), circle(x, y, 60, 100, 8))
    p = over(p, (200, 140, 20, 255), circle(x, y, 60, 20, 6))
    return p

def bar(x, y):
    p = tile(x, y)
    d = max(abs(x - 60) - 44, abs(y - 60) - 22)
    p = over(p, (30, 30, 40, 255), coverage(d))
    p = over(p, (240, 200, 60, 255), coverage(max(abs(x - 60) - 38, abs(y - 60) - 8)))
    for bx in (40, 60, 80):
        p = over(p, (30, 30, 40, 255), coverage(max(abs(x - bx) - 2, abs(y - 60) - 8)))
    return p

def seven(x, y):
    p = tile(x, y)
    top = coverage(max(abs(x - 60) - 30, abs(y - 30) - 9))
    # the stroke from the top right down to the bottom middle
    dx, dy = 52 - 90, 98 - 30
    L = math.hypot(dx, dy)
    t = ((x - 90) * dx + (y - 30) * dy) / (L * L)
    t = max(0.0, min(1.0, t))
    px, py = 90 + dx * t, 30 + dy * t
    stroke = coverage(math.hypot(x - px, y - py) - 10)
    k = max(top, stroke)
    p = over(p, (120, 10, 10, 255), coverage(-1) * max(coverage(max(abs(x - 60) - 33, abs(y - 30) - 12)), coverage(math.hypot(x - px, y - py) - 13)))
    return over(p, shaded((230, 30, 40, 255), x, y, 60, 50, 40), k)

def diamond(x, y):
    p = tile(x, y)
    d = abs(x - 60) / 40.0 + abs(y - 62) / 46.0 - 1
    k = coverage(d * 40)
    facet = (x - 60) * 0.3 + (y - 62) * 0.5
    base = (40, 130, 230, 255) if facet < 0 else (20, 90, 190, 255)
    p = over(p, base, k)
    p = over(p, (200, 235, 255, 255), coverage(abs(y - 48) - 1.5) * k)
    return p

def star(x, y):
    p = tile(x, y)
    a = math.atan2(y - 64, x - 60) + math.pi / 2
    r = math.hypot(x - 60, y - 64)
    frac = (a / (2 * math.pi / 5)) % 1
    tri = abs(frac - 0.5) * 2
    edge = 20 + 28 * tri ** 1.6
    return over(p, shaded((245, 185, 25, 255), x, y, 60, 64, 46), coverage(r - edge))

def frame(x, y):
    # the win frame: a glowing gold ring round a cell
    d = max(abs(x - 65) - 58, abs(y - 65) - 58)
    k = coverage(abs(d) - 3.5)
    glow = max(0.0, 1 - abs(d) / 10.0) ** 2
    return (255, 220, 90, 255 * max(k, glow * 0.6))

def coin(x, y):
    d = math.hypot(x - 20, y - 20)
    k = coverage(d - 18)
    rim = coverage(abs(d - 15) - 1.2)
    c = shaded((230, 170, 20, 255), x, y, 20, 20, 18)
    c = over(c, (255, 240, 150, 255), rim)
    return (c[0], c[1], c[2], 255 * k)

def spark(x, y):
    d = math.hypot(x - 16, y - 16) / 16.0
    a = max(0.0, 1 - d) ** 2
    return (255, 240, 180, 255 * a)

def segment(x, y):
    a = max(0.0, 1 - abs(y - 4) / 4.0)
    return (255, 230, 120, 255 * min(1.0, a * 1.6))

def disk(x, y):
    d = math.hypot(x - 130, y - 130)
    ang = (math.atan2(y - 130, x - 130) + math.pi) / (2 * math.pi)
    seg = int(ang * 12) % 12
    cols = [(220, 60, 60), (250, 190, 40), (70, 150, 230), (100, 200, 90)]
    c = cols[seg % 4]
    k = coverage(d - 124)
    p = (c[0], c[1], c[2], 255 * k)
    p = over(p, (90, 30, 10, 255), coverage(abs(d - 124) - 4))
    edge = abs(((ang * 12) % 1) - 0.5)
    p = over(p, (255, 255, 255, 200), coverage((0.5 - edge) * d * 0.5 - 1) * (1 if d < 122 else 0))
    p = over(p, (255, 235, 170, 255), circle(x, y, 130, 130, 22))
    return p

def bg(x, y):
    t = y / 180.0
    r, g, b = 60 + 40 * t, 20 + 10 * t, 90 + 30 * (1 - t)
    glow = max(0.0, 1 - math.hypot(x - 160, y - 80) / 160.0) ** 2 * 60
    return (r + glow, g + glow * 0.5, b + glow, 255)

for name, fn in [("sym0", wheel_symbol), ("sym1", cherry), ("sym2", lemon), ("sym3", bell),
                 ("sym4", bar), ("sym5", seven), ("sym6", diamond), ("sym7", star)]:
    png(name + ".png", 120, 120, fn)
png("frame.png", 130, 130, frame)
png("coin.png", 40, 40, coin)
png("spark.png", 32, 32, spark)
png("segment.png", 8, 8, segment)
png("disk.png", 260, 260, disk)
png("bg.png", 320, 180, bg)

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


# ---- The lobby's game pictures, drawn at the size the tiles show them (180 x 130) ----
GW, GH = 180, 130

def rounded(x, y, w, h, rad):
    """Signed distance to a rounded rectangle filling w x h."""
    qx = max(abs(x - w / 2) - (w / 2 - rad), 0)
    qy = max(abs(y - h / 2) - (h / 2 - rad), 0)
    return math.hypot(qx, qy) - rad

def mix(a, b, t):
    return tuple(p * (1 - t) + q * t for p, q in zip(a, b))

def backdrop(x, y, top, bottom):
    """The picture's rounded frame with a vertical gradient; None outside."""
    d = rounded(x, y, GW, GH, 14)
    a = coverage(d)
    return mix(top, bottom, y / GH), a

def card_at(x, y, cx, cy, ang, w=44, h=62):
    """Distance to a card of w x h centred at (cx, cy), turned by ang radians, and the card's local point."""
    dx, dy = x - cx, y - cy
    c, s = math.cos(ang), math.sin(ang)
    lx, ly = dx * c + dy * s, -dx * s + dy * c
    return rounded(lx + w / 2, ly + h / 2, w, h, 5), lx, ly

def game_cards(x, y):
    """Three fanned cards over a green table: the card game."""
    col, a = backdrop(x, y, (30, 120, 70), (10, 70, 40))
    if a <= 0: return (0, 0, 0, 0)
    for i, ang in enumerate((-0.35, 0.0, 0.35)):
        d, lx, ly = card_at(x, y, 90 + (i - 1) * 30, 70 + abs(i - 1) * 6, ang)
        if d < 1:
            face = (250, 250, 245) if d < -2 else (40, 40, 60)
            red = i != 1
            # a heart or a spade in the middle of each card
            hx, hy = lx / 12, -ly / 12 + 0.2
            heart = (hx * hx + hy * hy - 1) ** 3 - hx * hx * hy ** 3 < 0
            spade = (hx * hx + (-hy + 0.4) ** 2 - 1) ** 3 - hx * hx * (-hy + 0.4) ** 3 < 0 or (abs(lx) < 2 and 6 < ly < 16)
            if d < -2 and ((red and heart) or (not red and spade)):
                face = (210, 30, 45) if red else (30, 30, 40)
            col = mix(col, face, coverage(d))
    return (*col, 255 * a)

def game_fish(x, y):
    """A golden fish with bubbles in blue water: the fishing game."""
    col, a = backdrop(x, y, (40, 140, 210), (10, 50, 120))
    if a <= 0: return (0, 0, 0, 0)
    # light rays from the surface
    ray = max(0.0, math.sin((x + y * 0.4) / 11)) ** 6 * (1 - y / GH) * 0.25
    col = mix(col, (200, 240, 255), ray)
    # the body: an ellipse; the tail: a triangle behind it
    ex, ey = (x - 98) / 46, (y - 68) / 28
    body = ex * ex + ey * ey - 1
    tail = (x < 62 and x > 30 and abs(y - 68) < (62 - x) * 0.9)
    if body < 0 or tail:
        fish = mix((255, 200, 40), (240, 110, 20), (y - 40) / 56)
        if body < 0 and abs(ex - 0.1) < 0.08: fish = (220, 90, 20)   # a stripe
        col = mix(col, fish, 1.0 if tail else coverage(body * 20))
        if math.hypot(x - 126, y - 60) < 6: col = (255, 255, 255)
        if math.hypot(x - 127, y - 60) < 3: col = (20, 20, 30)
    for bx, by, br in ((150, 40, 7), (160, 20, 5), (142, 14, 3)):
        r = math.hypot(x - bx, y - by)
        if abs(r - br) < 1.2: col = mix(col, (230, 250, 255), 0.9)
    return (*col, 255 * a)

def game_slot(x, y):
    """Three reels with a seven, a cherry and a bell: the fruit machine."""
    col, a = backdrop(x, y, (150, 30, 110), (70, 10, 60))
    if a <= 0: return (0, 0, 0, 0)
    for i in range(3):
        cx = 38 + i * 52
        d = rounded(x - cx + 22, y - 25, 44, 80, 6)
        if d < 1:
            col = mix(col, (250, 245, 230) if d < -2 else (230, 180, 40), coverage(d))
            lx, ly = x - cx, y - 65
            if d < -2:
                if i == 0 and ((ly < -14 and ly > -20 and abs(lx) < 12) or (abs(lx + ly * 0.45 - 2) < 3.5 and -20 < ly < 20)):
                    col = (220, 30, 40)                      # a seven
                if i == 1:
                    for ccx in (-7, 7):
                        if math.hypot(lx - ccx, ly - 8) < 8: col = (210, 20, 40)
                    if abs(lx - (ly + 14) * 0.3) < 1.5 and -14 < ly < 2: col = (40, 140, 40)
                if i == 2:
                    bell = ly > -14 and ly < 12 and abs(lx) < 6 + (ly + 14) * 0.4
                    if bell or math.hypot(lx, ly - 15) < 4: col = (240, 190, 20)
    if abs(y - 65) < 1.2 and 12 < x < 168: col = (255, 60, 60)  # the win line
    return (*col, 255 * a)

def game_baccarat(x, y):
    """Two cards and a stack of chips on a dark red table: baccarat."""
    col, a = backdrop(x, y, (140, 30, 40), (60, 10, 20))
    if a <= 0: return (0, 0, 0, 0)
    if abs(math.hypot((x - 90) / 1.6, y - 140) - 110) < 1.2: col = (230, 190, 90)   # the table's arc
    for cx, ang, red in ((52, -0.2, False), (82, 0.15, True)):
        d, lx, ly = card_at(x, y, cx, 62, ang)
        if d < 1:
            face = (250, 250, 245) if d < -2 else (40, 40, 60)
            if d < -2 and abs(lx) / 10 + abs(ly) / 14 < 1:
                face = (210, 30, 45) if red else (30, 30, 40)
            col = mix(col, face, coverage(d))
    for k in range(4):
        cy = 92 - k * 9
        ex, ey = (x - 138) / 24, (y - cy) / 9
        r = ex * ex + ey * ey
        if r < 1:
            chip = (40, 110, 200) if k % 2 == 0 else (240, 240, 240)
            if r < 0.45: chip = (250, 210, 60)
            col = chip
    return (*col, 255 * a)

png("game_cards.png", GW, GH, game_cards)
png("game_fish.png", GW, GH, game_fish)
png("game_slot.png", GW, GH, game_slot)
png("game_baccarat.png", GW, GH, game_baccarat)

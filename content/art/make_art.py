#!/usr/bin/env python3
"""Draws the demo scene's pictures (coin emblem, card, star, the soft spark of the particle effects, the boot splash, game pictures, the emoji sheet with its index emoji_index.txt) and writes them here."""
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


def spark(x, y):
    """A soft round spark for particles: white (the emitter colours it), a bright core in a wide halo, clear at the edge."""
    r = math.hypot(x - 32, y - 32) / 32
    if r >= 1: return (0, 0, 0, 0)
    fade = (1 - r * r) ** 2                      # smoothly to nothing at the rim
    a = min(1.0, math.exp(-(r / 0.22) ** 2) + 0.45 * math.exp(-(r / 0.55) ** 2)) * fade
    return (255, 255, 255, 255 * a)

png("spark.png", 64, 64, spark)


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

def game_monster(x, y):
    """A green horned monster in a purple room: the monster game."""
    col, a = backdrop(x, y, (70, 50, 110), (30, 20, 55))
    if a <= 0: return (0, 0, 0, 0)
    if y > 100: col = mix(col, (95, 80, 120), 0.6 if (int(x) // 20 + int(y) // 10) % 2 else 0.4)   # the floor
    ex, ey = (x - 90) / 40, (y - 70) / 36
    body = ex * ex + ey * ey - 1
    if body < 0.05:
        col = mix(col, mix((120, 210, 90), (60, 150, 50), (y - 34) / 72), coverage(body * 20))
        bx, by = (x - 90) / 24, (y - 84) / 18
        if bx * bx + by * by < 1: col = (238, 225, 140)                          # the belly
    for sx in (-1, 1):
        cx = 90 + sx * 15
        if math.hypot(x - cx, y - 56) < 9: col = (255, 255, 255)
        if math.hypot(x - cx, y - 54) < 4: col = (20, 15, 30)
        hx = 90 + sx * 26
        if 14 < y < 40 and abs(x - (hx + sx * (40 - y) * 0.35)) < (y - 14) * 0.22: col = (245, 140, 50)   # horns
    return (*col, 255 * a)

def game_mole(x, y):
    """A mole peeping out of its hole on a lawn, a hammer over it: whack-a-mole."""
    col, a = backdrop(x, y, (110, 190, 80), (40, 110, 40))
    if a <= 0: return (0, 0, 0, 0)
    ex, ey = (x - 90) / 52, (y - 104) / 16
    if ex * ex + ey * ey < 1: col = (50, 32, 18)                         # the hole
    mx, my = (x - 90) / 30, (y - 80) / 34
    if mx * mx + my * my < 1 and y < 104:
        col = (130, 88, 56)                                                # the mole
        for px in (78, 102):
            if math.hypot(x - px, y - 70) < 5: col = (255, 255, 255)
            if math.hypot(x - px - 1, y - 71) < 2.5: col = (20, 20, 20)
        if math.hypot((x - 90) / 1.4, y - 82) < 5: col = (230, 110, 130)
    # the hammer: a head over the mole and its handle to the top right
    if abs(x - 140) < 22 and abs(y - 38) < 12: col = (225, 225, 235)
    if abs((x - 140) + (y - 38) * 0.05) < 4 and 50 < y < 120 and x > 130: col = (170, 115, 60)
    return (*col, 255 * a)

png("game_cards.png", GW, GH, game_cards)
png("game_monster.png", GW, GH, game_monster)
png("game_fish.png", GW, GH, game_fish)
png("game_slot.png", GW, GH, game_slot)
png("game_baccarat.png", GW, GH, game_baccarat)
png("game_mole.png", GW, GH, game_mole)

# ---- The emoji sheet: 6 x 6 cells of 32 pixels, and its index emoji_index.txt -----------------------
# Index lines: number, code as written in texts, name, then the cell's left and bottom edges and
# its edge length in texture coordinates (0..1 from the sheet's bottom-left).
CELL, COLS = 32, 6
YELLOW, DARK = (255, 205, 60), (70, 40, 20)

def disc(px, py, cx, cy, r):
    return coverage(math.hypot(px - cx, py - cy) - r)

def face(eyes="dot", mouth="smile", colour=YELLOW, extra=None):
    def draw(x, y):
        a = disc(x, y, 16, 16, 14)
        if a <= 0: return (0, 0, 0, 0)
        col = colour
        ink = 0.0
        for ex in (10.5, 21.5):
            if eyes == "dot": ink = max(ink, disc(x, y, ex, 12, 2.2))
            elif eyes == "line" or (eyes == "wink" and ex > 16): ink = max(ink, coverage(abs(y - 12) - 0.9) * coverage(abs(x - ex) - 3))
            elif eyes == "wink": ink = max(ink, disc(x, y, ex, 12, 2.2))
            elif eyes == "ring": ink = max(ink, coverage(abs(math.hypot(x - ex, y - 12) - 3) - 0.9))
            elif eyes == "shade": ink = max(ink, coverage(abs(y - 12) - 2.5) * coverage(abs(x - ex) - 4.5))
            elif eyes == "heart":
                d = abs(x - ex) / 3.2 + (y - 10.5) / 3.2
                ink = max(ink, coverage((max(d, abs(x - ex) / 3.2 - (y - 13) / 3.2) - 1) * 3))
        r = math.hypot(x - 16, y - 16)
        if mouth == "smile": ink = max(ink, coverage(abs(math.hypot(x - 16, y - 15) - 8) - 1) * (y > 18))
        elif mouth == "grin": ink = max(ink, coverage(math.hypot(x - 16, y - 18) - 7) * (y > 18))
        elif mouth == "sad": ink = max(ink, coverage(abs(math.hypot(x - 16, y - 29) - 7) - 1) * (y < 25) * (y > 21))
        elif mouth == "flat": ink = max(ink, coverage(abs(y - 22) - 1) * coverage(abs(x - 16) - 5))
        elif mouth == "o": ink = max(ink, disc(x, y, 16, 22, 3.5))
        elif mouth == "tongue":
            ink = max(ink, coverage(abs(y - 20) - 1) * coverage(abs(x - 16) - 6))
            if disc(x, y, 17, 23, 3.5) > 0 and y > 20: col = (230, 80, 100)
        out = tuple(c * (1 - ink) + d * ink for c, d in zip(col, DARK))
        if extra: out = extra(x, y, out)
        return (*out, 255 * a)
    return draw

def tears(x, y, c):
    t = disc(x, y, 9, 18, 2.2) + disc(x, y, 23, 18, 2.2)
    return tuple(a * (1 - min(t, 1)) + b * min(t, 1) for a, b in zip(c, (90, 170, 255)))

def angry_brows(x, y, c):
    b = coverage(abs((y - 8) - (x - 16) * 0.35 * (1 if x > 16 else -1)) - 0.9) * coverage(abs(abs(x - 16) - 5.5) - 3)
    return tuple(a * (1 - b) + d * b for a, d in zip(c, DARK))

def zzz(x, y, c):
    z = coverage(abs(y - 6) - 0.8) * coverage(abs(x - 26) - 3)
    return tuple(a * (1 - z) + d * z for a, d in zip(c, (80, 120, 255)))

def shape(sdf, colour, rim=(0, 0, 0)):
    def draw(x, y):
        d = sdf(x - 16, y - 16)
        a = coverage(d)
        if a <= 0: return (0, 0, 0, 0)
        k = coverage(-d - 1.6)
        return (*(c * k + r * (1 - k) for c, r in zip(colour, rim)), 255 * a)
    return draw

def heart_sdf(x, y):
    # the heart curve (x² + y² − 1)³ = x²y³ (y up), its value scaled to about a pixel per unit
    X, Y = x / 12.5, -y / 12.5 + 0.15
    f = (X * X + Y * Y - 1) ** 3 - X * X * Y ** 3
    return f * 12

def star_sdf(x, y, n=5, r1=14, r2=6):
    ang = math.atan2(y, x) + math.pi / 2
    k = (ang % (2 * math.pi / n)) / (2 * math.pi / n)
    return math.hypot(x, y) - (r2 + (r1 - r2) * abs(1 - 2 * k) ** 2)

def diamond_sdf(x, y): return (abs(x) / 10 + abs(y) / 14 - 1) * 8
def drop_sdf(x, y): return min(math.hypot(x, y - 4) - 9, (abs(x) * 1.2 - (y + 12) * 0.5) if y < 4 else 99)
def moon_sdf(x, y): return max(math.hypot(x, y) - 13, -(math.hypot(x - 6, y - 4) - 10))
def ring_sdf(r):
    return lambda x, y: math.hypot(x, y) - r
def club_sdf(x, y): return min(math.hypot(x, y + 6) - 6, math.hypot(x - 6, y + 1) - 6, math.hypot(x + 6, y + 1) - 6, max(abs(x) - 1.5, abs(y - 8) - 6))
def spade_sdf(x, y): return min(heart_sdf(x * 1.15, -(y + 3) * 1.15), max(abs(x) - 1.5, abs(y - 9) - 5))
def bolt_sdf(x, y): return max(abs(x + y * 0.45) - 4, abs(y) - 14)
def plus_sdf(x, y): return min(max(abs(x) - 3, abs(y) - 12), max(abs(x) - 12, abs(y) - 3))
def cross_sdf(x, y): return plus_sdf((x + y) * 0.7071, (x - y) * 0.7071)
def check_sdf(x, y): return min(max(abs((x + 6) - (y - 4)) * 0.7 - 2.5, abs(x + 6) - 6), max(abs((x - 2) + (y - 2) * 1) * 0.7 - 2.5, abs(x - 2) - 9))
def square_sdf(x, y): return max(abs(x), abs(y)) - 12
def crown_sdf(x, y):
    band = max(abs(y - 8) - 4, abs(x) - 12)
    teeth = max(abs(x) - 12, y - 6, min(abs(x), abs(abs(x) - 11)) * 1.6 - (y + 11))
    return min(band, teeth)
def note_sdf(x, y): return min(math.hypot(x + 4, y - 8) - 5, max(abs(x - 0) - 1.5, abs(y + 2) - 11), max(abs(x - 4) - 5, abs(y + 12) - 2))
def sun(x, y):
    r = math.hypot(x - 16, y - 16)
    ang = math.atan2(y - 16, x - 16)
    a = max(coverage(r - 9), coverage(r - 14) * max(0.0, math.cos(ang * 8)) ** 6)
    return (255, 170 + 60 * coverage(r - 7), 30, 255 * a)
def fire(x, y):
    d = drop_sdf(x - 16, -(y - 16))
    a = coverage(d)
    inner = coverage(drop_sdf((x - 16) * 1.8, -(y - 19) * 1.8))
    return (255, 90 + 140 * inner, 20 + 40 * inner, 255 * a)
def cherry(x, y):
    a = max(disc(x, y, 10, 22, 6), disc(x, y, 22, 22, 6))
    stem = coverage(abs((x - 16) * 0.5 + (y - 10) * 0.3) - 0.8) * (y < 17) * (y > 4)
    if stem > a: return (60, 140, 40, 255 * stem)
    return (210, 20, 40, 255 * a)
def dice(x, y):
    d = square_sdf(x - 16, y - 16) + 2
    a = coverage(d)
    pip = max(disc(x, y, 10, 10, 2.5), disc(x, y, 16, 16, 2.5), disc(x, y, 22, 22, 2.5))
    k = coverage(-d - 1.4)
    col = tuple(w * (1 - pip) + r * pip for w, r in zip((250, 250, 250), (200, 20, 40)))
    return (*(c * k + 40 * (1 - k) for c in col), 255 * a)
def gift(x, y):
    d = square_sdf(x - 16, y - 18) + 2
    a = coverage(d)
    ribbon = max(coverage(abs(x - 16) - 2), coverage(abs(y - 16) - 2))
    col = tuple(r * (1 - ribbon) + g * ribbon for r, g in zip((220, 40, 60), (255, 220, 80)))
    return (*col, 255 * a)
def bomb(x, y):
    a = disc(x, y, 15, 19, 10)
    fuse = coverage(abs(x - 23) - 1.2) * (y > 3) * (y < 10)
    spark = disc(x, y, 24, 3, 2.5)
    if spark > 0.5: return (255, 200, 50, 255 * spark)
    if fuse > a: return (150, 110, 70, 255 * fuse)
    return (40 + 40 * disc(x, y, 11, 15, 3), 40, 50, 255 * a)
def coin_cell(x, y):
    r = math.hypot(x - 16, y - 16)
    a = coverage(r - 14)
    inner = coverage(r - 10)
    return (255, 180 + 40 * inner, 30 + 40 * inner, 255 * a)

EMOJI = [
    ("smile", face()), ("grin", face(mouth="grin")), ("wink", face("wink")), ("sad", face(mouth="sad")),
    ("cry", face(mouth="sad", extra=tears)), ("angry", face(mouth="flat", colour=(250, 130, 70), extra=angry_brows)),
    ("cool", face("shade", "smile")), ("love", face("heart", "smile")), ("sleep", face("line", "flat", extra=zzz)),
    ("shock", face("ring", "o")), ("laugh", face("line", "grin")), ("tongue", face("dot", "tongue")),
    ("heart", shape(heart_sdf, (235, 40, 70), (140, 10, 30))), ("star", shape(star_sdf, (255, 215, 50), (190, 120, 0))),
    ("coin", coin_cell), ("fire", fire), ("drop", shape(lambda x, y: drop_sdf(x, -y), (80, 160, 255), (20, 80, 180))),
    ("moon", shape(moon_sdf, (255, 230, 120), (180, 140, 40))), ("sun", sun),
    ("clover", shape(club_sdf, (60, 180, 70), (20, 100, 30))), ("diamond", shape(diamond_sdf, (230, 30, 60), (130, 10, 30))),
    ("spade", shape(spade_sdf, (50, 50, 70), (20, 20, 30))), ("club", shape(club_sdf, (40, 40, 60), (10, 10, 20))),
    ("dice", dice), ("gift", gift), ("bomb", bomb), ("cherry", cherry),
    ("crown", shape(crown_sdf, (255, 200, 40), (170, 110, 0))), ("gem", shape(lambda x, y: diamond_sdf(x * 0.8, y * 1.1), (90, 220, 255), (20, 110, 170))),
    ("zap", shape(bolt_sdf, (255, 230, 40), (190, 130, 0))), ("note", shape(note_sdf, (120, 80, 220), (60, 30, 140))),
    ("ok", shape(check_sdf, (50, 190, 80), (20, 110, 40))), ("no", shape(cross_sdf, (230, 50, 50), (140, 20, 20))),
    ("plus", shape(plus_sdf, (70, 170, 255), (20, 90, 180))), ("ring", shape(lambda x, y: abs(math.hypot(x, y) - 10) - 3, (255, 170, 40), (170, 100, 10))),
    ("box", shape(square_sdf, (160, 110, 60), (90, 60, 30))),
]

def emoji_sheet(x, y):
    col, row = int(x // CELL), int(y // CELL)
    i = row * COLS + col
    if i >= len(EMOJI): return (0, 0, 0, 0)
    return EMOJI[i][1](x - col * CELL, y - row * CELL)

side = CELL * COLS
png("emoji.png", side, side, emoji_sheet)
with open(os.path.join(HERE, "emoji_index.txt"), "w") as f:
    for i, (name, _) in enumerate(EMOJI):
        col, row = i % COLS, i // COLS
        f.write(f"{i}\t[{name}]\t{name}\t{col * CELL / side:.6f}\t{1 - (row + 1) * CELL / side:.6f}\t{CELL / side:.6f}\n")


# ---- The boot splash (640 x 360): the hall's coin emblem over fanned cards, light rays and sparks on a
# night-blue ground whose rim is the splash background's colour, so that it sits on any window shape.
SW, SH = 640, 360
RIM = (13, 20, 31)

def splash(x, y):
    cx, cy = SW / 2, SH / 2 - 14
    dx, dy = x - cx, y - cy
    r = math.hypot(dx / SW, dy / SH) * 2            # 0 in the middle, about 1.4 in the corners
    col = mix((40, 52, 120), RIM, min(1.0, r ** 0.8))
    ang = math.atan2(dy, dx)
    ray = max(0.0, math.cos(ang * 9)) ** 10 * max(0.0, 1 - r) * 0.35
    col = mix(col, (255, 210, 110), ray)
    # two cards fanned behind the coin
    for ccx, turn, red in ((cx - 112, -0.38, False), (cx + 112, 0.38, True)):
        d, lx, ly = card_at(x, y, ccx, cy + 10, turn, 96, 136)
        if d < 1:
            face = (250, 248, 240) if d < -3 else (200, 160, 60)
            if d < -3:
                if red and abs(lx) / 20 + abs(ly) / 28 < 1: face = (215, 30, 50)
                hx, hy = lx / 22, ly / 22 + 0.3
                if not red and ((hx * hx + hy * hy - 1) ** 3 - hx * hx * hy ** 3 < 0 or (abs(lx) < 3 and 10 < ly < 32)):
                    face = (30, 30, 45)
            col = mix(col, face, coverage(d))
    # the coin emblem, drawn by the coin picture's function at 1.4 times its size
    k = 64 / 90
    c = coin(64 + dx * k, 64 + dy * k)
    if c[3] > 0: col = mix(col, c[:3], c[3] / 255)
    # a gold ribbon under the coin
    d = rounded(x - (cx - 150), y - (cy + 104), 300, 40, 14)
    if d < 1:
        band = mix((255, 214, 90), (200, 120, 20), (y - (cy + 104)) / 40)
        col = mix(col, band if d < -3 else (120, 70, 10), coverage(d))
    # sparks
    for sx, sy, sr in ((cx - 200, cy - 110, 16), (cx + 190, cy - 96, 12), (cx + 240, cy + 60, 9), (cx - 250, cy + 80, 10), (cx + 40, cy - 130, 8)):
        q = math.hypot(x - sx, y - sy) / sr
        if q < 2.5:
            t = math.atan2(y - sy, x - sx)
            glow = max(0.0, 1 - q) ** 2 + max(0.0, math.cos(t * 2)) ** 30 * max(0.0, 1 - q / 2.5)
            col = mix(col, (255, 245, 200), min(1.0, glow))
    return (*col, 255)

png("splash.png", SW, SH, splash)

#!/usr/bin/env python3
"""Draws the Baccarat module's pictures and writes them as PNG files here: the felt (bg.png), a road
dot (dot.png) and the 52 card faces face0.png .. face51.png (card c: rank c % 13 + 1, ace to king;
suit c // 13: spades, hearts, clubs, diamonds), 96 x 128, the rank and suit in two corners and the
suit large in the middle."""
import math, os, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "..", "..", "art"))
from pngart import coverage
import pngart

def png(path, w, h, pixel):
    pngart.png(HERE, path, w, h, pixel)

# a 5 x 7 pixel font for the ranks
GLYPHS = {
    "A": ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
    "2": ["01110", "10001", "00001", "00110", "01000", "10000", "11111"],
    "3": ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
    "4": ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
    "5": ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
    "6": ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
    "7": ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
    "8": ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
    "9": ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
    "1": ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
    "0": ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
    "J": ["00111", "00010", "00010", "00010", "00010", "10010", "01100"],
    "Q": ["01110", "10001", "10001", "10001", "10101", "10010", "01101"],
    "K": ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
}
RANKS = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"]


def text_at(s, x, y, ox, oy, scale):
    """Whether pixel (x, y) lies on the text s drawn from (ox, oy) with cells of scale pixels."""
    for i, ch in enumerate(s):
        gx = int((x - ox - i * 6 * scale) // scale)
        gy = int((y - oy) // scale)
        if 0 <= gx < 5 and 0 <= gy < 7 and GLYPHS[ch][gy][gx] == "1": return True
    return False


def suit_at(suit, x, y, cx, cy, r):
    """Signed coverage test of a suit shape of size r centred at (cx, cy) (y down)."""
    u, v = (x - cx) / r, (y - cy) / r
    if suit == 1:   # heart
        a = (u * u + (v + 0.1) ** 2 - 0.5) ** 3 - u * u * (-(v + 0.1)) ** 3 * 1.2
        return a < 0
    if suit == 3:   # diamond
        return abs(u) / 0.75 + abs(v) <= 1
    if suit == 0:   # spade: a heart upside down and a stem
        w = -v + 0.15
        a = (u * u + w * w - 0.5) ** 3 - u * u * (-w) ** 3 * 1.2
        stem = abs(u) < 0.1 + (v - 0.3) * 0.5 and 0.3 < v < 0.95
        return a < 0 or stem
    # club: three balls and a stem
    balls = ((0, -0.42), (-0.42, 0.12), (0.42, 0.12))
    if any((u - bx) ** 2 + (v - by) ** 2 < 0.36 ** 2 for bx, by in balls): return True
    return abs(u) < 0.08 + (v - 0.1) * 0.4 and 0.0 < v < 0.95


def face(c):
    rank, suit = RANKS[c % 13], c // 13
    red = suit in (1, 3)
    ink = (200, 30, 40) if red else (25, 25, 35)
    W, H = 96, 128
    def pixel(x, y):
        edge = min(x, y, W - x, H - y)
        if edge < 1.5: return (170, 170, 170, 255)
        on = text_at(rank, x, y, 6, 6, 2) or suit_at(suit, x, y, 12, 32, 7) \
            or text_at(rank, W - x, H - y, 6, 6, 2) or suit_at(suit, W - x, H - y, 12, 32, 7) \
            or suit_at(suit, x, y, W / 2, H / 2, 26 if rank not in ("J", "Q", "K") else 18)
        if rank in ("J", "Q", "K") and not on:
            # a framed court: a gold frame round the middle
            fx, fy = abs(x - W / 2), abs(y - H / 2)
            if 26 < max(fx / 0.8, fy) < 30 and fx < 30 and fy < 44: return (215, 170, 60, 255)
        return ink + (255,) if on else (252, 252, 248, 255)
    png("face%d.png" % c, W, H, pixel)


def felt(x, y):
    # 320 x 180: green baize, lighter in the middle
    d = math.hypot((x - 160) / 160, (y - 90) / 90)
    k = max(0.0, 1 - d * 0.7)
    grain = 4 * math.sin(x * 1.7 + y * 0.9) * math.sin(y * 2.3)
    return (10 + 25 * k + grain, 70 + 60 * k + grain, 40 + 30 * k + grain, 255)


def dot(x, y):
    k = coverage(math.hypot(x - 16, y - 16) - 14)
    return (255, 255, 255, 255 * k)


if __name__ == "__main__":
    png("bg.png", 320, 180, felt)
    png("dot.png", 32, 32, dot)
    for c in range(52): face(c)

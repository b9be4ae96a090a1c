#!/usr/bin/env python3
"""Draws the Mole module's pictures (the lawn, a hole, a mole, four frames of the hit stars, a dust
puff, the hammer's atlas and its picker icon) and writes them as PNG files here, with the hammer's
skeleton (hammer.skel.json) that animates the atlas."""
import json, math, os, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "..", "..", "art"))
from pngart import coverage
import pngart

def png(path, w, h, pixel):
    pngart.png(HERE, path, w, h, pixel)

def over(base, col, k):
    """col (r, g, b, a) laid over base with coverage k."""
    a = col[3] / 255.0 * k
    r = base[0] * (1 - a) + col[0] * a
    g = base[1] * (1 - a) + col[1] * a
    b = base[2] * (1 - a) + col[2] * a
    return (r, g, b, max(base[3], 255 * a + base[3] * (1 - a)))

def ellipse(x, y, cx, cy, rx, ry):
    # signed distance, roughly in pixels, for antialiasing
    d = math.hypot((x - cx) / rx, (y - cy) / ry)
    return coverage((d - 1) * min(rx, ry))

def lawn(x, y):
    # stripes of mown grass, darker towards the bottom
    stripe = 12 if int(x / 80) % 2 == 0 else 0
    shade = 1 - 0.25 * (y / 360)
    return ((70 + stripe) * shade, (160 + stripe) * shade, (60 + stripe / 2) * shade, 255)

def hole(x, y):
    p = (0, 0, 0, 0)
    p = over(p, (120, 80, 40, 255), ellipse(x, y, 100, 42, 96, 36))   # the dirt rim
    p = over(p, (35, 22, 12, 255), ellipse(x, y, 100, 44, 80, 26))    # the dark inside
    return p

def mole(x, y):
    p = (0, 0, 0, 0)
    # the body runs on below the picture (the hole hides it); its last row stays clear, as a drawn
    # mole's top edge is sampled together with it and would show it as a line above the head
    if y >= 159:
        return p
    body = (125, 85, 55, 255)
    p = over(p, body, ellipse(x, y, 70, 95, 58, 70))
    p = over(p, (190, 150, 115, 255), ellipse(x, y, 70, 110, 36, 40))   # the belly
    for ex in (48, 92):
        p = over(p, (255, 255, 255, 255), ellipse(x, y, ex, 62, 11, 12))
        p = over(p, (20, 20, 20, 255), ellipse(x, y, ex + 2, 64, 6, 7))
    p = over(p, (230, 110, 130, 255), ellipse(x, y, 70, 84, 13, 9))     # the nose
    p = over(p, (250, 250, 240, 255), coverage(max(abs(x - 70) - 8, abs(y - 103) - 6)))  # the teeth
    p = over(p, (120, 110, 100, 255), coverage(abs(x - 70) - 0.8) * (1 if 97 < y < 109 else 0))
    return p

def star_frame(k):
    """A five-pointed star turned by k steps, with sparkles that grow and fade."""
    turn = k * math.pi / 10
    grow = [0.7, 1.0, 0.85, 0.55][k]
    def pixel(x, y):
        dx, dy = x - 48, y - 48
        r = math.hypot(dx, dy)
        a = math.atan2(dy, dx) + turn
        # star outline: radius between the inner and outer points
        f = abs(((a / (2 * math.pi / 5)) % 1) - 0.5) * 2
        edge = (18 + 22 * f) * grow
        p = (0, 0, 0, 0)
        p = over(p, (255, 215, 60, 255), coverage(r - edge))
        p = over(p, (255, 250, 200, 255), coverage(r - edge * 0.45))
        for i in range(4):
            sa = turn * 2 + i * math.pi / 2
            sx, sy = 48 + math.cos(sa) * 40 * grow, 48 + math.sin(sa) * 40 * grow
            p = over(p, (255, 255, 255, 220 * grow), coverage(math.hypot(x - sx, y - sy) - 4 * grow))
        return p
    return pixel

def puff(x, y):
    p = (0, 0, 0, 0)
    for cx, cy, r in ((22, 26, 14), (40, 20, 17), (58, 27, 13)):
        p = over(p, (215, 195, 160, 200), coverage(math.hypot(x - cx, y - cy) - r))
    return p

# the hammer's atlas (128 x 128): the handle at (0, 0, 24, 112), the head at (32, 0, 96, 56)
def hammer_atlas(x, y):
    p = (0, 0, 0, 0)
    if x < 24 and y < 112:
        grain = 12 * math.sin(y * 0.4)
        p = over(p, (170 + grain, 115 + grain, 60, 255), coverage(max(abs(x - 12) - 9, abs(y - 56) - 54)))
    if 32 <= x and y < 56:
        k = coverage(max(abs(x - 80) - 46, abs(y - 28) - 26))
        light = 1 - 0.35 * (y / 56)
        p = over(p, (235 * light, 235 * light, 240 * light, 255), k)
        p = over(p, (150, 150, 160, 255), coverage(abs(x - 80) - 3) * k)
    return p

def icon(x, y):
    # the picker's hammer: a head on a handle, light grey to be tinted
    p = (0, 0, 0, 0)
    p = over(p, (200, 200, 200, 255), coverage(max(abs(x - 60) - 8, abs(y - 72) - 40)))
    p = over(p, (250, 250, 250, 255), coverage(max(abs(x - 60) - 40, abs(y - 34) - 20)))
    return p

png("bg.png", 640, 360, lawn)
png("hole.png", 200, 80, hole)
png("mole.png", 140, 160, mole)
for k in range(4):
    png("star%d.png" % k, 96, 96, star_frame(k))
png("puff.png", 80, 44, puff)
png("hammer_atlas.png", 128, 128, hammer_atlas)
png("hammer_icon.png", 120, 120, icon)

# The hammer: the handle turns about its foot at the root; the head sits at the handle's top.
# "idle" sways, "smash" swings down in 0.12 s (event "hit"), then back up.
skeleton = {
    "atlas": {"image": "hammer_atlas.png", "width": 128, "height": 128,
              "regions": {"handle": [0, 0, 24, 112], "head": [32, 0, 96, 56]}},
    "bones": [{"name": "root"}, {"name": "handle", "parent": "root", "rotation": 0},
              {"name": "head", "parent": "handle", "y": 112}],
    "slots": [{"name": "handle", "bone": "handle", "attachment": "handle", "attachments": {"handle": {"y": 56}}},
              {"name": "head", "bone": "head", "attachment": "head", "attachments": {"head": {}}}],
    "events": ["hit"],
    "animations": {
        "idle": {"bones": {"handle": {"rotate": [[0, -18], [0.6, -24], [1.2, -18]]}}},
        "smash": {"bones": {"handle": {"rotate": [[0, -20], [0.12, 75], [0.2, 70], [0.45, -18]]},
                            "head": {"scale": [[0, 1, 1], [0.12, 1.15, 0.85], [0.2, 1, 1]]}},
                  "events": [[0.12, "hit"]]},
    },
}
with open(os.path.join(HERE, "hammer.skel.json"), "w") as f:
    json.dump(skeleton, f, indent=1)

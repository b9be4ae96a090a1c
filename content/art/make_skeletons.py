#!/usr/bin/env python3
"""Draws the skeletons' atlases and writes each skeleton's JSON file beside its atlas: the Fish
module's cannon (a base, a turning barrel and a glowing ring; animations "enter", "idle" and "shoot")
and its muzzle flash picture."""
import json, math, os, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
from pngart import coverage
import pngart

FISH_ART = os.path.join(HERE, "..", "_GameModule", "Fish", "art")

# Regions of the cannon's atlas, in pixels from its top-left: [x, y, width, height].
ATLAS_W, ATLAS_H = 128, 128
REGIONS = {
    "base": [0, 0, 80, 44],
    "barrel": [84, 0, 28, 76],
    "ring": [0, 48, 48, 20],
}

def inside(x, y, r):
    return r[0] <= x < r[0] + r[2] and r[1] <= y < r[1] + r[3]

def base(x, y):
    # a dome on a plinth, 80 x 44: gold rim, dark steel body
    cx, cy = 40.0, 44.0
    d = math.hypot((x - cx) / 38.0, (y - cy) / 40.0)
    a = coverage((d - 1) * 38)
    if a <= 0: return (0, 0, 0, 0)
    col = (70, 80, 110) if d < 0.82 else (240, 190, 60)
    if abs(d - 0.55) < 0.05: col = (120, 140, 180)
    return (*col, 255 * a)

def barrel(x, y):
    # a tapering barrel, 28 x 76, muzzle at the top
    w = 9 + 4 * (y / 76.0)
    a = coverage(abs(x - 14) - w) * coverage(1.5 - y) if y < 1.5 else coverage(abs(x - 14) - w)
    if a <= 0: return (0, 0, 0, 0)
    shade = 1 - abs(x - 14) / 16.0
    col = (90 * shade + 60, 110 * shade + 60, 160 * shade + 60)
    if y < 10: col = (250, 200, 70)                      # the muzzle band
    if 34 < y < 40: col = (230, 170, 50)                 # a middle band
    return (*col, 255 * a)

def ring(x, y):
    # a glowing ring seen from the side, 48 x 20
    d = math.hypot((x - 24) / 22.0, (y - 10) / 8.0)
    a = coverage((abs(d - 0.8) - 0.2) * 20)
    return (120, 230, 255, 255 * a)

def atlas(x, y):
    for name, fn in (("base", base), ("barrel", barrel), ("ring", ring)):
        r = REGIONS[name]
        if inside(x, y, r): return fn(x - r[0], y - r[1])
    return (0, 0, 0, 0)

def flash(x, y):
    # a star-shaped muzzle flash, 48 x 48
    dx, dy = x - 24, y - 24
    r = math.hypot(dx, dy)
    ang = math.atan2(dy, dx)
    spike = 10 + 12 * max(0.0, math.cos(ang * 4)) ** 3
    a = coverage(r - spike) * (1 - r / 30.0)
    return (255, 240, 150, 255 * max(0.0, a))

cannon = {
    "atlas": {"image": "cannon.png", "width": ATLAS_W, "height": ATLAS_H, "regions": REGIONS},
    "bones": [
        {"name": "root"},
        {"name": "gun", "parent": "root", "y": 14},
        {"name": "muzzle", "parent": "gun", "y": 72},
    ],
    "slots": [
        {"name": "barrel", "bone": "gun", "attachment": "barrel", "attachments": {"barrel": {"y": 36}}},
        {"name": "base", "bone": "root", "attachment": "base", "attachments": {"base": {"y": 8}}},
        {"name": "ring", "bone": "root", "attachment": "ring", "color": "78e6ffff", "attachments": {"ring": {"y": 22}}},
    ],
    "events": ["fire"],
    "animations": {
        # the cannon rises into place
        "enter": {
            "bones": {
                "root": {"scale": [[0, 0.2, 0.2], [0.25, 1.15, 1.15], [0.4, 1, 1]]},
                "gun": {"translate": [[0, 0, -40], [0.3, 0, 4], [0.4, 0, 0]]},
            },
        },
        # the ring breathes
        "idle": {
            "slots": {"ring": {"color": [[0, "78e6ff66"], [0.6, "b4f5ffff"], [1.2, "78e6ff66"]]}},
            "bones": {"gun": {"scale": [[0, 1, 1], [0.6, 1.02, 1], [1.2, 1, 1]]}},
        },
        # recoil: the barrel kicks back and returns; "fire" when the shot leaves
        "shoot": {
            "bones": {"gun": {"translate": [[0, 0, 0], [0.05, 0, -12], [0.2, 0, 0]], "scale": [[0, 1, 1], [0.05, 1.12, 0.9], [0.2, 1, 1]]}},
            "slots": {"ring": {"color": [[0, "ffffffff"], [0.2, "78e6ffff"]]}},
            "events": [[0.02, "fire"]],
        },
    },
}

pngart.png(FISH_ART, "cannon.png", ATLAS_W, ATLAS_H, atlas)
pngart.png(FISH_ART, "cannon_flash.png", 48, 48, flash)
with open(os.path.join(FISH_ART, "cannon.skel.json"), "w") as f:
    json.dump(cannon, f, indent=1)
    f.write("\n")

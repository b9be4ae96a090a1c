#!/usr/bin/env python3
"""Builds the Monster module's models: monster.glb (a horned blob on two feet, 1 unit tall, facing
+z) and room.glb (a 16 x 16 tiled floor with three walls and four pillars, the open side at -z)."""
import math, os, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "..", "..", "art"))
from gltf import Writer, ellipsoid, oriented


def cone(base, tip, radius, seg=12):
    pos, nor, tris = [], [], []
    for i in range(seg):
        a0, a1 = 2 * math.pi * i / seg, 2 * math.pi * (i + 1) / seg
        p0 = (base[0] + math.cos(a0) * radius, base[1], base[2] + math.sin(a0) * radius)
        p1 = (base[0] + math.cos(a1) * radius, base[1], base[2] + math.sin(a1) * radius)
        k = len(pos)
        pos += [p0, p1, tip]
        for p in (p0, p1, tip):
            n = (p[0] - base[0], 0.4, p[2] - base[2])
            l = math.sqrt(sum(x * x for x in n)) or 1
            nor.append(tuple(x / l for x in n))
        tris.append((k, k + 1, k + 2))
    return pos, nor, tris


def box(c, s):
    pos, nor, tris = [], [], []
    hx, hy, hz = s[0] / 2, s[1] / 2, s[2] / 2
    for axis in range(3):
        for sign in (-1, 1):
            n = [0, 0, 0]; n[axis] = sign
            u, v = [(1, 2), (0, 2), (0, 1)][axis]
            k = len(pos)
            for du, dv in ((-1, -1), (1, -1), (1, 1), (-1, 1)):
                p = [0, 0, 0]
                p[axis] = sign * (hx, hy, hz)[axis]
                p[u] = du * (hx, hy, hz)[u]
                p[v] = dv * (hx, hy, hz)[v]
                pos.append((c[0] + p[0], c[1] + p[1], c[2] + p[2])); nor.append(tuple(n))
            tris += [(k, k + 1, k + 2), (k, k + 2, k + 3)]
    return pos, nor, tris


def merge(parts):
    pos, nor, tris = [], [], []
    for p, n, t in parts:
        k = len(pos)
        pos += p; nor += n; tris += [(a + k, b + k, c + k) for a, b, c in t]
    return pos, nor, tris


def prim(w, parts, material):
    pos, nor, tris = merge(parts)
    return {"positions": pos, "normals": nor, "indices": oriented(pos, nor, tris), "material": material}


def monster():
    w = Writer()
    skin = w.material("Skin", (0.45, 0.78, 0.32, 1))
    belly = w.material("Belly", (0.93, 0.88, 0.55, 1))
    white = w.material("EyeWhite", (1, 1, 1, 1))
    dark = w.material("Pupil", (0.08, 0.05, 0.12, 1))
    horn = w.material("Horn", (0.95, 0.55, 0.2, 1))
    prims = [
        prim(w, [ellipsoid((0, 0.5, 0), (0.42, 0.4, 0.38)),
                 ellipsoid((-0.2, 0.07, 0.04), (0.12, 0.07, 0.16), 12, 8),
                 ellipsoid((0.2, 0.07, 0.04), (0.12, 0.07, 0.16), 12, 8)], skin),
        prim(w, [ellipsoid((0, 0.42, 0.2), (0.26, 0.24, 0.2))], belly),
        prim(w, [ellipsoid((-0.15, 0.7, 0.3), (0.11, 0.12, 0.08), 14, 10),
                 ellipsoid((0.15, 0.7, 0.3), (0.11, 0.12, 0.08), 14, 10)], white),
        prim(w, [ellipsoid((-0.15, 0.7, 0.37), (0.05, 0.06, 0.03), 10, 8),
                 ellipsoid((0.15, 0.7, 0.37), (0.05, 0.06, 0.03), 10, 8)], dark),
        prim(w, [cone((-0.22, 0.8, 0), (-0.32, 1.05, 0), 0.07), cone((0.22, 0.8, 0), (0.32, 1.05, 0), 0.07)], horn),
    ]
    mesh = w.mesh("Monster", prims)
    w.node("Monster", mesh=mesh, root=True)
    return w.glb()


def room():
    w = Writer()
    tile_a = w.material("TileA", (0.36, 0.3, 0.42, 1))
    tile_b = w.material("TileB", (0.46, 0.4, 0.52, 1))
    wall = w.material("Wall", (0.62, 0.5, 0.38, 1))
    pillar = w.material("Pillar", (0.75, 0.7, 0.62, 1))
    a, b = [], []
    for i in range(8):
        for j in range(8):
            (a if (i + j) % 2 == 0 else b).append(box((-7 + 2 * i, -0.05, -7 + 2 * j), (2, 0.1, 2)))
    walls = [box((0, 2, 8.1), (16.4, 4, 0.2)), box((-8.1, 2, 0), (0.2, 4, 16.4)), box((8.1, 2, 0), (0.2, 4, 16.4))]
    pillars = [box((x, 1.5, z), (0.8, 3, 0.8)) for x, z in ((-5, 5), (5, 5), (-5, -5), (5, -5))]
    mesh = w.mesh("Room", [prim(w, a, tile_a), prim(w, b, tile_b), prim(w, walls, wall), prim(w, pillars, pillar)])
    w.node("Room", mesh=mesh, root=True)
    return w.glb()


if __name__ == "__main__":
    for name, make in (("monster.glb", monster), ("room.glb", room)):
        with open(os.path.join(HERE, name), "wb") as f:
            f.write(make())

#!/usr/bin/env python3
"""Builds the lobby's 3D coin (coin.glb): a gold disc whose two faces show coin.png, with a
bevelled rim, 1 unit across and 0.16 thick, its faces towards -z and +z."""
import math, os, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
from gltf import Writer, oriented

SEGMENTS, RADIUS, HALF = 48, 0.5, 0.08


def coin():
    w = Writer()
    with open(os.path.join(HERE, "coin.png"), "rb") as f:
        face_tex = w.image(f.read(), "coin.png")
    face = w.material("CoinFace", (1, 1, 1, 1), texture=face_tex)
    rim = w.material("CoinRim", (0.85, 0.62, 0.16, 1))

    # The faces: a fan around the centre. u runs with the engine's x (glTF's x is mirrored on import).
    pos, nor, uv, tris = [], [], [], []
    for z, nz in ((-HALF, -1.0), (HALF, 1.0)):
        centre = len(pos)
        pos.append((0.0, 0.0, z)); nor.append((0.0, 0.0, nz)); uv.append((0.5, 0.5))
        for i in range(SEGMENTS + 1):
            a = 2 * math.pi * i / SEGMENTS
            x, y = math.cos(a) * RADIUS * 0.92, math.sin(a) * RADIUS * 0.92
            pos.append((x, y, z)); nor.append((0.0, 0.0, nz))
            u = 0.5 - x / (2 * RADIUS * 0.92) if nz < 0 else 0.5 + x / (2 * RADIUS * 0.92)
            uv.append((u, 0.5 - y / (2 * RADIUS * 0.92)))
        for i in range(SEGMENTS):
            tris.append((centre, centre + 1 + i, centre + 2 + i))
    faces = {"positions": pos, "normals": nor, "uvs": uv, "indices": oriented(pos, nor, tris), "material": face}

    # The rim: a bevel from each face's edge out to the full radius, then the band between.
    pos, nor, tris = [], [], []
    rings = [(0.92 * RADIUS, -HALF, (0, 0, -1)), (RADIUS, -HALF * 0.6, (1, 0, -0.6)),
             (RADIUS, HALF * 0.6, (1, 0, 0.6)), (0.92 * RADIUS, HALF, (0, 0, 1))]
    for r, z, (nr, _, nz) in rings:
        for i in range(SEGMENTS + 1):
            a = 2 * math.pi * i / SEGMENTS
            pos.append((math.cos(a) * r, math.sin(a) * r, z))
            n = (math.cos(a) * nr, math.sin(a) * nr, nz)
            l = math.sqrt(sum(c * c for c in n))
            nor.append(tuple(c / l for c in n))
    row = SEGMENTS + 1
    for k in range(len(rings) - 1):
        for i in range(SEGMENTS):
            a, b, c, d = k * row + i, k * row + i + 1, (k + 1) * row + i, (k + 1) * row + i + 1
            tris += [(a, c, d), (a, d, b)]
    band = {"positions": pos, "normals": nor, "indices": oriented(pos, nor, tris), "material": rim}

    mesh = w.mesh("Coin", [faces, band])
    w.node("Coin", mesh=mesh, root=True)
    return w.glb()


if __name__ == "__main__":
    with open(os.path.join(HERE, "coin.glb"), "wb") as f:
        f.write(coin())

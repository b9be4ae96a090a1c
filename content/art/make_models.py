#!/usr/bin/env python3
"""Builds the lobby's 3D coin (coin.glb): a gold disc whose two faces show coin.png, with a
bevelled rim, 1 unit across and 0.16 thick, its faces towards -z and +z; and the battle's monster
(battle_monster.glb): a skinned blob 1.2 units tall on the joints Body and Head, facing +z, with the
clips idle, walk (looping) and die (it tips over backwards and sinks)."""
import math, os, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
from gltf import Writer, oriented
from pngart import png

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


def quat(axis, degrees):
    a = math.radians(degrees) / 2
    return tuple(c * math.sin(a) for c in axis) + (math.cos(a),)


def battle_monster():
    w = Writer()
    skin_mat = w.material("MonsterSkin", (0.45, 0.75, 0.3, 1))
    eye_mat = w.material("MonsterEye", (0.95, 0.95, 0.9, 1))
    # the body: an ellipsoid from the ground up to 0.9, the head a sphere above it; a vertex follows
    # Body below 0.7, Head above 0.9 and both between
    def ellipsoid(c, r, seg=18, rings=12):
        pos, nor, tris = [], [], []
        for j in range(rings + 1):
            v = math.pi * j / rings
            for i in range(seg + 1):
                u = 2 * math.pi * i / seg
                n = (math.sin(v) * math.cos(u), math.cos(v), math.sin(v) * math.sin(u))
                pos.append((c[0] + r[0] * n[0], c[1] + r[1] * n[1], c[2] + r[2] * n[2]))
                nor.append(n)
        row = seg + 1
        for j in range(rings):
            for i in range(seg):
                a, b, cc, d = j * row + i, j * row + i + 1, (j + 1) * row + i, (j + 1) * row + i + 1
                tris += [(a, cc, d), (a, d, b)]
        return pos, nor, oriented(pos, nor, tris)

    def weights(pos):
        js, ws = [], []
        for p in pos:
            t = min(1.0, max(0.0, (p[1] - 0.7) / 0.2))
            js.append((0, 1, 0, 0)); ws.append((1 - t, t, 0, 0))
        return js, ws

    prims = []
    for (c, r, m) in (((0, 0.45, 0), (0.45, 0.45, 0.4), skin_mat), ((0, 0.95, 0.05), (0.3, 0.28, 0.3), skin_mat),
                      ((0.12, 1.0, 0.3), (0.07, 0.07, 0.05), eye_mat), ((-0.12, 1.0, 0.3), (0.07, 0.07, 0.05), eye_mat)):
        pos, nor, idx = ellipsoid(c, r)
        js, ws = weights(pos)
        prims.append({"positions": pos, "normals": nor, "indices": idx, "joints": js, "weights": ws, "material": m})
    mesh = w.mesh("MonsterMesh", prims)
    head = w.node("Head", translation=(0, 0.5, 0))
    body = w.node("Body", children=[head], translation=(0, 0.4, 0))
    skinned = w.node("Mesh", mesh=mesh)
    w.node("Monster", children=[body, skinned], root=True)
    w.doc["nodes"][skinned]["skin"] = w.skin([body, head], [
        (1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -0.4, 0, 1),
        (1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -0.9, 0, 1)])
    t = [0.0, 0.25, 0.5, 0.75, 1.0]
    w.animation("idle", [(head, "translation", [0.0, 1.0, 2.0], [(0, 0.5, 0), (0, 0.45, 0), (0, 0.5, 0)])])
    w.animation("walk", [
        (body, "rotation", t, [quat((0, 0, 1), a) for a in (0, 8, 0, -8, 0)]),
        (body, "translation", t, [(0, 0.4 + h, 0) for h in (0, 0.08, 0, 0.08, 0)])])
    w.animation("die", [
        (body, "rotation", [0.0, 0.4, 0.8], [quat((1, 0, 0), a) for a in (0, -60, -90)]),
        (body, "translation", [0.0, 0.4, 0.8], [(0, 0.4, 0), (0, 0.3, -0.1), (0, 0.15, -0.2)])])
    return w.glb()


if __name__ == "__main__":
    with open(os.path.join(HERE, "coin.glb"), "wb") as f:
        f.write(coin())
    with open(os.path.join(HERE, "battle_monster.glb"), "wb") as f:
        f.write(battle_monster())
    # the battle ground's day and night lightmaps: light pooled in the middle, darker at the rim
    for name, (r, g, b), rim in (("lm_day_0.png", (255, 244, 220), 0.7), ("lm_night_0.png", (70, 90, 150), 0.45)):
        def px(x, y, r=r, g=g, b=b, rim=rim):
            d = min(1.0, math.hypot(x - 31.5, y - 31.5) / 45)
            k = 1 - (1 - rim) * d
            return (int(r * k), int(g * k), int(b * k), 255)
        png(HERE, name, 64, 64, px)

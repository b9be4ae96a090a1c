#!/usr/bin/env python3
"""Builds the lobby's 3D coin (coin.glb): a gold disc whose two faces show coin.png, with a
bevelled rim, 1 unit across and 0.16 thick, its faces towards -z and +z; and the Fish module's
skinned flat fish (../_GameModule/Fish/art/fishmodel.glb)."""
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


def _quat_y(deg):
    a = math.radians(deg) / 2
    return (0.0, math.sin(a), 0.0, math.cos(a))


def fish():
    """A flat fish 1 unit long lying in the x-z plane, its faces towards +y and -y, its head towards
    glTF's -x (the engine's +x once mirrored). Joints: Spine at the middle, Head and Tail on it, Eye
    on the head. Clips: "swim" (the tail sways, looped), "fast" (a quicker sway), "die" (the body
    shrinks while the tail flutters, 1 s) and "blink" (the eye closes and opens, 0.2 s)."""
    w = Writer()
    skin_mat = w.material("FishSkin", (1, 1, 1, 1))
    eye_mat = w.material("FishEye", (0.05, 0.05, 0.1, 1))
    fin_mat = w.material("FishFin", (0.85, 0.85, 0.9, 1))
    # joints in glTF space (x mirrored: the head at -x)
    joints_at = {"Spine": (0.0, 0.0, 0.0), "Head": (-0.15, 0.0, 0.0), "Tail": (0.25, 0.0, 0.0), "Eye": (-0.24, 0.0, 0.07)}
    order = ["Spine", "Head", "Tail", "Eye"]

    def weights(x, eye=False):
        if eye: return (3, 0, 0, 0), (1.0, 0, 0, 0)
        ex = -x  # the engine's x
        if ex > 0.05: return (1, 0, 0, 0), (1.0, 0, 0, 0)
        if ex < -0.22: return (2, 0, 0, 0), (1.0, 0, 0, 0)
        k = (0.05 - ex) / 0.27
        return (0, 2, 0, 0), (1 - k, k, 0, 0)

    def two_sided(outline_tris, pts, mat, eye=False, lift=0.0):
        pos, nor, jo, we, tris = [], [], [], [], []
        for side, ny in ((0, 1.0), (1, -1.0)):
            base = len(pos)
            for (x, z) in pts:
                pos.append((x, ny * lift, z)); nor.append((0.0, ny, 0.0))
                j, wt = weights(x, eye); jo.append(j); we.append(wt)
            tris += [(base + a, base + b, base + c) for a, b, c in outline_tris]
        return {"positions": pos, "normals": nor, "joints": jo, "weights": we, "indices": oriented(pos, nor, tris), "material": mat}

    def fan(pts):
        return [(0, i, i + 1) for i in range(1, len(pts) - 1)]

    # the body: an ellipse (a fan from its centre), the engine's x from -0.35 to 0.35
    body = [(0.0, 0.0)]
    for i in range(41):
        a = 2 * math.pi * i / 40
        body.append((0.35 * math.cos(a), 0.21 * math.sin(a) * (1 - 0.25 * math.cos(a))))
    # the tail: a fork behind the body (glTF +x), two fins above and below
    tail = [(0.28, 0.0), (0.55, 0.2), (0.47, 0.0), (0.55, -0.2)]
    tail_tris = [(0, 1, 2), (0, 2, 3)]
    fin_top = [(-0.05, 0.17), (0.12, 0.3), (0.2, 0.15)]
    fin_bottom = [(0.0, -0.15), (0.1, -0.25), (0.16, -0.13)]
    eye = [(-0.24, 0.07)] + [(-0.24 + 0.035 * math.cos(2 * math.pi * i / 16), 0.07 + 0.035 * math.sin(2 * math.pi * i / 16)) for i in range(17)]
    prims = [two_sided(fan(body), body, skin_mat),
             two_sided(tail_tris, tail, fin_mat),
             two_sided([(0, 1, 2)], fin_top, fin_mat),
             two_sided([(0, 1, 2)], fin_bottom, fin_mat),
             two_sided(fan(eye), eye, eye_mat, eye=True, lift=0.01)]
    mesh = w.mesh("Fish", prims)

    # nodes: Body (the part that turns) holds the mesh and the joints
    eye_n = w.node("Eye", translation=tuple(joints_at["Eye"][i] - joints_at["Head"][i] for i in range(3)))
    head_n = w.node("Head", children=[eye_n], translation=joints_at["Head"])
    tail_n = w.node("Tail", translation=joints_at["Tail"])
    spine_n = w.node("Spine", children=[head_n, tail_n])
    mesh_n = w.node("FishMesh", mesh=mesh)
    body_n = w.node("Body", children=[mesh_n, spine_n], root=True)
    node_of = {"Spine": spine_n, "Head": head_n, "Tail": tail_n, "Eye": eye_n}
    inv = []
    for name in order:
        x, y, z = joints_at[name]
        inv.append((1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -x, -y, -z, 1))
    sk = w.skin([node_of[n] for n in order], inv)
    w.doc["nodes"][mesh_n]["skin"] = sk

    def sway(node, seconds, degrees, steps=8, phase=0.0):
        times = [seconds * i / steps for i in range(steps + 1)]
        values = [_quat_y(degrees * math.sin(2 * math.pi * i / steps + phase)) for i in range(steps + 1)]
        return (node, "rotation", times, values)

    w.animation("swim", [sway(tail_n, 1.0, 25), sway(head_n, 1.0, 6, phase=math.pi)])
    w.animation("fast", [sway(tail_n, 0.5, 35), sway(head_n, 0.5, 8, phase=math.pi)])
    w.animation("die", [sway(tail_n, 1.0, 40, steps=12),
                        (spine_n, "scale", [0.0, 0.6, 1.0], [(1, 1, 1), (0.8, 1, 0.8), (0.2, 1, 0.2)])])
    w.animation("blink", [(eye_n, "scale", [0.0, 0.1, 0.2], [(1, 1, 1), (1, 1, 0.1), (1, 1, 1)])])
    return w.glb()


if __name__ == "__main__":
    with open(os.path.join(HERE, "coin.glb"), "wb") as f:
        f.write(coin())
    with open(os.path.join(HERE, "..", "_GameModule", "Fish", "art", "fishmodel.glb"), "wb") as f:
        f.write(fish())

#!/usr/bin/env python3
"""Builds the lobby's 3D coin (coin.glb): a gold disc whose two faces show coin.png, with a
bevelled rim, 1 unit across and 0.16 thick, its faces towards -z and +z; the baccarat squeeze
card (card.glb, see card()); and the battle's monster
(battle_monster.glb): a skinned blob 1.2 units tall on the joints Body and Head, facing +z, with the
clips idle, walk (looping) and die (it tips over backwards and sinks); and the Fish module's
skinned flat fish (../_GameModule/Fish/art/fishmodel.glb)."""
import math, os, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
from gltf import Writer, ellipsoid, oriented
import pngart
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


# ---- The squeeze card ----------------------------------------------------------------------------
# A card 2.4 x 3.2 lying in the engine's xy plane, centred on the origin, its back towards -z (the
# camera's side) and its face towards +z: a grid of 24 x 32 vertices per side. It comes as eight
# variants, one root node "Variant<k>" each, for the eight places a squeeze can start (k = 1 bottom
# middle, 2 bottom-left corner, 3 left, 4 top-left corner, 5 top, 6 top-right corner, 7 right,
# 8 bottom-right corner). A variant's mesh hangs on a chain of hinges across the card, 0.1 apart,
# starting at its edge or corner: "Flip" (at the centre) > "Flip2" > "Bone" (the part that stays
# down) > "H1" > "H2" > ... Its clip "Rub<k>" (1 s) curls the card up from that edge, the lifted
# length growing with the time; "Turn<k>" (0.25 s) goes on from the end of "Rub<k>" to the card lying
# face up, flipped about its middle (the two "Flip" nodes and "Bone" turn 60 degrees each, so that no
# key turns a node by more than 60). The face uvs are laid out so that the face reads upright once
# turned. Written in engine coordinates and mirrored in x on the way out, as glTF's x is on import.
CW, CH, NX, NY, STEP, CURL, MAX_CURL = 2.4, 3.2, 24, 32, 0.1, 0.3, math.radians(170)
S2 = math.sqrt(0.5)
# k: the direction into the card from where the squeeze starts, and the axis the card flips about
VARIANTS = {1: ((0, 1), (1, 0)), 2: ((S2, S2), (1, 0)), 3: ((1, 0), (0, -1)), 4: ((S2, -S2), (-1, 0)),
            5: ((0, -1), (-1, 0)), 6: ((-S2, -S2), (-1, 0)), 7: ((-1, 0), (0, 1)), 8: ((-S2, S2), (1, 0))}


def mirror(v):
    return (-v[0],) + tuple(v[1:])


def qaxis(axis, angle):
    s = math.sin(angle / 2)
    q = (axis[0] * s, axis[1] * s, axis[2] * s, math.cos(angle / 2))
    return (q[0], -q[1], -q[2], q[3])          # mirrored in x for glTF


def card_back(x, y):
    # 96 x 128: a red back with a white border and a lattice
    w, h = 96, 128
    edge = min(x, y, w - x, h - y)
    if edge < 4: return (250, 250, 246, 255)
    if edge < 6: return (150, 20, 30, 255)
    u, v = (x - w / 2) / 6.0, (y - h / 2) / 6.0
    lattice = abs(math.sin(u + v)) < 0.25 or abs(math.sin(u - v)) < 0.25
    r, g, b = (200, 40, 50) if lattice else (165, 25, 35)
    if edge < 10: r, g, b = 235, 200, 120
    return (r, g, b, 255)


def card_face(x, y):
    # the face before the game gives it one: plain white, a thin grey border
    edge = min(x, y, 96 - x, 128 - y)
    return (200, 200, 200, 255) if edge < 2 else (252, 252, 250, 255)


def card():
    pngart.png(HERE, "card_back.png", 96, 128, card_back)
    pngart.png(HERE, "card_face.png", 96, 128, card_face)
    w = Writer()
    with open(os.path.join(HERE, "card_back.png"), "rb") as f: back_tex = w.image(f.read(), "card_back.png")
    with open(os.path.join(HERE, "card_face.png"), "rb") as f: face_tex = w.image(f.read(), "card_face.png")
    back_mat = w.material("CardBack", (1, 1, 1, 1), texture=back_tex, unlit=True)
    face_mat = w.material("CardFace", (1, 1, 1, 1), texture=face_tex, unlit=True)
    grid = [(-CW / 2 + CW * i / (NX - 1), -CH / 2 + CH * j / (NY - 1)) for j in range(NY) for i in range(NX)]
    quads = [(j * NX + i, j * NX + i + 1, (j + 1) * NX + i, (j + 1) * NX + i + 1) for j in range(NY - 1) for i in range(NX - 1)]

    def upright_uv(x, y):
        # glTF uv: v from the top of the picture
        return ((x + CW / 2) / CW, 1 - (y + CH / 2) / CH)

    # what all variants share: each side's positions, normals, uvs (the face's for a turn about a
    # horizontal or an upright axis), weights and triangles
    shared = {}
    tris = []
    for a, b, c, d in quads: tris += [(a, b, d), (a, d, c)]
    for side, z, nz, mat in (("back", -0.002, -1.0, back_mat), ("face", 0.002, 1.0, face_mat)):
        pos = [mirror((x, y, z)) for (x, y) in grid]
        nor = [mirror((0.0, 0.0, nz))] * len(grid)
        sh = {"positions": w.accessor(pos, "VEC3", minmax=True), "normals": w.accessor(nor, "VEC3"),
              "weights": w.accessor([(1.0, 0.0, 0.0, 0.0)] * len(grid), "VEC4"),
              "indices": w.accessor(oriented(pos, nor, tris), "SCALAR", component=5125, target=34963), "material": mat}
        if side == "back": sh["uvs"] = w.accessor([upright_uv(x, y) for (x, y) in grid], "VEC2")
        else:
            sh["uvs_x"] = w.accessor([upright_uv(x, -y) for (x, y) in grid], "VEC2")   # turned about a horizontal axis
            sh["uvs_y"] = w.accessor([upright_uv(-x, y) for (x, y) in grid], "VEC2")   # about an upright one
        shared[side] = sh

    for k in range(1, 9):
        (dx, dy), (fx, fy) = VARIANTS[k]
        corner = dx != 0 and dy != 0
        # u: distance into the card from the start along (dx, dy); the start has u = 0
        start_u = (CW / 2 * abs(dx) + CH / 2 * abs(dy))
        def u_of(p): return p[0] * dx + p[1] * dy + start_u
        extent = 2 * start_u
        lift = (0.45 if corner else 0.6) * extent
        hinges = int(round(lift / STEP))
        lift = hinges * STEP
        # hinge i (1..hinges) sits at u = lift - (i - 1) * STEP; the bone below it carries u from there towards the start
        def bone_of(u):
            if u >= lift: return 2
            return 2 + min(hinges, int((lift - u) / STEP) + 1)
        axis = (dy, -dx, 0.0)
        flip_axis = (fx, fy, 0.0)
        # nodes: Flip at the centre, Flip2 and Bone on it, the hinges at their places along the chain
        first = len(w.doc["nodes"])
        names = ["Flip", "Flip2", "Bone"] + ["H%d" % i for i in range(1, hinges + 1)]
        places = [(0.0, 0.0), (0.0, 0.0), (0.0, 0.0)]
        for i in range(1, hinges + 1):
            h = lift - (i - 1) * STEP
            places.append(((h - start_u) * dx, (h - start_u) * dy))
        for n, name in enumerate(names):
            prev = places[n - 1] if n > 0 else (0.0, 0.0)
            t = (places[n][0] - prev[0], places[n][1] - prev[1], 0.0)
            w.node(name, translation=mirror(t), children=[first + n + 1] if n + 1 < len(names) else None)
        joints = list(range(first, first + len(names)))
        ibm = []
        for (px, py) in places:
            gx, gy, gz = mirror((px, py, 0.0))
            ibm.append((1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -gx, -gy, -gz, 1))
        # the two sides: only the joints are the variant's own
        prims = []
        for side in ("back", "face"):
            sh = shared[side]
            jn = w.accessor([(bone_of(u_of(p)), 0, 0, 0) for p in grid], "VEC4", component=5121)
            prims.append({"positions": sh["positions"], "normals": sh["normals"],
                          "uvs": sh["uvs"] if side == "back" else sh["uvs_x" if fy == 0 else "uvs_y"],
                          "joints": jn, "weights": sh["weights"], "indices": sh["indices"], "material": sh["material"]})
        mesh = w.mesh("Card%d" % k, prims)
        mesh_node = w.node("Card", mesh=mesh)
        w.doc["nodes"][mesh_node]["skin"] = w.skin(joints, ibm)
        w.node("Variant%d" % k, children=[first, mesh_node], root=True)

        # Rub<k>: the lifted length L grows with the time; the card bends over the hinges within L
        # by CURL radius, up to MAX_CURL
        def pose(L):
            def theta(h): return max(0.0, min(MAX_CURL, (L - h) / CURL))
            out, before = [], 0.0
            for i in range(1, hinges + 1):
                h = lift - (i - 1) * STEP
                total = theta(h)
                out.append(total - before)
                before = total
            return out
        keys = 24
        times = [i / keys for i in range(keys + 1)]
        rub_poses = [pose(t * lift) for t in times]
        # the rub also holds "Flip", "Flip2" and "Bone" flat, so a card that turned comes back face down
        # when it plays the rub again (the turn is the only other clip that moves them)
        chans = [(first + n, "rotation", [0.0, 1.0], [qaxis(flip_axis, 0.0)] * 2) for n in range(3)]
        for i in range(hinges):
            chans.append((first + 3 + i, "rotation", times, [qaxis(axis, p[i]) for p in rub_poses]))
        w.animation("Rub%d" % k, chans)
        # Turn<k>: from the end of the rub to face up
        tk = 12
        ttimes = [0.25 * i / tk for i in range(tk + 1)]
        end = rub_poses[-1]
        chans = []
        for n in range(3):
            chans.append((first + n, "rotation", ttimes, [qaxis(flip_axis, math.radians(60) * i / tk) for i in range(tk + 1)]))
        for i in range(hinges):
            chans.append((first + 3 + i, "rotation", ttimes, [qaxis(axis, end[i] * (1 - s / tk)) for s in range(tk + 1)]))
        w.animation("Turn%d" % k, chans)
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
    def solid(c, r):
        pos, nor, tris = ellipsoid(c, r, 18, 12, true_normals=False)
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
        pos, nor, idx = solid(c, r)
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
    with open(os.path.join(HERE, "card.glb"), "wb") as f:
        f.write(card())
    with open(os.path.join(HERE, "battle_monster.glb"), "wb") as f:
        f.write(battle_monster())
    # the battle ground's day and night lightmaps: light pooled in the middle, darker at the rim
    for name, (r, g, b), rim in (("lm_day_0.png", (255, 244, 220), 0.7), ("lm_night_0.png", (70, 90, 150), 0.45)):
        def px(x, y, r=r, g=g, b=b, rim=rim):
            d = min(1.0, math.hypot(x - 31.5, y - 31.5) / 45)
            k = 1 - (1 - rim) * d
            return (int(r * k), int(g * k), int(b * k), 255)
        png(HERE, name, 64, 64, px)
    with open(os.path.join(HERE, "..", "_GameModule", "Fish", "art", "fishmodel.glb"), "wb") as f:
        f.write(fish())

#!/usr/bin/env python3
"""Writes bend.gltf: a strip of four vertices on two joints (the lower pair on "Hip", the upper on
"Knee", one unit above it) and the clip "Bend", in which over one second the hip moves 2 along x
and the knee turns 90 degrees about z."""
import math, os, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "..", "..", "content", "art"))
from gltf import Writer, oriented

w = Writer()
mat = w.material("Skin", (0.2, 0.6, 1.0, 1.0), unlit=True)
pos = [(0, 0, 0), (1, 0, 0), (0, 2, 0), (1, 2, 0)]
nor = [(0, 0, 1)] * 4
strip = {"positions": pos, "normals": nor, "uvs": [(0, 1), (1, 1), (0, 0), (1, 0)],
         "joints": [(0, 0, 0, 0), (0, 0, 0, 0), (1, 0, 0, 0), (1, 0, 0, 0)],
         "weights": [(1, 0, 0, 0)] * 4,
         "indices": oriented(pos, nor, [(0, 1, 2), (1, 3, 2)]), "material": mat}
mesh = w.mesh("Strip", [strip])
knee = w.node("Knee", translation=(0, 1, 0))
hip = w.node("Hip", children=[knee], root=True)
w.node("Body", mesh=mesh, root=True)
w.doc["nodes"][2]["skin"] = w.skin([hip, knee], [
    (1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1),
    (1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1)])
s = math.sin(math.pi / 4)
w.animation("Bend", [
    (hip, "translation", [0.0, 1.0], [(0, 0, 0), (2, 0, 0)]),
    (knee, "rotation", [0.0, 1.0], [(0, 0, 0, 1), (0, 0, s, s)]),
])
with open(os.path.join(HERE, "bend.gltf"), "wb") as f:
    f.write(w.gltf())

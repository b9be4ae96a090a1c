"""A small glTF 2.0 writer for our own models: meshes of triangles with normals, uvs, joints and
weights, materials with a base colour and an optional embedded PNG, nodes, one skin and clips.
Writes .glb (binary) or .gltf (JSON with the buffer as a data URI)."""
import base64, json, math, struct


class Writer:
    def __init__(self):
        self.bin = bytearray()
        self.doc = {"asset": {"version": "2.0", "generator": "make_models.py"},
                    "buffers": [], "bufferViews": [], "accessors": [], "meshes": [], "materials": [],
                    "nodes": [], "scenes": [{"nodes": []}], "scene": 0}

    def _view(self, data, target=None):
        while len(self.bin) % 4: self.bin.append(0)
        view = {"buffer": 0, "byteOffset": len(self.bin), "byteLength": len(data)}
        if target: view["target"] = target
        self.bin += data
        self.doc["bufferViews"].append(view)
        return len(self.doc["bufferViews"]) - 1

    def accessor(self, values, kind, component=5126, target=34962, minmax=False):
        """values: a list of tuples (or of numbers for SCALAR); component 5126 float, 5125 uint, 5121 ubyte."""
        fmt = {5126: "f", 5125: "I", 5121: "B", 5123: "H"}[component]
        flat = [x for v in values for x in (v if isinstance(v, (tuple, list)) else (v,))]
        data = struct.pack("<%d%s" % (len(flat), fmt), *flat)
        acc = {"bufferView": self._view(data, target), "componentType": component, "count": len(values), "type": kind}
        if minmax:
            n = len(values[0])
            acc["min"] = [min(v[i] for v in values) for i in range(n)]
            acc["max"] = [max(v[i] for v in values) for i in range(n)]
        self.doc["accessors"].append(acc)
        return len(self.doc["accessors"]) - 1

    def image(self, png_bytes, name):
        self.doc.setdefault("images", []).append({"bufferView": self._view(png_bytes), "mimeType": "image/png", "name": name})
        self.doc.setdefault("textures", []).append({"source": len(self.doc["images"]) - 1})
        return len(self.doc["textures"]) - 1

    def material(self, name, color, texture=None, unlit=False):
        pbr = {"baseColorFactor": list(color), "metallicFactor": 0.0, "roughnessFactor": 0.6}
        if texture is not None: pbr["baseColorTexture"] = {"index": texture}
        m = {"name": name, "pbrMetallicRoughness": pbr}
        if unlit:
            m["extensions"] = {"KHR_materials_unlit": {}}
            self.doc.setdefault("extensionsUsed", []).append("KHR_materials_unlit")
        self.doc["materials"].append(m)
        return len(self.doc["materials"]) - 1

    def mesh(self, name, primitives):
        """primitives: dicts with positions, normals, uvs (optional), joints/weights (optional), indices, material.
        Any of them may be an accessor index already written (shared between meshes) instead of a list."""
        out = []
        def acc(values, *args, **kw):
            return values if isinstance(values, int) else self.accessor(values, *args, **kw)
        for p in primitives:
            attrs = {"POSITION": acc(p["positions"], "VEC3", minmax=True),
                     "NORMAL": acc(p["normals"], "VEC3")}
            if p.get("uvs") is not None: attrs["TEXCOORD_0"] = acc(p["uvs"], "VEC2")
            if p.get("joints") is not None:
                attrs["JOINTS_0"] = acc(p["joints"], "VEC4", component=5121)
                attrs["WEIGHTS_0"] = acc(p["weights"], "VEC4")
            idx = acc(p["indices"], "SCALAR", component=5125, target=34963)
            out.append({"attributes": attrs, "indices": idx, "material": p["material"]})
        self.doc["meshes"].append({"name": name, "primitives": out})
        return len(self.doc["meshes"]) - 1

    def node(self, name, mesh=None, children=None, translation=None, root=False):
        n = {"name": name}
        if mesh is not None: n["mesh"] = mesh
        if children: n["children"] = children
        if translation: n["translation"] = list(translation)
        self.doc["nodes"].append(n)
        i = len(self.doc["nodes"]) - 1
        if root: self.doc["scenes"][0]["nodes"].append(i)
        return i

    def skin(self, joints, inverse_binds):
        acc = self.accessor([tuple(m) for m in inverse_binds], "MAT4", target=None)
        self.doc.setdefault("skins", []).append({"joints": joints, "inverseBindMatrices": acc})
        return len(self.doc["skins"]) - 1

    def animation(self, name, channels):
        """channels: (node, path, times, values) with path translation, rotation or scale."""
        anim = {"name": name, "samplers": [], "channels": []}
        for node, path, times, values in channels:
            t = self.accessor(times, "SCALAR", target=None, minmax=False)
            self.doc["accessors"][t]["min"] = [min(times)]
            self.doc["accessors"][t]["max"] = [max(times)]
            v = self.accessor(values, "VEC4" if path == "rotation" else "VEC3", target=None)
            anim["samplers"].append({"input": t, "output": v, "interpolation": "LINEAR"})
            anim["channels"].append({"sampler": len(anim["samplers"]) - 1, "target": {"node": node, "path": path}})
        self.doc.setdefault("animations", []).append(anim)

    def glb(self):
        while len(self.bin) % 4: self.bin.append(0)
        self.doc["buffers"] = [{"byteLength": len(self.bin)}]
        js = json.dumps(self.doc, separators=(",", ":")).encode()
        while len(js) % 4: js += b" "
        body = struct.pack("<II", len(js), 0x4E4F534A) + js + struct.pack("<II", len(self.bin), 0x004E4942) + bytes(self.bin)
        return struct.pack("<III", 0x46546C67, 2, 12 + len(body)) + body

    def gltf(self):
        self.doc["buffers"] = [{"byteLength": len(self.bin),
                                "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(self.bin)).decode()}]
        return json.dumps(self.doc, indent=1).encode()


def oriented(positions, normals, tris):
    """Turns each triangle counter-clockwise seen from the side its normals face (glTF's front)."""
    out = []
    for a, b, c in tris:
        pa, pb, pc = positions[a], positions[b], positions[c]
        u = [pb[i] - pa[i] for i in range(3)]
        v = [pc[i] - pa[i] for i in range(3)]
        n = (u[1] * v[2] - u[2] * v[1], u[2] * v[0] - u[0] * v[2], u[0] * v[1] - u[1] * v[0])
        s = [normals[a][i] + normals[b][i] + normals[c][i] for i in range(3)]
        out += [a, b, c] if sum(n[i] * s[i] for i in range(3)) >= 0 else [a, c, b]
    return out


def ellipsoid(c, r, seg=20, rings=14, true_normals=True):
    """An ellipsoid about c with radii r: positions, normals and triangles (rings from the top down).
    The normals are the surface's own, or with true_normals False those of the unit sphere it is
    stretched from."""
    pos, nor, tris = [], [], []
    for j in range(rings + 1):
        v = math.pi * j / rings
        for i in range(seg + 1):
            u = 2 * math.pi * i / seg
            n = (math.sin(v) * math.cos(u), math.cos(v), math.sin(v) * math.sin(u))
            pos.append((c[0] + r[0] * n[0], c[1] + r[1] * n[1], c[2] + r[2] * n[2]))
            if true_normals:
                l = math.sqrt((n[0] / r[0]) ** 2 + (n[1] / r[1]) ** 2 + (n[2] / r[2]) ** 2) or 1
                nor.append((n[0] / r[0] / l, n[1] / r[1] / l, n[2] / r[2] / l))
            else:
                nor.append(n)
    row = seg + 1
    for j in range(rings):
        for i in range(seg):
            a, b, cc, d = j * row + i, j * row + i + 1, (j + 1) * row + i, (j + 1) * row + i + 1
            tris += [(a, cc, d), (a, d, b)]
    return pos, nor, tris


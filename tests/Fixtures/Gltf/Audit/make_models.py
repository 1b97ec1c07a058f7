#!/usr/bin/env python3
"""Writes the audit's glTF models (standard library only) into the folder given (default: beside this file).

Small ones are committed; the big grid (big500k.glb, about 12 MB) is written on demand with --big, and
the memory repros (PNG bombs, a sparse accessor of 150 million vertices, the grid drawn by 50 nodes)
with --bombs FOLDER (after --big FOLDER for the last).
"""
import json, math, os, struct, sys, zlib, base64

OUT = os.path.dirname(os.path.abspath(__file__))


def pad(b, fill=b"\0"):
    return b + fill * ((4 - len(b) % 4) % 4)


def glb(doc, binary):
    j = pad(json.dumps(doc, separators=(",", ":")).encode(), b" ")
    chunks = struct.pack("<II", len(j), 0x4E4F534A) + j
    if binary is not None:
        binary = pad(binary)
        chunks += struct.pack("<II", len(binary), 0x004E4942) + binary
    return struct.pack("<III", 0x46546C67, 2, 12 + len(chunks)) + chunks


def write(name, data):
    path = os.path.join(OUT, name)
    with open(path, "wb") as f:
        f.write(data if isinstance(data, bytes) else json.dumps(data, indent=1).encode())
    return path


class Builder:
    """Accumulates one binary buffer, its views and accessors."""

    def __init__(self):
        self.bin = b""
        self.views, self.accessors = [], []

    def add(self, fmt, values, comp, typ, count, target=None, minmax=None):
        data = pad(struct.pack("<" + fmt * (len(values)), *values))
        view = {"buffer": 0, "byteOffset": len(self.bin), "byteLength": len(data)}
        if target:
            view["target"] = target
        self.bin += data
        self.views.append(view)
        acc = {"bufferView": len(self.views) - 1, "componentType": comp, "count": count, "type": typ}
        if minmax:
            acc["min"], acc["max"] = minmax
        self.accessors.append(acc)
        return len(self.accessors) - 1

    def vec3(self, pts):
        flat = [c for p in pts for c in p]
        mins = [min(p[i] for p in pts) for i in range(3)]
        maxs = [max(p[i] for p in pts) for i in range(3)]
        return self.add("f", flat, 5126, "VEC3", len(pts), 34962, (mins, maxs))

    def vec2(self, pts):
        return self.add("f", [c for p in pts for c in p], 5126, "VEC2", len(pts), 34962)

    def vec4(self, pts):
        return self.add("f", [c for p in pts for c in p], 5126, "VEC4", len(pts), 34962)

    def indices(self, idx):
        return self.add("I", idx, 5125, "SCALAR", len(idx), 34963)

    def doc(self, **parts):
        d = {"asset": {"version": "2.0"}, "buffers": [{"byteLength": len(pad(self.bin))}],
             "bufferViews": self.views, "accessors": self.accessors}
        d.update(parts)
        return d


def box(b, sx=0.5, sy=0.5, sz=0.5, uv=False):
    """A box's 24 vertices, normals, optional uvs and 36 indices, as accessor indices."""
    faces = [((1, 0, 0), (0, 1, 0)), ((-1, 0, 0), (0, 1, 0)), ((0, 1, 0), (0, 0, -1)),
             ((0, -1, 0), (0, 0, 1)), ((0, 0, 1), (0, 1, 0)), ((0, 0, -1), (0, 1, 0))]
    pos, nrm, uvs, idx = [], [], [], []
    for n, up in faces:
        right = (up[1] * n[2] - up[2] * n[1], up[2] * n[0] - up[0] * n[2], up[0] * n[1] - up[1] * n[0])
        base = len(pos)
        for (u, v) in ((-1, -1), (1, -1), (1, 1), (-1, 1)):
            p = [n[i] + right[i] * u + up[i] * v for i in range(3)]
            pos.append((p[0] * sx, p[1] * sy, p[2] * sz))
            nrm.append(n)
            uvs.append(((u + 1) / 2, (1 - v) / 2))
        idx += [base, base + 1, base + 2, base, base + 2, base + 3]
    attrs = {"POSITION": b.vec3(pos), "NORMAL": b.vec3(nrm)}
    if uv:
        attrs["TEXCOORD_0"] = b.vec2(uvs)
    return {"attributes": attrs, "indices": b.indices(idx)}


def quad(b, w=1.0, h=1.0, z=0.0):
    pos = [(-w, -h, z), (w, -h, z), (w, h, z), (-w, h, z)]
    nrm = [(0, 0, 1)] * 4
    uvs = [(0, 1), (1, 1), (1, 0), (0, 0)]
    return {"attributes": {"POSITION": b.vec3(pos), "NORMAL": b.vec3(nrm), "TEXCOORD_0": b.vec2(uvs)},
            "indices": b.indices([0, 1, 2, 0, 2, 3])}


def png(w, h, pixels=None, declared=None):
    """An RGBA PNG; with declared=(W, H) the header lies about the size of the tiny image data."""
    if pixels is None:
        pixels = [(255, 255, 255, 255)] * (w * h)
    raw = b"".join(b"\0" + bytes(c for p in pixels[y * w:(y + 1) * w] for c in p) for y in range(h))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    W, H = declared or (w, h)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) + \
        chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b"")


def arrow(b):
    """An up-pointing asymmetric shape: a tall red bar with a green block at its top right."""
    bar = box(b, 0.1, 0.5, 0.1)
    return bar


def materials_common():
    return [{"pbrMetallicRoughness": {"baseColorFactor": [1, 0.1, 0.1, 1], "metallicFactor": 0, "roughnessFactor": 0.8}},
            {"pbrMetallicRoughness": {"baseColorFactor": [0.1, 1, 0.1, 1], "metallicFactor": 0, "roughnessFactor": 0.8}}]


def simple(name, extra_doc=None, prims=None, nodes=None, scale_pos=1.0, **kw):
    b = Builder()
    prim = box(b)
    prim["material"] = 0
    doc = b.doc(meshes=[{"primitives": [prim]}], nodes=nodes or [{"mesh": 0}], scenes=[{"nodes": [0]}], scene=0,
                materials=materials_common())
    if extra_doc:
        extra_doc(doc, b)
        doc["buffers"][0]["byteLength"] = len(pad(b.bin))
    return doc, b.bin


def main(argv):
    global OUT
    args = [a for a in argv if not a.startswith("--")]
    if args:
        OUT = args[0]
        os.makedirs(OUT, exist_ok=True)

    # A plain box: the baseline model for cache, reload and chained-load checks.
    doc, bin_ = simple("box")
    write("box.glb", glb(doc, bin_))

    # Fault 1: a node chain 100,000 levels deep (valid JSON).
    n = 100000
    nodes = [{"children": [i + 1]} for i in range(n - 1)] + [{"mesh": 0}]
    doc, bin_ = simple("chain")
    doc["nodes"] = nodes
    write("chain100k.glb", glb(doc, bin_))

    # Fault 4: the mesh's coordinates are huge and the node scales them by 8e-6, as optimiser output does.
    # Red bar (material 0) on the left, green block (material 1) at the top right: flipped shows green at the bottom.
    b = Builder()
    k = 1 / 8e-6
    bar = box(b, 0.15 * k, 0.6 * k, 0.15 * k)
    bar["material"] = 0
    top = box(b, 0.3 * k, 0.15 * k, 0.15 * k)
    top["material"] = 1
    doc = b.doc(meshes=[{"primitives": [bar]}, {"primitives": [top]}],
                nodes=[{"children": [1, 2], "scale": [8e-6, 8e-6, 8e-6]},
                       {"mesh": 0, "translation": [-0.3 * k, 0, 0]},
                       {"mesh": 1, "translation": [0.2 * k, 0.55 * k, 0]}],
                scenes=[{"nodes": [0]}], scene=0, materials=materials_common())
    write("tinyscale.glb", glb(doc, b.bin))
    # The same model at scale 1 with small coordinates: the reference for the orientation.
    b = Builder()
    bar = box(b, 0.15, 0.6, 0.15); bar["material"] = 0
    top = box(b, 0.3, 0.15, 0.15); top["material"] = 1
    doc = b.doc(meshes=[{"primitives": [bar]}, {"primitives": [top]}],
                nodes=[{"children": [1, 2]}, {"mesh": 0, "translation": [-0.3, 0, 0]}, {"mesh": 1, "translation": [0.2, 0.55, 0]}],
                scenes=[{"nodes": [0]}], scene=0, materials=materials_common())
    write("unitscale.glb", glb(doc, b.bin))

    # Fault 8: a node names light 5 of one light; another model has one light of an unknown type.
    def lights(kinds, ref):
        def f(doc, b):
            doc["extensionsUsed"] = ["KHR_lights_punctual"]
            doc["extensions"] = {"KHR_lights_punctual": {"lights": kinds}}
            doc["nodes"] = [{"mesh": 0, "children": [1]}, {"translation": [0, 1, 1], "extensions": {"KHR_lights_punctual": {"light": ref}}}]
        return f
    doc, bin_ = simple("l", lights([{"type": "point", "color": [1, 0, 0], "intensity": 20}], 5))
    write("light-beyond.glb", glb(doc, bin_))
    doc, bin_ = simple("l", lights([{"type": "area", "color": [1, 0, 0], "intensity": 20}], 0))
    write("light-unknown-type.glb", glb(doc, bin_))

    # Fault 9: JSON that parses but is wrong.
    def edit(fn):
        doc, bin_ = simple("w")
        fn(doc)
        return glb(doc, bin_)
    write("wrong-attribute-index.glb", edit(lambda d: d["meshes"][0]["primitives"][0]["attributes"].__setitem__("POSITION", 99)))
    write("wrong-material-index.glb", edit(lambda d: d["meshes"][0]["primitives"][0].__setitem__("material", 42)))
    write("wrong-node-cycle.glb", edit(lambda d: d.__setitem__("nodes", [{"mesh": 0, "children": [1]}, {"children": [0]}])))
    write("wrong-scene-node.glb", edit(lambda d: d.__setitem__("scenes", [{"nodes": [7]}])))
    write("wrong-mesh-index.glb", edit(lambda d: d.__setitem__("nodes", [{"mesh": 3}])))
    write("wrong-lying-bytelength.glb", edit(lambda d: d["bufferViews"][0].__setitem__("byteLength", 10 ** 6)))
    write("wrong-type-string.glb", edit(lambda d: d["accessors"][0].__setitem__("count", "many")))

    # Fault 10: a points primitive and a lines primitive beside a box.
    def pl(doc, b):
        pts = [(x * 0.2 - 1, 1.0, 0) for x in range(11)]
        p = b.vec3(pts)
        doc["meshes"][0]["primitives"].append({"attributes": {"POSITION": p}, "mode": 0, "material": 1})
        lpts = [(-1, -0.8, 0), (1, -0.8, 0), (-1, -1, 0), (1, -1, 0)]
        l = b.vec3(lpts)
        doc["meshes"][0]["primitives"].append({"attributes": {"POSITION": l}, "mode": 1, "material": 1})
    doc, bin_ = simple("pl", pl)
    write("points-lines.glb", glb(doc, bin_))

    # Local lights: a white floor quad facing +z lit by a red point light and a green spot light of its own.
    b = Builder()
    q = quad(b, 2, 2)
    q["material"] = 0
    doc = b.doc(meshes=[{"primitives": [q]}],
                materials=[{"pbrMetallicRoughness": {"baseColorFactor": [1, 1, 1, 1], "metallicFactor": 0, "roughnessFactor": 1}}],
                nodes=[{"mesh": 0, "children": [1, 2]},
                       {"translation": [-1, 0, 0.6], "extensions": {"KHR_lights_punctual": {"light": 0}}},
                       {"translation": [1, 0, 1.5], "extensions": {"KHR_lights_punctual": {"light": 1}}}],
                scenes=[{"nodes": [0]}], scene=0, extensionsUsed=["KHR_lights_punctual"],
                extensions={"KHR_lights_punctual": {"lights": [
                    {"type": "point", "color": [1, 0, 0], "intensity": 6, "range": 3},
                    {"type": "spot", "color": [0, 1, 0], "intensity": 30, "range": 5,
                     "spot": {"innerConeAngle": 0.2, "outerConeAngle": 0.4}}]}})
    write("local-lights.glb", glb(doc, b.bin))
    # The same quad with only the spot light, then only the point light, at intensities that do not saturate.
    import copy
    spot = copy.deepcopy(doc)
    spot["nodes"][0]["children"] = [2]
    spot["extensions"]["KHR_lights_punctual"]["lights"][1]["intensity"] = 4
    write("local-spot.glb", glb(spot, b.bin))
    point = copy.deepcopy(doc)
    point["nodes"][0]["children"] = [1]
    point["extensions"]["KHR_lights_punctual"]["lights"][0]["intensity"] = 1
    write("local-point.glb", glb(point, b.bin))

    # Materials: four quads side by side.
    #  0 alpha MASK with cutoff 0.5 over a texture whose left half has alpha 0.2 and right half 0.8,
    #  1 alpha BLEND (blue, alpha 0.5) in front of 2 an opaque yellow quad behind it,
    #  3 single-sided quad seen from the back (must be culled), 4 the same double-sided (must show),
    #  5 emissive green with KHR_materials_emissive_strength 4 on black base,
    #  6 a checker texture with KHR_texture_transform scale 4 (16 squares a side instead of 4).
    b = Builder()
    half = [(255, 0, 0, 50) if x < 8 else (255, 0, 0, 205) for y in range(16) for x in range(16)]
    checker = [((255, 255, 255, 255) if ((x // 4) + (y // 4)) % 2 == 0 else (0, 0, 0, 255)) for y in range(16) for x in range(16)]
    imgs = [png(16, 16, half), png(16, 16, checker)]
    images = []
    for im in imgs:
        images.append({"uri": "data:image/png;base64," + base64.b64encode(im).decode()})
    def qat(x, y, z=0.0, back=False, w=0.4):
        pos = [(x - w, y - w, z), (x + w, y - w, z), (x + w, y + w, z), (x - w, y + w, z)]
        if back:
            pos = [pos[1], pos[0], pos[3], pos[2]]
        nrm = [(0, 0, -1 if back else 1)] * 4
        uvs = [(0, 1), (1, 1), (1, 0), (0, 0)] if not back else [(1, 1), (0, 1), (0, 0), (1, 0)]
        return {"attributes": {"POSITION": b.vec3(pos), "NORMAL": b.vec3(nrm), "TEXCOORD_0": b.vec2(uvs)},
                "indices": b.indices([0, 1, 2, 0, 2, 3])}
    prims = []
    p = qat(-2.0, 0.5); p["material"] = 0; prims.append(p)
    p = qat(-1.0, 0.5, 0.2); p["material"] = 1; prims.append(p)       # blend, nearer
    p = qat(-0.8, 0.3, -0.2); p["material"] = 2; prims.append(p)      # opaque behind it
    p = qat(0.0, 0.5, back=True); p["material"] = 3; prims.append(p)  # single-sided, facing away
    p = qat(1.0, 0.5, back=True); p["material"] = 4; prims.append(p)  # double-sided, facing away
    p = qat(2.0, 0.5); p["material"] = 5; prims.append(p)
    p = qat(-1.0, -0.6, w=0.5); p["material"] = 6; prims.append(p)
    p = qat(0.2, -0.6, w=0.5); p["material"] = 7; prims.append(p)
    white = lambda: {"baseColorFactor": [1, 1, 1, 1], "metallicFactor": 0, "roughnessFactor": 1}
    mats = [
        {"alphaMode": "MASK", "alphaCutoff": 0.5, "pbrMetallicRoughness": dict(white(), baseColorTexture={"index": 0})},
        {"alphaMode": "BLEND", "pbrMetallicRoughness": {"baseColorFactor": [0, 0, 1, 0.5], "metallicFactor": 0, "roughnessFactor": 1}},
        {"pbrMetallicRoughness": {"baseColorFactor": [1, 1, 0, 1], "metallicFactor": 0, "roughnessFactor": 1}},
        {"pbrMetallicRoughness": {"baseColorFactor": [1, 0, 1, 1], "metallicFactor": 0, "roughnessFactor": 1}},
        {"doubleSided": True, "pbrMetallicRoughness": {"baseColorFactor": [0, 1, 1, 1], "metallicFactor": 0, "roughnessFactor": 1}},
        {"emissiveFactor": [0, 0.25, 0], "extensions": {"KHR_materials_emissive_strength": {"emissiveStrength": 4}},
         "pbrMetallicRoughness": {"baseColorFactor": [0, 0, 0, 1], "metallicFactor": 0, "roughnessFactor": 1}},
        {"pbrMetallicRoughness": dict(white(), baseColorTexture={"index": 1})},
        {"pbrMetallicRoughness": dict(white(), baseColorTexture={"index": 1, "extensions": {"KHR_texture_transform": {"scale": [4, 4]}}})},
    ]
    doc = b.doc(meshes=[{"primitives": prims}], materials=mats, nodes=[{"mesh": 0}], scenes=[{"nodes": [0]}], scene=0,
                images=images, textures=[{"source": 0, "sampler": 0}, {"source": 1, "sampler": 0}],
                samplers=[{"magFilter": 9728, "minFilter": 9728}],
                extensionsUsed=["KHR_texture_transform", "KHR_materials_emissive_strength"])
    write("materials.glb", glb(doc, b.bin))

    # Hostile: external buffers outside the runtime's folders.
    def ext_buffer(uri):
        doc, bin_ = simple("h")
        doc["buffers"] = [{"uri": uri, "byteLength": len(pad(bin_))}]
        return doc
    write("buffer-dotdot.gltf", ext_buffer("../../../../../../../../etc/passwd"))
    write("buffer-absolute.gltf", ext_buffer("/etc/passwd"))
    write("buffer-file-url.gltf", ext_buffer("file:///etc/passwd"))
    write("buffer-file-url.glb", glb(ext_buffer("file:///etc/passwd"), None))
    # An image outside the folders, by relative and file: uri.
    def ext_image(uri):
        doc, bin_ = simple("h")
        doc["buffers"][0]["uri"] = "data:application/octet-stream;base64," + base64.b64encode(pad(bin_)).decode()
        doc["images"] = [{"uri": uri}]
        doc["textures"] = [{"source": 0}]
        doc["materials"][0]["pbrMetallicRoughness"]["baseColorTexture"] = {"index": 0}
        doc["meshes"][0]["primitives"][0]["attributes"]["TEXCOORD_0"] = doc["meshes"][0]["primitives"][0]["attributes"]["NORMAL"]
        return doc
    write("image-dotdot.gltf", ext_image("../../../../../../../../usr/share/pixmaps/debian-logo.png"))
    write("image-file-url.gltf", ext_image("file:///usr/share/pixmaps/debian-logo.png"))
    # Memory: a huge declared count and byteLength with a tiny file.
    doc, bin_ = simple("m")
    doc["accessors"][0]["count"] = 2 ** 31 - 1
    write("huge-count.glb", glb(doc, bin_))
    doc, bin_ = simple("m")
    doc["buffers"][0]["byteLength"] = 2 ** 62
    doc["bufferViews"][0]["byteLength"] = 2 ** 31 - 4
    write("huge-bytelength.glb", glb(doc, bin_))
    doc, bin_ = simple("m")
    doc["accessors"][0]["count"] = 10 ** 8
    doc["bufferViews"][0]["byteLength"] = 12 * 10 ** 8
    doc["buffers"][0]["byteLength"] = 12 * 10 ** 8
    write("huge-count-consistent.glb", glb(doc, bin_))
    # A PNG whose header says 16384 x 16384 (and one 65535 x 65535) with 2x2 pixels of data.
    for side in (16384, 65535):
        doc, bin_ = simple("p")
        im = png(2, 2, declared=(side, side))
        doc["buffers"][0]["uri"] = "data:application/octet-stream;base64," + base64.b64encode(pad(bin_)).decode()
        doc["images"] = [{"uri": "data:image/png;base64," + base64.b64encode(im).decode()}]
        doc["textures"] = [{"source": 0}]
        doc["materials"][0]["pbrMetallicRoughness"]["baseColorTexture"] = {"index": 0}
        write("png-header-%d.gltf" % side, doc)
    # A real 16k x 16k PNG (all one colour, compresses to ~1 MB): legitimately 1 GiB decoded.
    # Deep JSON nesting (not nodes): 100,000 nested arrays in extras.
    doc, bin_ = simple("n")
    deep = "[" * 100000 + "]" * 100000
    j = json.dumps(doc, separators=(",", ":"))
    j = j[:-1] + ',"extras":' + deep + "}"
    jb = pad(j.encode(), b" ")
    binp = pad(bin_)
    body = struct.pack("<II", len(jb), 0x4E4F534A) + jb + struct.pack("<II", len(binp), 0x004E4942) + binp
    write("deep-json.glb", struct.pack("<III", 0x46546C67, 2, 12 + len(body)) + body)
    # A glb whose header declares 4 GiB total length and a JSON chunk of 2 GiB.
    doc, bin_ = simple("c")
    g = bytearray(glb(doc, bin_))
    struct.pack_into("<I", g, 8, 0xFFFFFFF0)
    write("glb-huge-length.glb", bytes(g))
    g = bytearray(glb(doc, bin_))
    struct.pack_into("<I", g, 12, 0x7FFFFFF0)
    write("glb-huge-json-chunk.glb", bytes(g))

    if "--big" in argv:
        # A 500k-triangle grid with 32-bit indices.
        side = 500
        b = Builder()
        pos = [(x / side * 2 - 1, y / side * 2 - 1, 0.1 * math.sin(x * 0.1) * math.cos(y * 0.1)) for y in range(side + 1) for x in range(side + 1)]
        nrm = [(0, 0, 1)] * len(pos)
        idx = []
        w = side + 1
        for y in range(side):
            for x in range(side):
                a = y * w + x
                idx += [a, a + 1, a + w + 1, a, a + w + 1, a + w]
        prim = {"attributes": {"POSITION": b.vec3(pos), "NORMAL": b.vec3(nrm)}, "indices": b.indices(idx), "material": 0}
        doc = b.doc(meshes=[{"primitives": [prim]}], nodes=[{"mesh": 0}], scenes=[{"nodes": [0]}], scene=0, materials=materials_common())
        write("big500k.glb", glb(doc, b.bin))


if __name__ == "__main__" and "--bombs" not in sys.argv:
    main(sys.argv[1:])


def png_bomb(path, side):
    """A valid one-colour RGBA PNG of side x side pixels, written streaming (it compresses about 1000:1)."""
    def chunk(f, t, d):
        f.write(struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF))
    row = b"\0" + b"\x80\x40\x20\xff" * side
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        chunk(f, b"IHDR", struct.pack(">IIBBBBB", side, side, 8, 6, 0, 0, 0))
        c = zlib.compressobj(9)
        out = bytearray()
        for _ in range(side):
            out += c.compress(row)
        out += c.flush()
        chunk(f, b"IDAT", bytes(out))
        chunk(f, b"IEND", b"")


def bomb_model(path, image):
    doc, bin_ = simple("bomb")
    doc["buffers"][0]["uri"] = "data:application/octet-stream;base64," + base64.b64encode(pad(bin_)).decode()
    doc["images"] = [{"uri": image}]
    doc["textures"] = [{"source": 0}]
    doc["materials"][0]["pbrMetallicRoughness"]["baseColorTexture"] = {"index": 0}
    with open(path, "w") as f:
        json.dump(doc, f)


def bombs(out):
    """The memory and amplification repros (not committed: big or slow to write)."""
    os.makedirs(out, exist_ok=True)
    # A 2 KB .glb whose POSITION is a sparse accessor without a buffer view declaring 150 million vertices.
    b = Builder()
    prim = box(b)
    prim["material"] = 0
    b.accessors.append({"componentType": 5126, "count": 150_000_000, "type": "VEC3",
                        "sparse": {"count": 4, "indices": {"bufferView": b.accessors[prim["indices"]]["bufferView"], "componentType": 5125},
                                   "values": {"bufferView": b.accessors[prim["attributes"]["POSITION"]]["bufferView"]}}})
    prim["attributes"]["POSITION"] = len(b.accessors) - 1
    doc = b.doc(meshes=[{"primitives": [prim]}], nodes=[{"mesh": 0}], scenes=[{"nodes": [0]}], scene=0, materials=materials_common())
    with open(os.path.join(out, "sparse-zeros-150m.glb"), "wb") as f:
        f.write(glb(doc, b.bin))
    # A 1.7 KB .glb whose animation's accessors (no buffer views: zeros) declare 100 million keyframes.
    doc, bin_ = simple("anim")
    n = 100_000_000
    doc["accessors"] += [{"componentType": 5126, "count": n, "type": "SCALAR", "min": [0], "max": [1]},
                         {"componentType": 5126, "count": n, "type": "VEC3"}]
    k = len(doc["accessors"])
    doc["animations"] = [{"name": "Huge", "samplers": [{"input": k - 2, "output": k - 1}],
                          "channels": [{"sampler": 0, "target": {"node": 0, "path": "translation"}}]}]
    with open(os.path.join(out, "anim-huge.glb"), "wb") as f:
        f.write(glb(doc, bin_))
    # A 5 MB .glb of 300,000 nodes under one root, each drawing the box (and 40,000 for the timing).
    for n in (300_000, 40_000):
        doc, bin_ = simple("flat")
        doc["nodes"] = [{"children": list(range(1, n + 1))}] + [{"mesh": 0} for _ in range(n)]
        with open(os.path.join(out, "flat%dk.glb" % (n // 1000)), "wb") as f:
            f.write(glb(doc, bin_))
    # One 16384 x 16384 PNG (1 MB) used by four textures of one material, as four files.
    png_bomb(os.path.join(out, "bomb16384-1.png"), 16384)
    for i in (2, 3, 4):
        with open(os.path.join(out, "bomb16384-1.png"), "rb") as src, open(os.path.join(out, "bomb16384-%d.png" % i), "wb") as dst:
            dst.write(src.read())
    doc, bin_ = simple("bomb")
    doc["buffers"][0]["uri"] = "data:application/octet-stream;base64," + base64.b64encode(pad(bin_)).decode()
    doc["images"] = [{"uri": "bomb16384-%d.png" % i} for i in (1, 2, 3, 4)]
    doc["textures"] = [{"source": i} for i in range(4)]
    m = doc["materials"][0]
    m["pbrMetallicRoughness"]["baseColorTexture"] = {"index": 0}
    m["pbrMetallicRoughness"]["metallicRoughnessTexture"] = {"index": 1}
    m["normalTexture"] = {"index": 2}
    m["emissiveTexture"] = {"index": 3}
    with open(os.path.join(out, "bomb16384x4.gltf"), "w") as f:
        json.dump(doc, f)
    doc["images"] = doc["images"][:1]
    doc["textures"] = doc["textures"][:1]
    for k in ("metallicRoughnessTexture",):
        m["pbrMetallicRoughness"].pop(k)
    m.pop("normalTexture"); m.pop("emissiveTexture")
    with open(os.path.join(out, "bomb16384.gltf"), "w") as f:
        json.dump(doc, f)


def instanced(big_path, out_path, copies=50):
    """The big grid's one mesh drawn by many nodes."""
    d = open(big_path, "rb").read()
    jl = struct.unpack_from("<I", d, 12)[0]
    j = json.loads(d[20:20 + jl])
    j["nodes"] = [{"children": list(range(1, copies + 1))}] + [{"mesh": 0, "translation": [0, 0, 0.01 * i]} for i in range(copies)]
    j["scenes"] = [{"nodes": [0]}]
    binary = d[20 + jl + 8:]
    with open(out_path, "wb") as f:
        f.write(glb(j, binary))


if __name__ == "__main__" and "--bombs" in sys.argv:
    target = [a for a in sys.argv[1:] if not a.startswith("--")]
    target = target[0] if target else OUT
    bombs(target)
    if os.path.exists(os.path.join(target, "big500k.glb")):
        instanced(os.path.join(target, "big500k.glb"), os.path.join(target, "big500k-x50.glb"))

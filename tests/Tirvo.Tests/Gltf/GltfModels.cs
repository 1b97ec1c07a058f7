// glTF fixtures made in code: a JSON document with one binary buffer, written as binary glTF
// (.glb) or as .gltf with an external .bin and images beside it. Geometry is given in glTF terms
// (right-handed, +Y up, counter-clockwise front faces), so the importer's conversion is checked
// against data it did not produce.
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Gltf;

/// <summary>Builds small glTF models: meshes, materials with a PNG base colour texture, node hierarchies and punctual lights.</summary>
internal sealed class GltfModels
{
    /// <summary>
    /// Vertex, index and embedded image bytes all end up here through View. Recorded byte offsets
    /// are positions in this stream, so data may only be appended, never inserted or removed.
    /// </summary>
    private readonly MemoryStream _bin = new();
    /// <summary>
    /// In this and the other JSON arrays an element's position is its glTF index, the number the
    /// building methods return, so entries are only ever appended.
    /// </summary>
    private readonly JsonArray _accessors = new();
    private readonly JsonArray _views = new();
    private readonly JsonArray _meshes = new();
    private readonly JsonArray _materials = new();
    private readonly JsonArray _nodes = new();
    private readonly JsonArray _lights = new();
    private readonly JsonArray _images = new();
    private readonly JsonArray _textures = new();
    /// <summary>
    /// Holds node indices, not node objects; Json copies it into the single scene.
    /// </summary>
    private readonly JsonArray _roots = new();
    /// <summary>
    /// Only WriteGltf writes these bytes out. The JSON carries just the URI, so a model taken from
    /// Glb or Json refers to images the caller has to supply.
    /// </summary>
    private readonly List<(string Uri, byte[] Bytes)> _externalImages = new();
    /// <summary>
    /// A set, so an extension used by several materials is listed once, and ordinal sorting keeps
    /// the output order independent of the order of calls.
    /// </summary>
    private readonly SortedSet<string> _used = new(StringComparer.Ordinal);

    /// <summary>
    /// Top-level properties that Json copies into the root last, so a key here replaces the
    /// generated one of the same name, and a null value is written as JSON null.
    /// </summary>
    public JsonObject Extra { get; } = new();

    /// <summary>A 4×4 PNG of one colour.</summary>
    public static byte[] Png(Color32 color)
    {
        var t = new Texture2D(4, 4);
        var pixels = new Color32[16];
        Array.Fill(pixels, color);
        t.SetPixels32(pixels);
        return t.EncodeToPNG();
    }

    /// <summary>One triangle (0,0,0) (1,0,0) (0,1,0), front face towards glTF +Z.</summary>
    public int Triangle(int? material = null) =>
        Mesh("Triangle", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [Vector3.forward, Vector3.forward, Vector3.forward],
            [new(0, 0), new(1, 0), new(0, 1)], [0, 1, 2], material);

    /// <summary>An axis-aligned cube of edge <paramref name="size"/>, four vertices per face, outward normals.</summary>
    public int Cube(float size = 1f, int? material = null)
    {
        // Per face: normal, then right and up as seen from outside (right × up = normal).
        Vector3[] faces =
        [
            Vector3.forward, Vector3.right, Vector3.up,
            -Vector3.forward, -Vector3.right, Vector3.up,
            Vector3.right, -Vector3.forward, Vector3.up,
            -Vector3.right, Vector3.forward, Vector3.up,
            Vector3.up, Vector3.right, -Vector3.forward,
            -Vector3.up, Vector3.right, Vector3.forward,
        ];
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Each corner is a sum of three unit axes, so its components are 1 or -1 before scaling;
        // half the edge puts them at -0.5 and 0.5 for size 1.
        float h = size / 2;
        for (int f = 0; f < 6; f++)
        {
            Vector3 normal = faces[f * 3], r = faces[f * 3 + 1], u = faces[f * 3 + 2];
            // Index of this face's first vertex. Faces share no vertices, because each corner
            // needs its own face's normal: 24 vertices and 36 indices in total.
            int k = p.Count;
            // Corners run bottom left, bottom right, top right, top left as seen from outside. For
            // the first face at size 1: (-0.5,-0.5,0.5), (0.5,-0.5,0.5), (0.5,0.5,0.5),
            // (-0.5,0.5,0.5).
            p.AddRange([(normal - r - u) * h, (normal + r - u) * h, (normal + r + u) * h, (normal - r + u) * h]);
            n.AddRange([normal, normal, normal, normal]);
            // glTF texture coordinates start at the top left of the image, so the bottom corners
            // get v = 1.
            uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            // Both triangles keep the counter-clockwise order of the corners, which makes the
            // outside the front face.
            idx.AddRange([k, k + 1, k + 2, k, k + 2, k + 3]);
        }
        return Mesh("Cube", p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray(), material);
    }

    /// <summary>
    /// Appends a mesh of one primitive and returns its index. Accessors are created in the order
    /// positions, normals, texture coordinates, indices, so a first mesh with everything owns
    /// accessors 0 to 3; leaving out normals or uv moves the later ones down. Tests that edit
    /// accessors by index depend on this order.
    /// </summary>
    public int Mesh(string name, Vector3[] positions, Vector3[]? normals, Vector2[]? uv, int[] indices, int? material)
    {
        // glTF requires min and max on the POSITION accessor, so only this one asks for bounds.
        var attributes = new JsonObject { ["POSITION"] = Accessor(positions, "VEC3", withBounds: true) };
        if (normals != null) attributes["NORMAL"] = Accessor(normals, "VEC3");
        if (uv != null) attributes["TEXCOORD_0"] = Accessor(uv, "VEC2");
        // No mode is written, so the glTF default, a triangle list, applies.
        var prim = new JsonObject { ["attributes"] = attributes, ["indices"] = Indices(indices) };
        if (material != null) prim["material"] = material.Value;
        _meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = new JsonArray(prim) });
        return _meshes.Count - 1;
    }

    /// <summary>A material with base colour <paramref name="color"/> and, optionally, a base colour texture (embedded, or an external file with <paramref name="imageUri"/>).</summary>
    public int Material(Vector4 color, byte[]? png = null, string? imageUri = null, bool unlit = false)
    {
        var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(color.x, color.y, color.z, color.w) };
        if (png != null)
        {
            JsonObject image;
            if (imageUri != null)
            {
                // The URI goes into the JSON as given, so it must already be percent-encoded;
                // WriteGltf unescapes it for the file name, turning "a%20b.png" into the file "a
                // b.png".
                image = new JsonObject { ["uri"] = imageUri };
                _externalImages.Add((imageUri, png));
            }
            else image = new JsonObject { ["bufferView"] = View(png), ["mimeType"] = "image/png" };
            _images.Add(image);
            // Each call with a PNG adds its own image and texture, even for bytes used before. The
            // texture names no sampler, which leaves filtering and wrapping to the defaults.
            _textures.Add(new JsonObject { ["source"] = _images.Count - 1 });
            pbr["baseColorTexture"] = new JsonObject { ["index"] = _textures.Count - 1 };
        }
        var m = new JsonObject { ["name"] = "Material" + _materials.Count, ["pbrMetallicRoughness"] = pbr };
        if (unlit)
        {
            m["extensions"] = new JsonObject { ["KHR_materials_unlit"] = new JsonObject() };
            _used.Add("KHR_materials_unlit");
        }
        _materials.Add(m);
        return _materials.Count - 1;
    }

    /// <summary>An accessor over <paramref name="values"/> (float components unless <paramref name="componentType"/> says otherwise).</summary>
    public int Data<T>(T[] values, string type, int componentType = 5126) where T : unmanaged
    {
        // Takes the raw memory of the array, so the layout of T must match the given type and
        // component type.
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        // The count comes from the byte length, so elements may be passed as structs or as loose
        // components: 12 floats as VEC3 are 48 bytes / (3 * 4) = 4 elements, and 8 ushorts as VEC4
        // are 16 / (4 * 2) = 2.
        int count = bytes.Length / (type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, _ => 16 } * (componentType == 5126 ? 4 : componentType is 5123 ? 2 : 1));
        _accessors.Add(new JsonObject { ["bufferView"] = View(bytes), ["componentType"] = componentType, ["count"] = count, ["type"] = type });
        return _accessors.Count - 1;
    }

    /// <summary>Changes accessor <paramref name="index"/>'s JSON.</summary>
    public void EditAccessor(int index, Action<JsonObject> edit) => edit((JsonObject)_accessors[index]!);

    /// <summary>Changes the JSON of the buffer view that accessor <paramref name="index"/> reads.</summary>
    public void EditViewOf(int index, Action<JsonObject> edit) => edit((JsonObject)_views[(int)_accessors[index]!["bufferView"]!]!);

    /// <summary>Changes node <paramref name="index"/>'s JSON.</summary>
    public void EditNode(int index, Action<JsonObject> edit) => edit((JsonObject)_nodes[index]!);

    /// <summary>Changes mesh <paramref name="index"/>'s JSON.</summary>
    public void EditMesh(int index, Action<JsonObject> edit) => edit((JsonObject)_meshes[index]!);

    /// <summary>Changes the first primitive of mesh <paramref name="index"/>.</summary>
    public void EditPrimitive(int index, Action<JsonObject> edit) => edit((JsonObject)_meshes[index]!["primitives"]![0]!);

    /// <summary>Changes material <paramref name="index"/>'s JSON (alpha mode, emission, extensions, ...).</summary>
    public void EditMaterial(int index, Action<JsonObject> edit)
    {
        edit((JsonObject)_materials[index]!);
        // Read after the edit, so extensions it has just added are declared in extensionsUsed.
        // Names are only added: an edit that removes an extension leaves its name declared.
        if (_materials[index]!["extensions"] is JsonObject ext)
            foreach (var (name, _) in ext) _used.Add(name);
    }

    /// <summary>
    /// Returns the light's index for Node's light parameter; a light has no place in the scene
    /// until a node refers to it. The cone angles are in radians, as the lights extension defines
    /// them, and are written only for the type "spot".
    /// </summary>
    public int Light(string type, Vector3 color, float intensity, float? range = null, float outerCone = 0.5f, float innerCone = 0f)
    {
        var l = new JsonObject { ["type"] = type, ["color"] = new JsonArray(color.x, color.y, color.z), ["intensity"] = intensity };
        if (range != null) l["range"] = range.Value;
        if (type == "spot") l["spot"] = new JsonObject { ["innerConeAngle"] = innerCone, ["outerConeAngle"] = outerCone };
        _lights.Add(l);
        return _lights.Count - 1;
    }

    /// <summary>A node; roots go into the scene, children under <paramref name="parent"/>.</summary>
    public int Node(string name, int? mesh = null, int? parent = null, Vector3? translation = null, Quaternion? rotation = null,
        Vector3? scale = null, int? light = null)
    {
        var node = new JsonObject { ["name"] = name };
        if (mesh != null) node["mesh"] = mesh.Value;
        // Parts of the transform that are not given stay out of the JSON, so the importer's
        // handling of missing properties is exercised too.
        if (translation is { } t) node["translation"] = new JsonArray(t.x, t.y, t.z);
        if (rotation is { } r) node["rotation"] = new JsonArray(r.x, r.y, r.z, r.w);
        if (scale is { } s) node["scale"] = new JsonArray(s.x, s.y, s.z);
        if (light != null) node["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["light"] = light.Value } };
        _nodes.Add(node);
        int index = _nodes.Count - 1;
        if (parent == null) _roots.Add(index);
        else
        {
            // The parent must have been added before its children, since its index is looked up
            // here. Loops in the hierarchy therefore need EditNode.
            var p = (JsonObject)_nodes[parent.Value]!;
            // The array is created with the first child, so a leaf has no children property rather
            // than an empty one.
            if (p["children"] is not JsonArray children) p["children"] = children = new JsonArray();
            children.Add(index);
        }
        return index;
    }

    /// <summary>The glTF JSON; the buffer is the GLB's binary chunk when <paramref name="bufferUri"/> is null.</summary>
    public JsonObject Json(string? bufferUri = null)
    {
        var buffer = new JsonObject { ["byteLength"] = Padded().Length };
        if (bufferUri != null) buffer["uri"] = bufferUri;
        // A JsonNode can have only one parent, so the arrays are cloned into the document. That
        // lets Json run repeatedly, with more parts added in between, and keeps changes to the
        // result out of the builder.
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = _roots.DeepClone() }),
            ["nodes"] = _nodes.DeepClone(),
            ["meshes"] = _meshes.DeepClone(),
            ["accessors"] = _accessors.DeepClone(),
            ["bufferViews"] = _views.DeepClone(),
            ["buffers"] = new JsonArray(buffer),
        };
        if (_materials.Count > 0) root["materials"] = _materials.DeepClone();
        if (_images.Count > 0)
        {
            root["images"] = _images.DeepClone();
            root["textures"] = _textures.DeepClone();
        }
        // Has to come before extensionsUsed is built from the set on the next line.
        if (_lights.Count > 0) _used.Add("KHR_lights_punctual");
        if (_used.Count > 0) root["extensionsUsed"] = new JsonArray(_used.Select(u => (JsonNode?)u).ToArray());
        if (_lights.Count > 0)
        {
            root["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["lights"] = _lights.DeepClone() } };
        }
        foreach (var (k, v) in Extra) root[k] = v?.DeepClone();
        return root;
    }

    /// <summary>
    /// With no buffer URI, buffer 0 is the container's binary chunk, so the JSON and the padded
    /// bytes must come from the same state of the builder.
    /// </summary>
    public byte[] Glb() => Container(Encoding.UTF8.GetBytes(Json().ToJsonString()), Padded());

    /// <summary>Writes model.gltf with model.bin and the external images into <paramref name="folder"/>; returns the .gltf path.</summary>
    public string WriteGltf(string folder, bool embedBuffer = false)
    {
        Directory.CreateDirectory(folder);
        var json = Json(embedBuffer ? "data:application/octet-stream;base64," + Convert.ToBase64String(Padded()) : "model.bin");
        if (!embedBuffer) File.WriteAllBytes(Path.Combine(folder, "model.bin"), Padded());
        // Only the folder itself is created, so a URI with a subfolder needs that directory to
        // exist already.
        foreach (var (uri, bytes) in _externalImages) File.WriteAllBytes(Path.Combine(folder, Uri.UnescapeDataString(uri)), bytes);
        var path = Path.Combine(folder, "model.gltf");
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    /// <summary>A binary glTF container of a JSON chunk and an optional binary chunk, with the given header version.</summary>
    public static byte[] Container(byte[] json, byte[]? bin, uint version = 2)
    {
        // Rounds up to a multiple of 4, the chunk alignment of binary glTF: 13 becomes 16 and 12
        // stays 12.
        int jsonLength = (json.Length + 3) & ~3;
        int binLength = bin == null ? 0 : (bin.Length + 3) & ~3;
        // 12 bytes of file header plus 8 bytes of header per chunk. A JSON of 13 bytes and a
        // buffer of 5 give 12 + 8 + 16 + 8 + 8 = 52.
        int total = 12 + 8 + jsonLength + (bin == null ? 0 : 8 + binLength);
        var data = new byte[total];
        var s = data.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], version);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534A);
        // JSON padding must be spaces to remain valid text, so the whole chunk is filled before
        // the JSON is copied over it. The binary chunk's padding is the zeros of the new array.
        s.Slice(20, jsonLength).Fill((byte)' ');
        json.CopyTo(s[20..]);
        if (bin != null)
        {
            int o = 20 + jsonLength;
            BinaryPrimitives.WriteUInt32LittleEndian(s[o..], (uint)binLength);
            BinaryPrimitives.WriteUInt32LittleEndian(s[(o + 4)..], 0x004E4942);
            bin.CopyTo(s[(o + 8)..]);
        }
        return data;
    }

    /// <summary>
    /// Returns a fresh copy of the buffer, zero-padded to a multiple of 4. Json takes byteLength
    /// from it, so the declared length matches the bytes that Glb and WriteGltf store.
    /// </summary>
    private byte[] Padded()
    {
        var b = _bin.ToArray();
        var p = new byte[(b.Length + 3) & ~3];
        b.CopyTo(p, 0);
        return p;
    }

    /// <summary>
    /// Appends the bytes as a new buffer view and returns its index. Each view starts at a multiple
    /// of 4, which float components need: a lone Triangle's indices fill bytes 96 to 101, so the
    /// next view starts at 104.
    /// </summary>
    private int View(byte[] bytes, int? target = null)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        long offset = _bin.Length;
        _bin.Write(bytes);
        // The length leaves out the alignment padding, which belongs to no view.
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length };
        if (target != null) view["target"] = target.Value;
        _views.Add(view);
        return _views.Count - 1;
    }

    /// <summary>
    /// Adds a vertex attribute accessor. The component type is fixed to float and the count is the
    /// array length, so T must be a struct of floats matching the type; Data covers other
    /// components.
    /// </summary>
    private int Accessor<T>(T[] values, string type, bool withBounds = false) where T : unmanaged
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var acc = new JsonObject { ["bufferView"] = View(bytes, 34962), ["componentType"] = 5126, ["count"] = values.Length, ["type"] = type };
        if (withBounds && values is Vector3[] v)
        {
            // Starting from the opposite extremes lets the first vertex set both bounds. Triangle
            // ends with min (0,0,0) and max (1,1,0).
            Vector3 min = new System.Numerics.Vector3(float.MaxValue);
            Vector3 max = new System.Numerics.Vector3(float.MinValue);
            foreach (var x in v) { min = Vector3.Min(min, x); max = Vector3.Max(max, x); }
            acc["min"] = new JsonArray(min.x, min.y, min.z);
            acc["max"] = new JsonArray(max.x, max.y, max.z);
        }
        _accessors.Add(acc);
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Stores indices as 16-bit values, so each must lie between 0 and 65535. They are not compared
    /// with the vertex count.
    /// </summary>
    private int Indices(int[] indices)
    {
        var shorts = new ushort[indices.Length];
        for (int i = 0; i < shorts.Length; i++) shorts[i] = (ushort)indices[i];
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(shorts.AsSpan()).ToArray();
        _accessors.Add(new JsonObject { ["bufferView"] = View(bytes, 34963), ["componentType"] = 5123, ["count"] = indices.Length, ["type"] = "SCALAR" });
        return _accessors.Count - 1;
    }
}

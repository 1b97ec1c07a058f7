// The part of a glTF model's JSON that its vertex data hangs on: accessors, buffer views, the
// meshes' primitives and the images kept in buffer views. Read from the JSON the importer checks
// anyway, so the meshes decode straight from the file's bytes into engine arrays and the parser's
// object model never holds (or copies) the binary data of a model that needs none of it.
// Depends on System.Text.Json.
using System.Text.Json;

namespace Tirvo.Engine.Gltf;

/// <summary>Accessors, buffer views, primitives and buffer-view images of a glTF model.</summary>
internal sealed class GltfGeometry
{
    /// <summary>One accessor: where its elements lie and how they are encoded (sparse substitution optional).</summary>
    public readonly record struct Accessor(int View, long ByteOffset, int ComponentType, bool Normalized, int Count, int Components, Sparse? Sparse, string? Type)
    {
        public int ComponentSize => ComponentType switch { 5120 or 5121 => 1, 5122 or 5123 => 2, _ => 4 };
    }

    /// <summary>The substituted elements of a sparse accessor: their indices and values.</summary>
    public sealed record Sparse(int Count, int IndicesView, long IndicesOffset, int IndicesType, int ValuesView, long ValuesOffset);

    public readonly record struct View(int Buffer, long ByteOffset, long ByteLength, int ByteStride);

    /// <summary>One primitive's accessor indices (-1 when absent, int.MaxValue when not an index), draw mode and every attribute's accessor.</summary>
    public sealed record Primitive(int Mode, int Position, int Normal, int TexCoord0, int TexCoord1, int Color0, int Indices, int[] Attributes);

    public sealed record MeshInfo(string? Name, Primitive[] Primitives);

    public Accessor[] accessors { get; private init; } = [];

    public View[] views { get; private init; } = [];

    public MeshInfo[] meshes { get; private init; } = [];

    /// <summary>By image index: the buffer view holding the image, or -1 (a URI image).</summary>
    public int[] imageViews { get; private init; } = [];

    /// <summary>True when the model has skins, animations or morph targets, which the parser reads from the buffers itself.</summary>
    public bool parserReadsBuffers { get; private init; }

    public static GltfGeometry Read(JsonElement root)
    {
        var meshes = new MeshInfo[Count(root, "meshes")];
        bool morphs = false;
        int m = 0;
        foreach (var mesh in Items(root, "meshes"))
        {
            var prims = new Primitive[Count(mesh, "primitives")];
            int k = 0;
            foreach (var p in Items(mesh, "primitives"))
            {
                var attributes = p.TryGetProperty("attributes", out var a) && a.ValueKind == JsonValueKind.Object ? a : default;
                int Attr(string name) => attributes.ValueKind == JsonValueKind.Object && attributes.TryGetProperty(name, out var v) ? Index(v) : -1;
                var all = new List<int>();
                if (attributes.ValueKind == JsonValueKind.Object)
                    foreach (var attribute in attributes.EnumerateObject()) all.Add(Index(attribute.Value));
                prims[k++] = new Primitive(p.TryGetProperty("mode", out var mode) ? Index(mode) : 4,
                    Attr("POSITION"), Attr("NORMAL"), Attr("TEXCOORD_0"), Attr("TEXCOORD_1"), Attr("COLOR_0"),
                    p.TryGetProperty("indices", out var i) ? Index(i) : -1, [.. all]);
                morphs |= p.TryGetProperty("targets", out var t) && t.ValueKind == JsonValueKind.Array && t.GetArrayLength() > 0;
            }
            meshes[m++] = new MeshInfo(Text(mesh, "name"), prims);
        }
        var accessors = new Accessor[Count(root, "accessors")];
        int n = 0;
        foreach (var a in Items(root, "accessors")) accessors[n++] = ReadAccessor(a);
        var views = new View[Count(root, "bufferViews")];
        n = 0;
        foreach (var v in Items(root, "bufferViews")) views[n++] = new View(Int(v, "buffer", -1), Long(v, "byteOffset"), Long(v, "byteLength"), (int)Math.Min(Long(v, "byteStride"), int.MaxValue));
        var images = new int[Count(root, "images")];
        n = 0;
        foreach (var img in Items(root, "images")) images[n++] = Int(img, "bufferView", -1);
        return new GltfGeometry
        {
            accessors = accessors,
            views = views,
            meshes = meshes,
            imageViews = images,
            parserReadsBuffers = morphs || Count(root, "skins") > 0 || Count(root, "animations") > 0,
        };
    }

    private static Accessor ReadAccessor(JsonElement a)
    {
        int components = Text(a, "type") switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, "MAT4" => 16, _ => 0 };
        Sparse? sparse = null;
        if (a.TryGetProperty("sparse", out var s) && s.ValueKind == JsonValueKind.Object
            && s.TryGetProperty("indices", out var si) && s.TryGetProperty("values", out var sv))
            sparse = new Sparse(Int(s, "count", 0), Int(si, "bufferView", -1), Long(si, "byteOffset"), Int(si, "componentType", 0), Int(sv, "bufferView", -1), Long(sv, "byteOffset"));
        return new Accessor(Int(a, "bufferView", -1), Long(a, "byteOffset"), Int(a, "componentType", 0),
            a.TryGetProperty("normalized", out var n) && n.ValueKind == JsonValueKind.True, Int(a, "count", 0), components, sparse, Text(a, "type"));
    }

    private static readonly JsonElement EmptyArray = JsonDocument.Parse("[]").RootElement.Clone();

    private static JsonElement.ArrayEnumerator Items(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : EmptyArray.EnumerateArray();

    private static int Count(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.GetArrayLength() : 0;

    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int Index(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) && i >= 0 ? i : int.MaxValue;

    private static int Int(JsonElement e, string name, int fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= 0 ? i : int.MaxValue : fallback;

    private static long Long(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n >= 0 ? n : 0;
}

// The JSON the parser reads for a model whose meshes the importer decodes itself: the model's own
// without its accessors, buffer views and buffers. The parser then builds only what the scene
// needs (nodes, meshes' primitives and materials, textures, lights) and neither reads, copies nor
// keeps the binary data. One pass of the JSON reader finds the three arrays; nothing else moves.
// A model with skins, animations or morph targets, which the parser reads, keeps its accessors,
// but only those the parser reads (joints and weights, morph targets, inverse bind matrices,
// animation samplers) keep their data: their buffer views are packed into one small buffer and
// every other accessor loses its view (zeros the parser never reads), so the vertex data the
// importer decodes is neither read twice nor held by the parser.
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tirvo.Engine.Gltf;

/// <summary>Cuts the binary-data arrays out of a glTF JSON document.</summary>
internal static class GltfParserJson
{
    private static readonly string[] Cut = ["accessors", "bufferViews", "buffers"];

    /// <summary>The resource name of the packed data <see cref="WithParserData"/> gives the parser.</summary>
    public const string DataName = "tirvo-parser-data-7c1e.bin";

    /// <summary>The resource name standing for images kept in buffer views, which the importer reads itself.</summary>
    public const string ImageName = "tirvo-parser-image-7c1e.png";

    /// <summary>
    /// <paramref name="json"/> with only the data the parser reads, packed from <paramref name="buffers"/> into
    /// <paramref name="data"/> (served as <see cref="DataName"/>); a view past its buffer's bytes fails as the mesh reads do.
    /// </summary>
    public static byte[] WithParserData(string json, GltfBuffer[] buffers, out byte[] data)
    {
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true })!.AsObject();
        var accessors = root["accessors"] as JsonArray ?? [];
        var views = root["bufferViews"] as JsonArray ?? [];
        var read = new HashSet<int>();
        void Add(JsonNode? index)
        {
            if (index is JsonValue v && v.TryGetValue(out int i) && i >= 0 && i < accessors.Count) read.Add(i);
        }
        foreach (var skin in Items(root, "skins")) Add(skin?["inverseBindMatrices"]);
        foreach (var animation in Items(root, "animations"))
            foreach (var sampler in Items(animation, "samplers"))
            {
                Add(sampler?["input"]);
                Add(sampler?["output"]);
            }
        foreach (var mesh in Items(root, "meshes"))
            foreach (var primitive in Items(mesh, "primitives"))
            {
                if (primitive?["attributes"] is JsonObject attributes)
                    foreach (var (name, index) in attributes)
                        if (name.StartsWith("JOINTS_", StringComparison.Ordinal) || name.StartsWith("WEIGHTS_", StringComparison.Ordinal)) Add(index);
                foreach (var target in Items(primitive, "targets"))
                    if (target is JsonObject t)
                        foreach (var (_, index) in t) Add(index);
            }

        var packed = new JsonArray();
        var moved = new Dictionary<int, int>();
        var parts = new List<(GltfBuffer Buffer, long From, long Length, long To)>();
        long size = 0;
        int Pack(JsonNode? index)
        {
            if (index is not JsonValue value || !value.TryGetValue(out int i) || i < 0 || i >= views.Count || views[i] is not JsonObject view)
                throw new GltfImportException(GltfImportFailure.VertexBufferLengthOutofBounds, $"the model names buffer view {index?.ToJsonString()}, which does not exist");
            if (moved.TryGetValue(i, out int at)) return at;
            long buffer = Number(view["buffer"], -1), offset = Number(view["byteOffset"], 0), length = Number(view["byteLength"], 0);
            if (buffer < 0 || buffer >= buffers.Length || offset < 0 || length < 0 || offset + length > buffers[buffer].Length)
                throw new GltfImportException(GltfImportFailure.VertexBufferLengthOutofBounds, $"buffer view {i} reaches past the data of buffer {buffer}");
            // Views start on 16 bytes, which keeps every accessor's own alignment.
            size = (size + 15) & ~15L;
            parts.Add((buffers[(int)buffer], offset, length, size));
            var copy = view.DeepClone().AsObject();
            copy["buffer"] = 0;
            copy["byteOffset"] = size;
            size += length;
            packed.Add(copy);
            return moved[i] = packed.Count - 1;
        }
        for (int i = 0; i < accessors.Count; i++)
        {
            if (accessors[i] is not JsonObject accessor) continue;
            if (!read.Contains(i))
            {
                accessor.Remove("bufferView");
                accessor.Remove("byteOffset");
                accessor.Remove("sparse");
                continue;
            }
            if (accessor.ContainsKey("bufferView")) accessor["bufferView"] = Pack(accessor["bufferView"]);
            if (accessor["sparse"] is JsonObject sparse)
                foreach (var part in new[] { "indices", "values" })
                    if (sparse[part] is JsonObject p) p["bufferView"] = Pack(p["bufferView"]);
        }
        foreach (var image in Items(root, "images"))
            if (image is JsonObject img && img.Remove("bufferView"))
            {
                img.Remove("mimeType");
                img["uri"] = ImageName;
            }
        data = new byte[size];
        foreach (var (buffer, from, length, to) in parts) buffer.Read(from, data.AsSpan((int)to, (int)length));
        // The parser refuses empty arrays.
        root.Remove("bufferViews");
        root.Remove("buffers");
        if (packed.Count > 0)
        {
            root["bufferViews"] = packed;
            root["buffers"] = new JsonArray(new JsonObject { ["uri"] = DataName, ["byteLength"] = size });
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    private static IEnumerable<JsonNode?> Items(JsonNode? node, string name) => node is JsonObject o && o[name] is JsonArray a ? a : [];

    /// <summary>A whole number property; <paramref name="absent"/> when missing, -1 when it is no whole number.</summary>
    private static long Number(JsonNode? node, long absent) => node == null ? absent : node is JsonValue v && v.TryGetValue(out long n) ? n : -1;

    /// <summary><paramref name="utf8"/> without its top-level accessors, bufferViews and buffers properties (the parser refuses empty arrays).</summary>
    public static byte[] WithoutGeometry(ReadOnlySpan<byte> utf8)
    {
        var ranges = new List<(int Start, int End)>();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
            bool cut = false;
            foreach (var name in Cut) cut |= reader.ValueTextEquals(name);
            int start = (int)reader.TokenStartIndex;
            reader.Read();
            reader.Skip();
            if (cut) ranges.Add((start, (int)reader.BytesConsumed));
        }
        var result = new byte[utf8.Length];
        int from = 0, to = 0;
        foreach (var (start, end) in ranges)
        {
            utf8[from..start].CopyTo(result.AsSpan(to));
            to += start - from;
            // The comma after the property goes with it; a last property takes the comma before it.
            int next = end;
            while (next < utf8.Length && IsSpace(utf8[next])) next++;
            if (next < utf8.Length && utf8[next] == (byte)',') from = next + 1;
            else
            {
                from = end;
                int back = to;
                while (back > 0 && IsSpace(result[back - 1])) back--;
                if (back > 0 && result[back - 1] == (byte)',') to = back - 1;
            }
        }
        utf8[from..].CopyTo(result.AsSpan(to));
        return result.AsSpan(0, to + utf8.Length - from).ToArray();
    }

    private static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';
}

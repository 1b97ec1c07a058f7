// Reads the glTF JSON once before the full parse: it lists the external buffers and images to
// download and finds the faults that have failure points of their own (required extensions,
// undecodable embedded buffers, primitives without positions, bad index or animation accessors,
// vertex data beyond its buffer). Depends on System.Text.Json.
using System.Text.Json;

namespace Tirvo.Engine.Gltf;

/// <summary>The external resources of a glTF model, after its JSON passed the importer's checks.</summary>
internal sealed class GltfJsonScan
{
    /// <summary>Required extensions the importer handles; a model requiring any other is refused.</summary>
    private static readonly HashSet<string> Supported = new(StringComparer.Ordinal)
    {
        "KHR_lights_punctual", "KHR_materials_unlit", "KHR_mesh_quantization",
    };

    private static readonly JsonElement EmptyArray = JsonDocument.Parse("[]").RootElement.Clone();

    public List<(int Index, string Uri)> buffers { get; } = new();

    public List<(int Index, string Uri)> images { get; } = new();

    public static GltfJsonScan Read(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true }); }
        catch (JsonException) { throw new GltfImportException(GltfImportFailure.JsonParsingFailed); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new GltfImportException(GltfImportFailure.JsonParsingFailed);
            var scan = new GltfJsonScan();
            foreach (var name in Items(root, "extensionsRequired"))
                if (name.ValueKind == JsonValueKind.String && !Supported.Contains(name.GetString()!))
                    throw new GltfImportException(GltfImportFailure.ExtensionUnsupported, name.GetString()!);

            int i = 0;
            foreach (var b in Items(root, "buffers"))
            {
                var uri = Text(b, "uri");
                if (uri != null && uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) CheckDataUri(uri);
                else if (uri != null) scan.buffers.Add((i, uri));
                i++;
            }
            i = 0;
            foreach (var img in Items(root, "images"))
            {
                var uri = Text(img, "uri");
                if (uri != null && !uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) scan.images.Add((i, uri));
                i++;
            }
            CheckMeshes(root);
            CheckAnimations(root);
            return scan;
        }
    }

    private static void CheckDataUri(string uri)
    {
        int comma = uri.IndexOf(',');
        bool ok = comma > 0 && uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase);
        if (ok)
        {
            var payload = uri.AsSpan(comma + 1);
            var bytes = new byte[payload.Length * 3 / 4 + 3];
            ok = Convert.TryFromBase64Chars(payload, bytes, out _);
        }
        if (!ok) throw new GltfImportException(GltfImportFailure.EmbedBufferLoadFailed);
    }

    private static void CheckMeshes(JsonElement root)
    {
        var accessors = Array(root, "accessors");
        int accessorCount = accessors?.GetArrayLength() ?? 0;
        foreach (var mesh in Items(root, "meshes"))
        {
            foreach (var prim in Items(mesh, "primitives"))
            {
                if (!prim.TryGetProperty("attributes", out var attributes) || attributes.ValueKind != JsonValueKind.Object
                    || !attributes.TryGetProperty("POSITION", out var position) || !TryIndex(position, accessorCount, out int pos))
                    throw new GltfImportException(GltfImportFailure.VertexBufferWithoutPositionData);
                if (prim.TryGetProperty("indices", out var indices) && !TryIndex(indices, accessorCount, out _))
                    throw new GltfImportException(GltfImportFailure.IndicesAccessorIndexInvalid);
                var type = Text(accessors!.Value[pos], "type");
                if (type != "VEC3") throw new GltfImportException(GltfImportFailure.BufferMainInvalidType, type ?? "none");
                foreach (var attribute in attributes.EnumerateObject())
                    if (TryIndex(attribute.Value, accessorCount, out int a)) CheckBounds(root, accessors.Value[a]);
            }
        }
    }

    /// <summary>Vertex data must lie inside its buffer view, and the view inside its buffer (declared lengths).</summary>
    private static void CheckBounds(JsonElement root, JsonElement accessor)
    {
        if (!accessor.TryGetProperty("bufferView", out var viewIndex)) return;
        var views = Array(root, "bufferViews");
        if (views == null || !TryIndex(viewIndex, views.Value.GetArrayLength(), out int v))
            throw new GltfImportException(GltfImportFailure.VertexBufferLengthOutofBounds);
        var view = views.Value[v];
        long count = Number(accessor, "count");
        int components = Text(accessor, "type") switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, "MAT4" => 16, _ => 0 };
        int size = Number(accessor, "componentType") switch { 5120 or 5121 => 1, 5122 or 5123 => 2, _ => 4 };
        long element = (long)components * size;
        long stride = Number(view, "byteStride") is > 0 and var s ? s : element;
        long need = Number(accessor, "byteOffset") + (count > 0 ? (count - 1) * stride + element : 0);
        long viewLength = Number(view, "byteLength");
        if (need > viewLength) throw new GltfImportException(GltfImportFailure.VertexBufferLengthOutofBounds);
        var buffers = Array(root, "buffers");
        if (view.TryGetProperty("buffer", out var bufferIndex) && buffers != null && TryIndex(bufferIndex, buffers.Value.GetArrayLength(), out int b)
            && Number(view, "byteOffset") + viewLength > Number(buffers.Value[b], "byteLength"))
            throw new GltfImportException(GltfImportFailure.VertexBufferLengthOutofBounds);
    }

    private static void CheckAnimations(JsonElement root)
    {
        int accessorCount = Array(root, "accessors")?.GetArrayLength() ?? 0;
        foreach (var animation in Items(root, "animations"))
            foreach (var sampler in Items(animation, "samplers"))
                if (!sampler.TryGetProperty("input", out var input) || !TryIndex(input, accessorCount, out _)
                    || !sampler.TryGetProperty("output", out var output) || !TryIndex(output, accessorCount, out _))
                    throw new GltfImportException(GltfImportFailure.AnimationAccessorIndexInvalid);
    }

    private static JsonElement? Array(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a : null;

    private static JsonElement.ArrayEnumerator Items(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : EmptyArray.EnumerateArray();

    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static long Number(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : 0;

    private static bool TryIndex(JsonElement e, int count, out int index)
    {
        index = -1;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out index) && index >= 0 && index < count;
    }
}

// Reads the glTF JSON once before the full parse: it lists the external buffers and images to
// download and finds the faults that have failure points of their own (required extensions,
// undecodable embedded buffers, primitives without positions, bad index or animation accessors,
// vertex data beyond its buffer). It also refuses node hierarchies the parser cannot take (a child
// out of range, a second parent, a cycle, or more than MaxNodeDepth levels, all found without
// recursion), and notes the light faults a model survives: a node naming a light the model lacks
// loses its light, and a light of a type outside directional, point and spot writes nothing; the
// JSON handed to the parser then has both mended. Depends on System.Text.Json.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tirvo.Engine.Gltf;

/// <summary>The external resources of a glTF model, after its JSON passed the importer's checks.</summary>
internal sealed class GltfJsonScan
{
    /// <summary>Required extensions the importer handles; a model requiring any other is refused.</summary>
    private static readonly HashSet<string> Supported = new(StringComparer.Ordinal)
    {
        "KHR_lights_punctual", "KHR_materials_unlit", "KHR_mesh_quantization", "KHR_texture_transform", "KHR_materials_emissive_strength",
    };

    /// <summary>The deepest node hierarchy a model may have, counted in nodes from a root to its deepest descendant.</summary>
    public const int MaxNodeDepth = 256;

    private const string LightsExtension = "KHR_lights_punctual";

    private static readonly JsonElement EmptyArray = JsonDocument.Parse("[]").RootElement.Clone();

    public List<(int Index, string Uri)> buffers { get; } = new();

    public List<(int Index, string Uri)> images { get; } = new();

    /// <summary>Each buffer's declared byte length, by buffer index, with the decoded length of an embedded one (else -1).</summary>
    public List<(long Declared, long Embedded)> bufferLengths { get; } = new();

    /// <summary>Extensions the model uses (without requiring them) that the importer passes over.</summary>
    public SortedSet<string> ignoredExtensions { get; } = new(StringComparer.Ordinal);

    /// <summary>Lights of a type the importer does not know; they write nothing.</summary>
    public HashSet<int> unknownLights { get; } = new();

    /// <summary>Nodes that name a light beyond the model's lights; their light is skipped.</summary>
    public HashSet<int> danglingLightNodes { get; } = new();

    /// <summary>The accessors, views and primitives the meshes decode from.</summary>
    public GltfGeometry geometry { get; private set; } = null!;

    /// <summary>The decoded bytes of each buffer embedded as a data URI, by buffer index.</summary>
    public Dictionary<int, ReadOnlyMemory<byte>> embeddedBuffers { get; } = new();

    /// <summary>The JSON to parse: the model's own, or a copy with the light faults mended.</summary>
    public string json { get; private set; } = "";

    /// <summary>True when <see cref="json"/> is a mended copy, not the model's own text.</summary>
    public bool mended { get; private set; }

    public static GltfJsonScan Read(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new GltfImportException(GltfImportFailure.JsonParsingFailed, ex.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new GltfImportException(GltfImportFailure.JsonParsingFailed, "the document is not a JSON object");
            var scan = new GltfJsonScan();
            foreach (var name in Items(root, "extensionsRequired"))
                if (name.ValueKind == JsonValueKind.String && !Supported.Contains(name.GetString()!))
                    throw new GltfImportException(GltfImportFailure.ExtensionUnsupported, name.GetString()!);
            foreach (var name in Items(root, "extensionsUsed"))
                if (name.ValueKind == JsonValueKind.String && !Supported.Contains(name.GetString()!))
                    scan.ignoredExtensions.Add(name.GetString()!);

            int i = 0;
            foreach (var b in Items(root, "buffers"))
            {
                var uri = Text(b, "uri");
                long embedded = -1;
                if (uri != null && uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                {
                    var bytes = DecodeDataUri(uri);
                    scan.embeddedBuffers[i] = bytes;
                    embedded = bytes.Length;
                }
                else if (uri != null) scan.buffers.Add((i, uri));
                scan.bufferLengths.Add((Number(b, "byteLength"), embedded));
                i++;
            }
            i = 0;
            foreach (var img in Items(root, "images"))
            {
                var uri = Text(img, "uri");
                if (uri != null && !uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) scan.images.Add((i, uri));
                i++;
            }
            scan.geometry = GltfGeometry.Read(root);
            GltfModelChecks.Check(root, scan.geometry, scan.bufferLengths);
            CheckMeshes(scan.geometry, scan.bufferLengths);
            CheckAnimations(root);
            CheckNodes(root);
            scan.FindLightFaults(root);
            scan.mended = scan.unknownLights.Count > 0 || scan.danglingLightNodes.Count > 0;
            scan.json = scan.mended ? scan.Mend(json) : json;
            return scan;
        }
    }

    /// <summary>The failure of a buffer whose data is shorter than its declared length, or null.</summary>
    public static GltfImportException? CheckBufferLength(int index, long declared, long actual) =>
        actual >= declared ? null
            : new GltfImportException(GltfImportFailure.VertexBufferLengthOutofBounds, $"buffer {index} declares {declared} bytes but holds {actual}");

    /// <summary>Children in range, one parent each, no cycle, and no deeper than MaxNodeDepth; no recursion.</summary>
    private static void CheckNodes(JsonElement root)
    {
        var nodes = Array(root, "nodes");
        int count = nodes?.GetArrayLength() ?? 0;
        if (count == 0) return;
        var parent = new int[count];
        System.Array.Fill(parent, -1);
        int i = 0;
        foreach (var node in nodes!.Value.EnumerateArray())
        {
            foreach (var child in Items(node, "children"))
            {
                if (!TryIndex(child, count, out int c))
                    throw new GltfImportException(GltfImportFailure.JsonParsingFailed, $"node {i} names child {child.GetRawText()}, which does not exist");
                if (c == i || parent[c] >= 0)
                    throw new GltfImportException(GltfImportFailure.JsonParsingFailed, c == i ? $"node {i} is its own child (a cycle)" : $"node {c} has a second parent, node {i}");
                parent[c] = i;
            }
            i++;
        }

        // Depth of every node by walking up to a root or to a node whose depth is known.
        var depth = new int[count];
        var path = new List<int>();
        for (int n = 0; n < count; n++)
        {
            if (depth[n] != 0) continue;
            path.Clear();
            int at = n;
            while (at >= 0 && depth[at] == 0)
            {
                // A walk longer than the node count went round a cycle.
                if (path.Count > count) throw new GltfImportException(GltfImportFailure.JsonParsingFailed, $"the children of node {n} form a cycle");
                depth[at] = -1;
                path.Add(at);
                at = parent[at];
            }
            if (at >= 0 && depth[at] < 0) throw new GltfImportException(GltfImportFailure.JsonParsingFailed, $"the children of node {at} form a cycle");
            int d = at < 0 ? 0 : depth[at];
            for (int k = path.Count - 1; k >= 0; k--)
            {
                d++;
                if (d > MaxNodeDepth)
                    throw new GltfImportException(GltfImportFailure.JsonParsingFailed, $"the node hierarchy is deeper than {MaxNodeDepth} levels");
                depth[path[k]] = d;
            }
        }
    }

    private void FindLightFaults(JsonElement root)
    {
        int lightCount = 0;
        if (root.TryGetProperty("extensions", out var ext) && ext.ValueKind == JsonValueKind.Object
            && ext.TryGetProperty(LightsExtension, out var lights) && lights.ValueKind == JsonValueKind.Object)
        {
            int l = 0;
            foreach (var light in Items(lights, "lights"))
            {
                if (Text(light, "type") is not ("directional" or "point" or "spot")) unknownLights.Add(l);
                l++;
            }
            lightCount = l;
        }
        int i = 0;
        foreach (var node in Items(root, "nodes"))
        {
            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("extensions", out var ne) && ne.ValueKind == JsonValueKind.Object
                && ne.TryGetProperty(LightsExtension, out var nl) && nl.ValueKind == JsonValueKind.Object
                && (!nl.TryGetProperty("light", out var index) || !TryIndex(index, lightCount, out _)))
                danglingLightNodes.Add(i);
            i++;
        }
    }

    /// <summary>The JSON with dangling light references removed and unknown lights made plain point lights (the builder skips them).</summary>
    private string Mend(string original)
    {
        var root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true })!.AsObject();
        var nodes = root["nodes"]!.AsArray();
        foreach (int n in danglingLightNodes) nodes[n]!["extensions"]!.AsObject().Remove(LightsExtension);
        if (unknownLights.Count > 0)
        {
            var lights = root["extensions"]![LightsExtension]!["lights"]!.AsArray();
            foreach (int l in unknownLights)
            {
                if (lights[l] is not JsonObject light)
                {
                    light = new JsonObject();
                    lights[l] = light;
                }
                light["type"] = "point";
                light.Remove("spot");
            }
        }
        return root.ToJsonString();
    }

    /// <summary>The decoded bytes of a base64 data URI; throws the embedded-buffer failure when it does not decode.</summary>
    private static ReadOnlyMemory<byte> DecodeDataUri(string uri)
    {
        int comma = uri.IndexOf(',');
        bool ok = comma > 0 && uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase);
        if (ok)
        {
            var payload = uri.AsSpan(comma + 1);
            var bytes = new byte[payload.Length * 3 / 4 + 3];
            ok = Convert.TryFromBase64Chars(payload, bytes, out int written);
            if (ok) return bytes.AsMemory(0, written);
        }
        throw new GltfImportException(GltfImportFailure.EmbedBufferLoadFailed);
    }

    private static void CheckMeshes(GltfGeometry g, List<(long Declared, long Embedded)> buffers)
    {
        foreach (var mesh in g.meshes)
            foreach (var prim in mesh.Primitives)
            {
                if ((uint)prim.Position >= (uint)g.accessors.Length) throw new GltfImportException(GltfImportFailure.VertexBufferWithoutPositionData);
                if (prim.Indices != -1 && (uint)prim.Indices >= (uint)g.accessors.Length)
                    throw new GltfImportException(GltfImportFailure.IndicesAccessorIndexInvalid);
                var type = g.accessors[prim.Position].Type;
                if (type != "VEC3") throw new GltfImportException(GltfImportFailure.BufferMainInvalidType, type ?? "none");
                foreach (int a in prim.Attributes)
                    if ((uint)a < (uint)g.accessors.Length) CheckBounds(g, buffers, g.accessors[a]);
            }
    }

    /// <summary>Vertex data must lie inside its buffer view, and the view inside its buffer (declared lengths).</summary>
    private static void CheckBounds(GltfGeometry g, List<(long Declared, long Embedded)> buffers, GltfGeometry.Accessor accessor)
    {
        if (accessor.View < 0) return;
        if (accessor.View >= g.views.Length) throw new GltfImportException(GltfImportFailure.VertexBufferLengthOutofBounds);
        var view = g.views[accessor.View];
        long element = (long)accessor.Components * accessor.ComponentSize;
        long stride = view.ByteStride > 0 ? view.ByteStride : element;
        long need = accessor.ByteOffset + (accessor.Count > 0 ? (accessor.Count - 1) * stride + element : 0);
        if (need > view.ByteLength) throw new GltfImportException(GltfImportFailure.VertexBufferLengthOutofBounds);
        if ((uint)view.Buffer < (uint)buffers.Count && view.ByteOffset + view.ByteLength > buffers[view.Buffer].Declared)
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

    /// <summary>The elements of array property <paramref name="name"/>; none when it is absent or not an array.</summary>
    internal static JsonElement.ArrayEnumerator Items(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : EmptyArray.EnumerateArray();

    /// <summary>String property <paramref name="name"/>, or null.</summary>
    internal static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static long Number(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : 0;

    private static bool TryIndex(JsonElement e, int count, out int index)
    {
        index = -1;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out index) && index >= 0 && index < count;
    }
}

// Hostile and broken models: each fails with its own code and the parser's words, leaves nothing
// in the scene and never takes the process down; light faults that the model can survive are skipped.
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Gltf;

/// <summary>
/// Feeds damaged models to the importer and checks both the reported failure and what is left in
/// the scene. Most tests build a sound model with GltfModels, damage its JSON through Glb, write
/// the file into the folder of the GltfWorld and load it from there. RecordingHooks collects the
/// failures, so a refused model must show exactly one entry, while a fault the importer tolerates
/// must let the load succeed. The last tests read the world's log for warnings about content that
/// was passed over.
/// </summary>
[Collection("Serial")]
public sealed class GltfHostileModelTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so the recorded failures
    /// belong to that case alone. The field is set before the constructor body hands it to the
    /// world.
    /// </summary>
    private readonly RecordingHooks _hooks = new();
    private readonly GltfWorld _w;

    public GltfHostileModelTests() => _w = new GltfWorld(_hooks);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Edits the JSON of a model and packs it again with the untouched binary data, so the fault
    /// lies in the JSON alone.
    /// </summary>
    private static byte[] Glb(GltfModels m, Action<JsonObject> edit)
    {
        var json = m.Json();
        edit(json);
        var glb = m.Glb();
        // The length comes from the packed file, not from the edited JSON, whose size may have
        // changed. A GLB has a 12-byte header and then the JSON chunk, whose length field is
        // therefore at offset 12.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        // JSON data starts at 20, and the BIN chunk has an 8-byte header of its own. With 100
        // bytes of JSON the binary data starts at 128.
        return GltfModels.Container(Encoding.UTF8.GetBytes(json.ToJsonString()), glb[(20 + jsonLength + 8)..]);
    }

    /// <summary>A chain of <paramref name="depth"/> nodes, each the only child of the one before.</summary>
    private static byte[] Chain(int depth)
    {
        var m = new GltfModels();
        // This node exists to bring a mesh and its buffer into the model; the edit below replaces
        // the node list and refers to the mesh as index 0.
        m.Node("N0", m.Triangle());
        return Glb(m, j =>
        {
            var nodes = new JsonArray();
            for (int i = 0; i < depth; i++)
            {
                var n = new JsonObject { ["name"] = "N" + i };
                // Links go by index, so the JSON text itself stays shallow however deep the
                // hierarchy is. A depth of 3 gives N0 to N1 to N2, with the mesh on N2.
                if (i + 1 < depth) n["children"] = new JsonArray(i + 1);
                if (i + 1 == depth) n["mesh"] = 0;
                nodes.Add(n);
            }
            j["nodes"] = nodes;
        });
    }

    [Fact]
    public void A_very_deep_node_chain_is_refused_before_the_parser_with_the_parse_code()
    {
        var (importer, ok) = _w.Load(_w.Write("deep.glb", Chain(100_000)));
        Assert.False(ok);
        var (failure, args) = Assert.Single(_hooks.Failures);
        Assert.Equal(GltfImportFailure.JsonParsingFailed, failure);
        // The single argument has to name the limit, so that whoever reads the failure learns what
        // was exceeded.
        Assert.Contains(GltfJsonScan.MaxNodeDepth.ToString(), Assert.Single(args));
        Assert.Empty(importer.transform.children);
    }

    [Fact]
    public void A_chain_at_the_depth_limit_builds()
    {
        // Exactly MaxNodeDepth nodes must still load, which makes the limit inclusive.
        var (importer, ok) = _w.Load(_w.Write("limit.glb", Chain(GltfJsonScan.MaxNodeDepth)));
        Assert.True(ok);
        Assert.Single(importer.transform.children);
    }

    /// <summary>
    /// Each row holds a label, an edit to a one-node model, the expected code and a text the
    /// arguments must contain. In the cycle row node 0 lists 1 and node 1 lists 0; in the two
    /// parents row nodes 0 and 1 both list node 2. An empty text means that the wording is left
    /// open.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, GltfImportFailure, string> Faults() => new()
    {
        { "node cycle", j => { j["nodes"]![0]!["children"] = new JsonArray(1); j["nodes"]!.AsArray().Add(new JsonObject { ["children"] = new JsonArray(0) }); }, GltfImportFailure.JsonParsingFailed, "cycle" },
        { "child out of range", j => j["nodes"]![0]!["children"] = new JsonArray(7), GltfImportFailure.JsonParsingFailed, "7" },
        { "two parents", j => { j["nodes"]!.AsArray().Add(new JsonObject { ["children"] = new JsonArray(2) }); j["nodes"]!.AsArray().Add(new JsonObject()); j["nodes"]![0]!["children"] = new JsonArray(2); }, GltfImportFailure.JsonParsingFailed, "parent" },
        { "buffer shorter than declared", j => j["buffers"]![0]!["byteLength"] = 100_000, GltfImportFailure.VertexBufferLengthOutofBounds, "100000" },
        { "mesh index out of range", j => j["nodes"]![0]!["mesh"] = 5, GltfImportFailure.JsonParsingFailed, "" },
        { "indices past their buffer view", j => j["accessors"]![(int)j["meshes"]![0]!["primitives"]![0]!["indices"]!]!["count"] = 6000, GltfImportFailure.VertexBufferLengthOutofBounds, "reaches past" },
        { "embedded image past its buffer", j =>
            {
                var views = j["bufferViews"]!.AsArray();
                views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = 90_000 });
                // The index is that of the view just added. The edit adds no texture that uses the
                // image, and the load must fail all the same.
                j["images"] = new JsonArray(new JsonObject { ["bufferView"] = views.Count - 1, ["mimeType"] = "image/png" });
            }, GltfImportFailure.VertexBufferLengthOutofBounds, "reaches past" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Json_that_parses_but_is_wrong_fails_with_its_code_and_the_reason(string _, Action<JsonObject> edit, GltfImportFailure expected, string reason)
    {
        var m = new GltfModels();
        m.Node("N", m.Triangle());
        var (importer, ok) = _w.Load(_w.Write("bad.glb", Glb(m, edit)));
        Assert.False(ok);
        var (failure, args) = Assert.Single(_hooks.Failures);
        Assert.Equal(expected, failure);
        // The arguments are joined because the reason may stand in any one of them.
        Assert.Contains(reason, string.Join(" ", args));
        // An empty reason is contained in every string, so this line is what demands some wording
        // in that row.
        Assert.NotEmpty(string.Join(" ", args));
        Assert.Empty(importer.transform.children);
        // A failed load must not keep hold of meshes or textures made before the fault was met.
        Assert.Empty(importer.currentLoadState!.assets);
    }

    [Fact]
    public void Json_that_does_not_parse_carries_the_parser_message()
    {
        // The text stops after a key, so it is not valid JSON. The .gltf form hands it to the
        // importer without a binary container around it.
        var (_, ok) = _w.Load(_w.Write("bad.gltf", Encoding.UTF8.GetBytes("{ \"asset\": ")));
        Assert.False(ok);
        var (failure, args) = Assert.Single(_hooks.Failures);
        Assert.Equal(GltfImportFailure.JsonParsingFailed, failure);
        Assert.NotEmpty(Assert.Single(args));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_light_reference_beyond_the_lights_is_skipped_and_the_model_builds(bool localLight)
    {
        var m = new GltfModels();
        m.Node("Mesh", m.Triangle(m.Material(Vector4.one)));
        m.Node("Lamp", light: m.Light("point", Vector3.one, 1f, 5f));
        // The model has one light, at index 0, so index 3 points past the list. Node 1 is the
        // lamp.
        var glb = Glb(m, j => j["nodes"]![1]!["extensions"]!["KHR_lights_punctual"]!["light"] = 3);
        var (importer, ok) = _w.Load(_w.Write("l.glb", glb), localLight);
        Assert.True(ok);
        Assert.Empty(_hooks.Failures);
        Assert.Equal(["Mesh", "Lamp"], importer.currentLoadState!.roots.Select(r => r.name));
        // The node itself is kept and only the light is dropped, whichever way lights are handled.
        Assert.Null(importer.currentLoadState.roots[1].GetComponent<Light>());
        // With local lights on, a light would show up in the material's arrays instead of as a
        // component, so every slot has to be zero there.
        if (localLight) Assert.All(MaterialProperties.GetVectorArray(importer.currentLoadState.materials[0], "lightColors")!, c => Assert.Equal(Vector4.zero, c));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_light_of_an_unknown_type_writes_nothing_and_the_other_lights_stay(bool localLight)
    {
        var m = new GltfModels();
        m.Node("Mesh", m.Triangle(m.Material(Vector4.one)));
        m.Node("Odd", light: m.Light("area", Vector3.one, 1f, 5f));
        // An intensity of pi divided by pi gives a colour of 1, and the range of 5 goes into w,
        // which is the value expected in the second slot.
        m.Node("Lamp", translation: new Vector3(1, 2, 3), light: m.Light("point", Vector3.one, 3.1415927f, 5f));
        var (importer, ok) = _w.Load(_w.Write("u.glb", m.Glb()), localLight);
        Assert.True(ok);
        Assert.Empty(_hooks.Failures);
        var s = importer.currentLoadState!;
        if (localLight)
        {
            var colors = MaterialProperties.GetVectorArray(s.materials[0], "lightColors")!;
            // The unknown light took the first slot and wrote nothing into it.
            Assert.Equal(Vector4.zero, colors[0]);
            Assert.Equal(new Vector4(1, 1, 1, 5), colors[1]);
        }
        else
        {
            // Roots follow the order in which the nodes were added: 1 is the odd light and 2 the
            // lamp.
            Assert.Null(s.roots[1].GetComponent<Light>());
            Assert.NotNull(s.roots[2].GetComponent<Light>());
        }
    }

    [Fact]
    public void Points_and_lines_are_named_in_the_log_once()
    {
        var m = new GltfModels();
        m.Node("N", m.Triangle());
        var glb = Glb(m, j =>
        {
            var prims = j["meshes"]![0]!["primitives"]!.AsArray();
            // A JSON node can have only one parent, so the primitive is cloned before it is
            // changed and added again.
            var lines = prims[0]!.DeepClone().AsObject();
            // In glTF mode 1 means lines and mode 0 points. The original triangle primitive stays
            // in the mesh, so the load still has something to build.
            lines["mode"] = 1;
            lines.Remove("indices");
            var points = lines.DeepClone().AsObject();
            points["mode"] = 0;
            prims.Add(lines);
            prims.Add(points);
        });
        var (_, ok) = _w.Load(_w.Write("lp.glb", glb));
        Assert.True(ok);
        // Exactly one warning may mention lines, and that same message must mention points too, so
        // the two kinds share one entry.
        var warning = Assert.Single(_w.Log.Messages(Tirvo.Engine.Diagnostics.LogKind.Warning), w => w.Contains("lines"));
        Assert.Contains("points", warning);
    }

    [Fact]
    public void Extensions_the_model_uses_but_the_importer_passes_over_are_named_once()
    {
        var m = new GltfModels();
        m.Node("N", m.Triangle());
        var glb = Glb(m, j => j["extensionsUsed"] = new JsonArray("KHR_materials_clearcoat", "KHR_texture_transform"));
        var (_, ok) = _w.Load(_w.Write("ext.glb", glb));
        Assert.True(ok);
        // No other warning is allowed here. The transform extension is listed as used as well, but
        // it must not be reported as passed over.
        var warning = Assert.Single(_w.Log.Messages(Tirvo.Engine.Diagnostics.LogKind.Warning));
        Assert.Contains("KHR_materials_clearcoat", warning);
        Assert.DoesNotContain("KHR_texture_transform", warning);
    }
}

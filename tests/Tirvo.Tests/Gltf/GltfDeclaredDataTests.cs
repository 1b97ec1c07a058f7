// Models that declare more than they hold: counts no bytes back, attributes of one primitive that
// disagree, animation samplers whose outputs do not match their keyframes, and images whose
// headers promise huge pixel counts. Each fails with its code and a reason naming the object (or,
// for images, drops the image with a warning and loads), before anything of the declared size is
// allocated. References the model lacks name the reference; failed loads leave nothing behind by
// the time they report.
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Gltf;

/// <summary>
/// xUnit constructs the class anew for each test case, so the hooks and the world start empty and
/// Assert.Single counts only what that case's own load reported.
/// </summary>
[Collection("Serial")]
public sealed class GltfDeclaredDataTests : IDisposable
{
    private readonly RecordingHooks _hooks = new();
    private readonly GltfWorld _w;

    public GltfDeclaredDataTests() => _w = new GltfWorld(_hooks);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Puts the edited JSON in front of the untouched binary data, so declarations can change while
    /// the bytes behind them stay the same.
    /// </summary>
    internal static byte[] Glb(GltfModels m, Action<JsonObject> edit)
    {
        var json = m.Json();
        edit(json);
        var glb = m.Glb();
        // Read from the built file, since the edited text may differ in length. The JSON data
        // starts at byte 20 and the next chunk has an 8-byte header of its own, so a JSON length
        // of 400 puts the binary data at 20 + 400 + 8 = 428.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        return GltfModels.Container(Encoding.UTF8.GetBytes(json.ToJsonString()), glb[(20 + jsonLength + 8)..]);
    }

    /// <summary>Accessor <paramref name="index"/> made to declare <paramref name="count"/> elements without a buffer view (zeros from no bytes).</summary>
    private static void NoView(JsonObject j, int index, int count)
    {
        // The offset means something only within a buffer view, and the bounds describe the
        // elements that were there before, so they go along with the view and leave the count as
        // the one thing declared.
        var a = j["accessors"]![index]!.AsObject();
        a.Remove("bufferView");
        a.Remove("byteOffset");
        a.Remove("min");
        a.Remove("max");
        a["count"] = count;
    }

    /// <summary>An animation of node 0's translation with an input and an output accessor of the given counts, neither with data.</summary>
    private static void Animation(JsonObject j, int keys, int outputs, string interpolation = "LINEAR")
    {
        // Both accessors are appended, which keeps the indices the mesh uses valid, and are then
        // addressed from the end: with four accessors before, the input is 4 and the output 5.
        var accessors = j["accessors"]!.AsArray();
        accessors.Add(new JsonObject { ["componentType"] = 5126, ["count"] = keys, ["type"] = "SCALAR" });
        accessors.Add(new JsonObject { ["componentType"] = 5126, ["count"] = outputs, ["type"] = "VEC3" });
        j["animations"] = new JsonArray(new JsonObject
        {
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 0, ["path"] = "translation" } }),
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = accessors.Count - 2, ["output"] = accessors.Count - 1, ["interpolation"] = interpolation }),
        });
    }

    /// <summary>The audit's 1.8 KB model: 150,000,000 positions without bytes (one sparse value stands in), beside 3 normals.</summary>
    internal static void PositionBomb(JsonObject j)
    {
        // At 12 bytes a position this declares 1.8 GB. The sparse part borrows the views of
        // accessors 3 and 1, so the file needs no new binary data. The clones are required because
        // a JsonNode that already has a parent cannot be assigned to a second one.
        NoView(j, 0, 150_000_000);
        var accessors = j["accessors"]!;
        accessors[0]!["sparse"] = new JsonObject
        {
            ["count"] = 1,
            ["indices"] = new JsonObject { ["bufferView"] = accessors[3]!["bufferView"]!.DeepClone(), ["componentType"] = accessors[3]!["componentType"]!.DeepClone() },
            ["values"] = new JsonObject { ["bufferView"] = accessors[1]!["bufferView"]!.DeepClone() },
        };
    }

    /// <summary>
    /// The rows reach different checks. In the second the three attributes agree with each other,
    /// so only the limit on data without a view can refuse them. A linear sampler needs one output
    /// a keyframe, so 5 for 3 is wrong; a cubic spline needs three, so 3 keyframes would take 9
    /// outputs and 3 are too few.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string[]> SizeFaults() => new()
    {
        { "positions declared without bytes beside 3 normals", PositionBomb,
            ["attribute NORMAL of primitive 0 of mesh 0 has 3 elements", "POSITION has 150000000"] },
        { "every attribute declared without bytes", j => { NoView(j, 0, 150_000_000); NoView(j, 1, 150_000_000); NoView(j, 2, 150_000_000); },
            ["without a buffer view", "64 MiB plus its buffers"] },
        { "100,000,000 keyframes without bytes", j => Animation(j, 100_000_000, 100_000_000), ["without a buffer view"] },
        { "5 outputs for 3 linear keyframes", j => Animation(j, 3, 5), ["sampler 0 of animation 0 has 3 keyframes and 5 output values"] },
        { "one output per cubic spline keyframe", j => Animation(j, 3, 3, "CUBICSPLINE"), ["sampler 0 of animation 0"] },
    };

    [Theory]
    [MemberData(nameof(SizeFaults))]
    public void Sizes_no_bytes_back_fail_with_the_bounds_code_and_name_what_declared_them(string _, Action<JsonObject> edit, string[] reasons)
    {
        var m = new GltfModels();
        m.Node("N", m.Triangle());
        // This total also counts memory already freed, so a collection cannot hide a large array.
        // The limit checked below, 256 << 20, is 268,435,456 bytes, less than the 400,000,000 that
        // 100,000,000 float key times alone would take.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var (importer, ok) = _w.Load(_w.Write("big.glb", Glb(m, edit)));
        Assert.False(ok);
        var (failure, args) = Assert.Single(_hooks.Failures);
        Assert.Equal(GltfImportFailure.VertexBufferLengthOutofBounds, failure);
        foreach (var reason in reasons) Assert.Contains(reason, string.Join(" ", args));
        // Refused before the declared data (gigabytes) was allocated.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 256 << 20, "the refused load allocated its declared size");
        Assert.Empty(importer.transform.children);
    }

    [Fact]
    public void A_cubic_spline_with_three_values_a_keyframe_and_zeros_within_the_budget_loads()
    {
        // The counterpart of the refusals above: neither accessor has a buffer view here either,
        // but 2 keyframes with 2 x 3 = 6 outputs match and the zeros are few, so missing bytes
        // alone must not fail a load.
        var m = new GltfModels();
        m.Node("N", m.Triangle());
        var (_, ok) = _w.Load(_w.Write("cubic.glb", Glb(m, j => Animation(j, 2, 6, "CUBICSPLINE"))));
        Assert.True(ok, string.Join(" ", _hooks.Failures.SelectMany(f => f.Arguments)));
    }

    /// <summary>
    /// Index 0 is the only valid material, mesh and node in this model. The missing accessor's
    /// reason stops before the number of accessors, so that row does not depend on how many the
    /// triangle happens to use.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> ReferenceFaults() => new()
    {
        { "material beyond the materials", j => j["meshes"]![0]!["primitives"]![0]!["material"] = 7, "material 7 of primitive 0 of mesh 0: the model has 1 materials" },
        { "mesh beyond the meshes", j => j["nodes"]![0]!["mesh"] = 5, "mesh 5 of node 0: the model has 1 meshes" },
        { "scene node beyond the nodes", j => j["scenes"]![0]!["nodes"] = new JsonArray(9), "node 9 of scene 0: the model has 1 nodes" },
        { "attribute naming a missing accessor", j => j["meshes"]![0]!["primitives"]![0]!["attributes"]!["POSITION"] = 99, "attribute POSITION of primitive 0 of mesh 0 names accessor 99: the model has" },
        { "texture naming a missing image", j => j["textures"] = new JsonArray(new JsonObject { ["source"] = 4 }), "source 4 of texture 0: the model has 0 images" },
        { "a count that is a string", j => j["accessors"]![0]!["count"] = "many", "\"count\" of accessor 0 is \"many\", not a whole number" },
    };

    [Theory]
    [MemberData(nameof(ReferenceFaults))]
    public void A_reference_the_model_lacks_fails_with_the_parse_code_naming_it(string _, Action<JsonObject> edit, string reason)
    {
        var m = new GltfModels();
        // The material is needed for the row that expects "the model has 1 materials".
        m.Node("N", m.Triangle(m.Material(Vector4.one)));
        var (importer, ok) = _w.Load(_w.Write("ref.glb", Glb(m, edit)));
        Assert.False(ok);
        var (failure, args) = Assert.Single(_hooks.Failures);
        Assert.Equal(GltfImportFailure.JsonParsingFailed, failure);
        Assert.Contains(reason, string.Join(" ", args));
        Assert.Empty(importer.transform.children);
    }

    [Fact]
    public void A_failed_load_has_nothing_in_the_scene_when_it_reports()
    {
        var m = new GltfModels();
        m.Node("N", m.Triangle(m.Material(Vector4.one)));
        var path = _w.Write("m.glb", Glb(m, j => j["meshes"]![0]!["primitives"]![0]!["material"] = 7));
        var o = new Tirvo.Engine.Core.SceneObject("Holder");
        // Startup loading is off so that the one load is the call below, whose task the test can
        // hook before running it.
        var importer = o.AddComponent<GltfAsset>(g => g.loadOnStartup = false);
        // Starts as null, not 0, so a continuation that did not run fails the last assertion
        // instead of passing as an empty scene.
        int? childrenAtReport = null;
        var load = importer.Load(path);
        // Runs the moment the load ends, before any later frame.
        _ = load.ContinueWith(_ => childrenAtReport = importer.transform.childCount, TaskContinuationOptions.ExecuteSynchronously);
        Assert.False(_w.Run(load));
        Assert.Equal(0, childrenAtReport);
    }

    [Fact]
    public void Light_faults_the_model_survives_are_named_in_its_one_warning()
    {
        var m = new GltfModels();
        m.Node("Mesh", m.Triangle(m.Material(Vector4.one)));
        m.Node("Odd", light: m.Light("area", Vector3.one, 1f, 5f));
        m.Node("Lamp", light: m.Light("point", Vector3.one, 1f, 5f));
        // Nodes number in the order they were added, so node 2 is Lamp. The model has lights 0 and
        // 1, which leaves 5 pointing at nothing, while light 0 is the one of type "area". Both
        // faults must share a single warning.
        var glb = Glb(m, j => j["nodes"]![2]!["extensions"]!["KHR_lights_punctual"]!["light"] = 5);
        var (_, ok) = _w.Load(_w.Write("l.glb", glb));
        Assert.True(ok);
        var warning = Assert.Single(_w.Log.Messages(LogKind.Warning));
        Assert.Contains("unknown type, lighting nothing (light 0)", warning);
        Assert.Contains("beyond the model's lights, skipped (node 2)", warning);
    }

    /// <summary>A real 4x4 PNG whose header claims <paramref name="width"/> x <paramref name="height"/>.</summary>
    private static byte[] LyingPng(int width, int height)
    {
        var png = GltfModels.Png(new Color32(10, 200, 30, 255));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // The header chunk's checksum matches again, so only the pixel data gives the lie away.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Tirvo.Engine.Data.Crc32.Compute(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// The second row has only 131,072 pixels, so it is the limit on a side that must catch it, not
    /// one on area. The third is within the limits and fails later, when the data for 4x4 pixels
    /// does not fill 64x64.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, "16384x16384 pixels, over the 8192 a side")]
    [InlineData(32768, 4, "32768x4 pixels, over the 8192 a side")]
    [InlineData(64, 64, "its data does not decode to the 64x64 pixels its header gives")]
    public void An_image_over_the_limits_or_not_decoding_is_dropped_with_a_warning_and_the_model_loads(int width, int height, string reason)
    {
        var m = new GltfModels();
        m.Node("N", m.Triangle(m.Material(Vector4.one, LyingPng(width, height))));
        var (importer, ok) = _w.Load(_w.Write("img.glb", m.Glb()));
        Assert.True(ok);
        var warning = Assert.Single(_w.Log.Messages(LogKind.Warning));
        Assert.True(warning.Contains("Image0 (" + reason, StringComparison.Ordinal), warning);
        Assert.Null(importer.currentLoadState!.materials[0].mainTexture);
        // An empty texture slot alone would not show this: a texture could have been created and
        // still be held among the load's assets.
        Assert.DoesNotContain(importer.currentLoadState.assets, a => a is Texture2D);
    }

    [Fact]
    public void Images_past_the_model_budget_are_dropped_and_those_within_it_kept()
    {
        // A 4x4 image at four bytes a pixel takes 64 bytes. The first fits in 100; the second
        // would bring the total to 128 and comes back as null, with its reason read from the log
        // after Report.
        var gate = new GltfImageGate(budget: 100);
        var png = GltfModels.Png(new Color32(1, 2, 3, 255));
        var first = gate.Decode(png, "a");
        Assert.Equal(4, first!.width);
        Assert.Null(gate.Decode(png, "b"));
        gate.Report();
        Assert.Contains("b (4x4 pixels would take the model's decoded images past 100 bytes)", Assert.Single(_w.Log.Messages(LogKind.Warning)));
    }
}

// Third-party glTF sample models (tests/Fixtures/Gltf/Samples, each with its licence) loaded the
// way content loads them: a Lua launch adds the Gltf component in a real window, and the frame is
// compared with a reference picture (tests/Fixtures/Gltf/References) within a per-pixel tolerance
// and a small share of differing pixels. Animated models are posed at a fixed time with the
// animator stopped. Set TIRVO_UPDATE_REFERENCES=1 to write the current renders as the references
// (look at each before committing it).
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Tests.Rendering;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Gltf;

[Collection("Serial")]
public sealed class GltfSampleRenderTests
{
    internal const int Width = 320;
    internal const int Height = 240;
    /// <summary>A channel further off than this makes a pixel differ (edges and filtering move by a little).</summary>
    private const int ChannelTolerance = 24;
    /// <summary>The share of differing pixels a render may have and still match its reference.</summary>
    private const double DifferingShare = 0.01;

    /// <summary>A sample: its folder and file, where the camera stands and looks, the animation (state name, time and length in seconds) to pose it at, what the import's one warning must name (none when null), the ambient light's grey, the sun's intensity and the model's localLight.</summary>
    public sealed record Sample(string Folder, string File, string Camera, string Target, string? State = null, float Time = 0, float Length = 1, string? Warning = null, float Ambient = 0.25f, float Sun = 1, bool LocalLight = true);

    private static readonly Dictionary<string, Sample> Samples = new()
    {
        // Base-colour texture with a mipmapped sampler that mirrors u: the front face shows the logo the right way round.
        ["box-textured"] = new("BoxTextured", "BoxTextured.gltf", "0, 0, -2.2", "0, 0, 0"),
        // The binary form, whose sampler repeats: its front face shows the logo mirrored, as its texture coordinates say.
        ["box-textured-glb"] = new("BoxTextured", "BoxTextured.glb", "1.1, 0.9, -1.6", "0, 0, 0"),
        // Two texture sets, a metal-rough texture, two-sided material.
        ["box-texcoords"] = new("BoxTexcoords", "boxTexcoords.gltf", "2.6, 2.2, -3.6", "0, 0, 0"),
        // Texture transforms (offset, rotation, scale): the top row shows whole ticks, and each arrow points at its green marker.
        ["texture-transform"] = new("TextureTransform", "TextureTransformTest.gltf", "0, 0, -3.2", "0, 0, 0"),
        // Normal maps, a metal-rough texture, an emissive label texture and a blended partial coating.
        // The coating extension is not drawn, and the log says so.
        ["clear-coat"] = new("ClearCoat", "ClearCoatTest.gltf", "-1.8, 0.6, -12.5", "-1.8, 0.6, 0", Warning: "KHR_materials_clearcoat"),
        // A skin bent by its animation: at 3.5 s the upper joint has turned 45 degrees clockwise (seen from the front).
        ["simple-skin"] = new("SimpleSkin", "simple_skin.gltf", "0, 1, -4", "0, 1, 0", "Animation0", 3.5f, 5.5f),
        // A figure of 19 joints whose motion is stored as one unnamed animation per joint, played as one clip: over
        // 1.25 s the arms rise from the sides to held out and the head turns; the file keeps the hips and legs still.
        // At 0.1 s the arms hang nearly down, at 0.6 s they are half-way up.
        ["rigged-figure-start"] = new("RiggedFigure", "RiggedFigure.gltf", "1.2, 1.0, -2.4", "0, 0.7, 0", "Animation0", 0.1f, 1.25f),
        ["rigged-figure"] = new("RiggedFigure", "RiggedFigure.gltf", "1.2, 1.0, -2.4", "0, 0.7, 0", "Animation0", 0.6f, 1.25f),
        // Morph targets blended by a weight animation: at 2.4 s both targets weigh one half.
        ["animated-morph-cube"] = new("AnimatedMorphCube", "AnimatedMorphCube.gltf", "2.2, 1.8, -3.2", "0, 0, 0", "Square", 2.4f, 4.2f),
    };

    public static TheoryData<string> Names => new(Samples.Keys);

    internal static string Fixtures(params string[] parts)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tirvo.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
        return Path.Combine([root, "tests", "Fixtures", "Gltf", .. parts]);
    }

    [DisplayTheory]
    [MemberData(nameof(Names))]
    public void A_sample_model_draws_its_reference_picture(string name)
    {
        var sample = Samples[name];
        var frame = Render(sample, out var warnings);
        if (sample.Warning == null) Assert.Empty(warnings);
        else Assert.Contains(sample.Warning, Assert.Single(warnings));
        AssertMatchesReference(frame, name, warnings);
    }

    /// <summary>Compares a frame with the reference picture of that name (or writes it there when references are being updated).</summary>
    internal static void AssertMatchesReference(Texture2D frame, string name, IEnumerable<string> warnings)
    {
        var reference = Fixtures("References", name + ".png");
        if (Environment.GetEnvironmentVariable("TIRVO_UPDATE_REFERENCES") == "1")
        {
            File.WriteAllBytes(reference, frame.EncodeToPNG());
            return;
        }
        var expected = new Texture2D(1, 1);
        Assert.True(File.Exists(reference) && expected.LoadImage(File.ReadAllBytes(reference)), "no reference picture " + reference);
        Assert.Equal((Width, Height), (expected.width, expected.height));
        int differing = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                Color32 p = frame.GetPixel(x, y), q = expected.GetPixel(x, y);
                int off = Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b)));
                if (off > ChannelTolerance) differing++;
            }
        if (differing > Width * Height * DifferingShare)
        {
            var actual = Path.Combine(Path.GetTempPath(), $"tirvo-{name}-actual.png");
            File.WriteAllBytes(actual, frame.EncodeToPNG());
            Assert.Fail($"{differing} of {Width * Height} pixels differ from {reference} (this render: {actual}; warnings: {string.Join(" | ", warnings)})");
        }
    }

    /// <summary>Launches a Lua script that loads the sample (its copied folder first changed by <paramref name="change"/>) through the Gltf component and returns the frame after the load.</summary>
    internal static Texture2D Render(Sample s, out List<string> warnings, Action<string>? change = null)
    {
        var backend = new RaylibBackend("glTF sample", Width, Height);
        using var rt = new RuntimeFixture(backend: backend);
        CopyFolder(Fixtures("Samples", s.Folder), Path.Combine(rt.Root, "model"));
        change?.Invoke(Path.Combine(rt.Root, "model"));
        // Scripts never change the importer's localLight: a scene's own importer with it off is how a model gets engine lights.
        if (!s.LocalLight) new Tirvo.Engine.Core.SceneObject("Model").AddComponent<Tirvo.Engine.Gltf.GltfAsset>(a => (a.loadOnStartup, a.localLight) = (false, false));
        Launch(rt, s);
        Assert.False((bool)rt.Eval("failed")!, "the model failed: " + rt.Eval("model:GetErrorMessage()"));
        // One frame poses the model, the next draws the pose.
        rt.World.Step(0.016f);
        rt.World.Step(0.016f);
        Assert.Empty(rt.Errors);
        Assert.Empty(rt.Exceptions);
        warnings = rt.Log.Messages(Tirvo.Engine.Diagnostics.LogKind.Warning).ToList();
        return backend.ReadScreen() ?? throw new InvalidOperationException("No frame was drawn.");
    }

    /// <summary>Runs a launch that sets up the camera and sun and loads the sample copied into the launch folder's model/, until its callback.</summary>
    private static void Launch(RuntimeFixture rt, Sample s)
    {
        var url = Path.Combine(rt.Root, "model", s.File).Replace("\\", "/");
        var pose = s.State == null ? "" : $$"""
            local animator = holder.transform:GetChild(0).sceneObject:GetComponent(CS.Animator)
            animator.speed = 0
            animator:Play("{{s.State}}", 0, {{F(s.Time / s.Length)}})
            """;
        rt.Script("main", $$"""
            CS.RenderSettings.ambientLight = CS.Color({{F(s.Ambient)}}, {{F(s.Ambient)}}, {{F(s.Ambient)}}, 1)
            local cam = CS.SceneObject("Camera")
            cam.transform.position = CS.Vector3({{s.Camera}})
            cam.transform:LookAt(CS.Vector3({{s.Target}}), CS.Vector3(0, 1, 0))
            local camera = cam:AddComponent(CS.Camera)
            camera.backgroundColor = CS.Color(0.1, 0.1, 0.3, 1)
            camera.nearClipPlane = 0.05
            -- A white sun over the camera's right shoulder.
            local sun = CS.SceneObject("Sun")
            sun.transform.position = CS.Vector3({{s.Camera}}) + CS.Vector3(2, 3, 0)
            sun.transform:LookAt(CS.Vector3({{s.Target}}), CS.Vector3(0, 1, 0))
            sun:AddComponent(CS.Light).intensity = {{F(s.Sun)}}
            holder = CS.SceneObject.Find("Model") or CS.SceneObject("Model")
            model = holder:AddComponent(CS.Gltf)
            model.url = "{{url}}"
            done = false
            failed = false
            model:Load(function()
              failed = model.isError
              if not failed then
            {{pose}}
              end
              done = true
            end)
            LuaEntry = { Init = function() end, Update = function() end, LateUpdate = function() end }
            """).Launch();
        for (int i = 0; i < 500 && !(bool)rt.Eval("done")!; i++)
        {
            rt.World.Step(0.016f);
            Thread.Sleep(2);
        }
        Assert.True((bool)rt.Eval("done")!, "the model never called back");
    }

    /// <summary>A broken copy of a sample: the file to load and what is done to the copied folder first.</summary>
    public static TheoryData<string, string, string, Action<string>, int> Broken() => new()
    {
        { "binary file cut in half", "BoxTextured", "BoxTextured.glb", dir => Truncate(Path.Combine(dir, "BoxTextured.glb"), 0.5), 2003 },
        { "binary file cut inside its JSON", "BoxTextured", "BoxTextured.glb", dir => Truncate(Path.Combine(dir, "BoxTextured.glb"), 0.1), 2003 },
        { "buffer file cut in half", "BoxTextured", "BoxTextured.gltf", dir => Truncate(Path.Combine(dir, "BoxTextured0.bin"), 0.5), 2102 },
        { "buffer file missing", "BoxTextured", "BoxTextured.gltf", dir => File.Delete(Path.Combine(dir, "BoxTextured0.bin")), 1002 },
        { "image file missing", "BoxTextured", "BoxTextured.gltf", dir => File.Delete(Path.Combine(dir, "CesiumLogoFlat.png")), 1003 },
        { "indices accessor out of range", "BoxTextured", "BoxTextured.gltf", dir => Edit(Path.Combine(dir, "BoxTextured.gltf"), "\"indices\": 0", "\"indices\": 99"), 2104 },
        { "an index past the vertices", "Hostile", "IndexOutOfRange.gltf", _ => { }, 2106 },
        { "every index past the vertices", "Hostile", "AllIndicesOutOfRange.gltf", _ => { }, 2106 },
        { "a node its own grandparent", "Hostile", "RecursiveNodes.gltf", _ => { }, 2006 },
    };

    [DisplayTheory]
    [MemberData(nameof(Broken))]
    public void A_broken_sample_fails_with_its_code_and_leaves_nothing_behind(string _, string folder, string file, Action<string> breakIt, int code)
    {
        var backend = new RaylibBackend("broken glTF sample", Width, Height);
        using var rt = new RuntimeFixture(backend: backend);
        var dir = Path.Combine(rt.Root, "model");
        CopyFolder(Fixtures("Samples", folder), dir);
        breakIt(dir);
        Launch(rt, new Sample(folder, file, "1.1, 0.9, -1.6", "0, 0, 0"));
        Assert.True((bool)rt.Eval("failed")!, "the broken model loaded");
        Assert.Equal(code, Convert.ToInt32(rt.Eval("model:GetErrorCode()")));
        Assert.Equal(0, Convert.ToInt32(rt.Eval("holder.transform.childCount")));
        // The run goes on drawing, with only the launch's own objects and nothing of the model on the GPU.
        rt.World.Step(0.016f);
        Assert.NotNull(backend.ReadScreen());
        Assert.Equal(["Camera", "LuaManager", "Model", "Platform", "Sun"], rt.World.Objects.Where(o => !o.destroyed).Select(o => o.name).Order());
        Assert.Equal((0, 0), (backend.GpuCopies.Textures, backend.GpuCopies.Meshes));
        Assert.Empty(rt.Exceptions);
    }

    [DisplayFact]
    public void A_model_with_infinite_positions_loads_and_the_run_goes_on_drawing()
    {
        var backend = new RaylibBackend("glTF sample", Width, Height);
        using var rt = new RuntimeFixture(backend: backend);
        CopyFolder(Fixtures("Samples", "Hostile"), Path.Combine(rt.Root, "model"));
        Launch(rt, new Sample("Hostile", "BoxWithInfinites.glb", "2.2, 1.8, -3.2", "0, 0, 0"));
        Assert.False((bool)rt.Eval("failed")!, "the model failed: " + rt.Eval("model:GetErrorMessage()"));
        for (int i = 0; i < 3; i++) rt.World.Step(0.016f);
        var frame = backend.ReadScreen();
        Assert.NotNull(frame);
        Assert.Empty(rt.Errors);
        Assert.Empty(rt.Exceptions);
        // Every vertex of the box has an infinite x: all its triangles go, the frame is background only, and the log says why.
        Assert.Contains("24 vertices with positions that are not finite in mesh 'Mesh' (their triangles dropped)", Assert.Single(rt.Log.Messages(Tirvo.Engine.Diagnostics.LogKind.Warning)));
        Assert.All(frame.GetPixels32(), p => Assert.Equal(frame.GetPixel(0, 0), p));
    }

    private static string F(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Truncate(string path, double share)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(int)(bytes.Length * share)]);
    }

    private static void Edit(string path, string from, string to)
    {
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}

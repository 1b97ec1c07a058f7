// Render assets in a real GL window (xvfb-run): destroyed and collected textures, meshes and render
// textures leave the GPU and the backend's caches on the next frame, and material texture properties
// reach the draw (the main texture under its content names, and named textures in a shader that
// declares them). Colours are read back from the drawn frame.
using System.Numerics;
using System.Runtime.CompilerServices;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;

namespace Tirvo.Tests.Rendering;

/// <summary>
/// Draws small scenes through a RaylibBackend and a World made anew for each test, then judges them
/// by the centre pixel and by the backend's GpuCopies counts. Centre is the main tool: it steps one
/// frame, reads the screen and returns the middle pixel, so calling it also moves pending releases
/// forward. The lifetime tests compare counts before and after assets are destroyed or collected.
/// The material tests put a card before the camera and change its shader and textures between
/// frames.
/// </summary>
[Collection("Serial")]
public sealed class RenderAssetWindowTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 120;
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>
    /// SAMPLER is a placeholder that each test replaces with a property name before registering the
    /// shader. The output is the texel alone, with no tint or lighting, so the pixel read back
    /// tells which texture was bound.
    /// </summary>
    private const string SamplerFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D SAMPLER;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(SAMPLER, fragTexCoord).rgb, 1.0); }
        """;

    /// <summary>
    /// Both fields stay null when DISPLAY is unset, so the World and Backend accessors are only
    /// usable in tests that run with a display.
    /// </summary>
    private readonly RaylibBackend? _backend;
    private readonly World? _world;

    public RenderAssetWindowTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _backend = new RaylibBackend("render asset test", Width, Height);
        _world = new World(_backend);
        var camera = new SceneObject("Camera");
        camera.transform.position = new Vector3(0, 0, -1.5f);
        camera.AddComponent<Camera>(c => c.backgroundColor = Color.black);
    }

    public void Dispose() => _world?.Dispose();

    private World World => _world!;

    private RaylibBackend Backend => _backend!;

    /// <summary>
    /// Each call advances the world by a frame, so two calls in a row are two frames and not two
    /// readings of one.
    /// </summary>
    private Color32 Centre()
    {
        World.Step(0.016f);
        var frame = Backend.ReadScreen() ?? throw new InvalidOperationException("No frame was drawn.");
        return frame.GetPixel(Width / 2, Height / 2);
    }

    private static Texture2D Solid(Color32 colour, int size = 4)
    {
        var t = new Texture2D(size, size);
        var pixels = new Color32[size * size];
        Array.Fill(pixels, colour);
        t.SetPixels32(pixels);
        return t;
    }

    private static MeshRenderer AddCard(Material material)
    {
        return new SceneObject("Card").AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.CreateCube(1f);
            r.material = material;
        });
    }

    /// <summary>
    /// Allows a difference of 8 in each colour channel and ignores alpha: for an expected 255, 247
    /// passes and 246 fails.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, string what)
    {
        bool near = Math.Abs(expected.r - actual.r) <= 8 && Math.Abs(expected.g - actual.g) <= 8 && Math.Abs(expected.b - actual.b) <= 8;
        Assert.True(near, $"{what}: the centre is {actual}, expected {expected}");
    }

    [DisplayFact]
    public void Destroyed_assets_leave_the_gpu_and_draw_as_nothing_on_the_next_frame()
    {
        var texture = Solid(Green);
        var card = AddCard(new Material(Color.white, texture, Material.UnlitShader));
        var target = new RenderTexture(16, 16);
        // A second camera draws into the target, which is what gives it the single GPU copy
        // counted below.
        new SceneObject("Offscreen").AddComponent<Camera>(c => c.targetTexture = target);
        AssertNear(Green, Centre(), "the textured card");
        var before = Backend.GpuCopies;
        Assert.True(before.Textures >= 1 && before.Meshes >= 1 && before.Targets == 1, $"copies before: {before}");

        // Destroy takes effect at the end of the frame, as for scene objects; DestroyImmediate at once.
        SceneObject.Destroy(texture);
        Assert.False(texture.destroyed);
        // This step draws with the texture still alive and destroys it at the end; the step inside
        // Centre is the following frame, where the GPU copy goes and the card shows its plain
        // white material colour.
        World.Step(0.016f);
        AssertNear(White, Centre(), "the card after its texture was destroyed");
        Assert.True(texture.destroyed);
        Assert.Equal(before.Textures - 1, Backend.GpuCopies.Textures);
        Assert.Empty(texture.GetPixels32());

        // An immediate destroy is done before the next frame starts, so one Centre call is enough
        // and the black background shows through.
        SceneObject.DestroyImmediate(card.mesh);
        AssertNear(Black, Centre(), "the card after its mesh was destroyed");
        Assert.Equal(before.Meshes - 1, Backend.GpuCopies.Meshes);

        SceneObject.DestroyImmediate(target);
        // The offscreen camera still refers to the destroyed target, so a count of zero also shows
        // that this frame made no new copy for it.
        Centre();
        Assert.Equal(0, Backend.GpuCopies.Targets);
        Assert.False(target.hasContent);
    }

    [DisplayFact]
    public void Collected_assets_leave_the_gpu_and_the_caches_on_the_next_frame()
    {
        // One frame is drawn before counting, so whatever the nearly empty scene itself puts on
        // the GPU belongs to the baseline.
        Centre();
        var baseline = Backend.GpuCopies;
        var cards = DrawThrowawayCards(20);
        Assert.Equal(baseline.Textures + 20, Backend.GpuCopies.Textures);
        Assert.Equal(baseline.Meshes + 20, Backend.GpuCopies.Meshes);
        Assert.Equal(baseline.Targets + 1, Backend.GpuCopies.Targets);

        // Only the scene objects are destroyed, never their textures or meshes; those must become
        // unreachable, which is also why the list is cleared and a step is run before collecting.
        foreach (var o in cards) SceneObject.Destroy(o);
        cards.Clear();
        World.Step(0.016f);
        // Waiting for finalizers and collecting again lets objects that were reachable only from
        // finalizable ones go in a later round.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // The copies are released during a frame, so one more is drawn before the counts are
        // compared with the baseline.
        Centre();
        Assert.Equal(baseline, Backend.GpuCopies);
    }

    /// <summary>Cards with textures and meshes of their own, plus a render texture nobody keeps, each drawn once.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<SceneObject> DrawThrowawayCards(int count)
    {
        // This work sits in a method that is not inlined so that its locals are gone once it
        // returns; a reference left in the caller's frame could keep an asset alive through the
        // collections.
        var cards = new List<SceneObject>();
        for (int i = 0; i < count; i++)
            cards.Add(AddCard(new Material(Color.white, Solid(Green, 64), Material.UnlitShader)).sceneObject);
        var offscreen = new SceneObject("Offscreen").AddComponent<Camera>(c => c.targetTexture = new RenderTexture(16, 16));
        Centre();
        cards.Add(offscreen.sceneObject);
        return cards;
    }

    [DisplayFact]
    public void The_main_texture_names_of_content_are_the_main_texture_in_every_shader()
    {
        // Find comes first so that a shader already registered under this name is reused.
        var baseMap = Shader.Find("Test/BaseMap") ?? Shader.Register("Test/BaseMap", BuiltinShaders.Vertex, SamplerFragment.Replace("SAMPLER", "_BaseMap"));
        var mainTex = Shader.Find("Test/MainTex") ?? Shader.Register("Test/MainTex", BuiltinShaders.Vertex, SamplerFragment.Replace("SAMPLER", "_MainTex"));
        var material = new Material(Color.white, shader: Material.UnlitShader);
        var card = AddCard(material);

        // The custom shaders declare the name that was not set, so they draw correctly only if
        // both names lead to one slot. The colours alternate green, blue, green, blue, so a
        // texture left over from the previous round would be noticed.
        foreach (var (property, shader) in new[] { ("_MainTex", Material.UnlitShader), ("_BaseMap", Material.LitShader), ("_MainTex", baseMap.name), ("_BaseMap", mainTex.name) })
        {
            material.shader = shader;
            var texture = Solid(property == "_MainTex" ? Green : Blue);
            material.SetTexture(property, texture);
            Assert.Same(texture, material.mainTexture);
            Assert.Same(texture, material.GetTexture(property == "_MainTex" ? "_BaseMap" : "_MainTex"));
            var colour = Centre();
            // The scene has no light, so the lit card is checked for being clearly blue rather
            // than for full blue.
            if (shader == Material.LitShader) Assert.True(colour.b > 60 && colour.r < 20 && colour.g < 20, $"lit card is {colour}, expected the blue texture");
            else AssertNear(property == "_MainTex" ? Green : Blue, colour, $"{property} under shader {shader}");
        }
        Assert.NotNull(card);
    }

    [DisplayFact]
    public void A_named_texture_reaches_the_sampler_of_that_name_and_only_there()
    {
        var detail = Shader.Find("Test/Detail") ?? Shader.Register("Test/Detail", BuiltinShaders.Vertex, SamplerFragment.Replace("SAMPLER", "_DetailTex"));
        var material = new Material(Color.white, Solid(Green), detail.name);
        material.SetTexture("_DetailTex", Solid(Blue));
        // The shader declares no sampler of this name; if the texture reached another sampler, the
        // centre would turn white instead of blue.
        material.SetTexture("_Unused", Solid(White));
        AddCard(material);
        AssertNear(Blue, Centre(), "the detail sampler");

        // The same texture set drawn by the built-in shader samples the main texture only.
        material.shader = Material.UnlitShader;
        AssertNear(Green, Centre(), "the unlit card");
        material.shader = detail.name;
        // The material still has its green main texture, so a white result proves that the empty
        // slot does not fall back to it.
        material.SetTexture("_DetailTex", null);
        AssertNear(White, Centre(), "an empty detail property samples white");
    }
}

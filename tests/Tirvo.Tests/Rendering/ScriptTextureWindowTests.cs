// Textures from Lua scripts in a real GL window (xvfb-run): a texture set by URL under the content's
// main texture name shows on the object, and textures a script drops are freed from the GPU.
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Tests.Runtime;
using Tirvo.Tests.ScriptApi;

namespace Tirvo.Tests.Rendering;

/// <summary>
/// Runs Lua scripts in a RuntimeFixture that draws through a real window backend, and checks what
/// reaches the screen and the GPU. Both tests start from the Scene script, append their own Lua and
/// launch it, then drive the runtime by calling Frame, which steps the world once and reads the
/// screen. Eval reads or changes Lua globals between frames, which is how the C# side waits for the
/// download and switches the script's behaviour.
/// </summary>
[Collection("Serial")]
public sealed class ScriptTextureWindowTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 120;

    /// <summary>
    /// The variable renderer is deliberately not local, so the Lua appended by each test can reach
    /// it. LuaEntry starts with empty functions, and a test may replace one, as the second does
    /// with Update.
    /// </summary>
    private const string Scene = """
        local cam = CS.SceneObject("Camera")
        cam.transform.position = CS.Vector3(0, 0, -1.5)
        cam:AddComponent(CS.Camera)
        local card = CS.SceneObject("Card")
        renderer = card:AddComponent(CS.MeshRenderer)
        renderer.mesh = CS.Mesh.CreateCube(1)
        renderer.material = CS.Material(CS.Color(1, 1, 1, 1))
        renderer.material.shader = "Unlit"
        LuaEntry = { Init = function() end, Update = function() end, LateUpdate = function() end }
        """;

    private readonly RaylibBackend? _backend;
    private readonly RuntimeFixture? _rt;

    public ScriptTextureWindowTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _backend = new RaylibBackend("script texture test", Width, Height);
        _rt = new RuntimeFixture(backend: _backend);
    }

    public void Dispose() => _rt?.Dispose();

    private Texture2D Frame()
    {
        _rt!.World.Step(0.016f);
        return _backend!.ReadScreen() ?? throw new InvalidOperationException("No frame was drawn.");
    }

    [DisplayFact]
    public void A_texture_set_by_url_under_main_tex_shows_on_the_object()
    {
        using var server = new DownloadServer();
        var png = new Texture2D(2, 2);
        png.SetPixels32([new(0, 200, 0, 255), new(0, 200, 0, 255), new(0, 200, 0, 255), new(0, 200, 0, 255)]);
        var url = server.Put("green.png", 200, "image/png", png.EncodeToPNG());
        var rt = _rt!;
        rt.Script("main", Scene + $$"""
            done = false
            renderer.material:SetTextureByUrl("_MainTex", "{{url}}", function() done = true end)
            """).Launch();

        // Waits for the Lua callback by running frames, at most 500 with a 5 ms pause after each,
        // so a lost callback ends in a failed assertion after some seconds and not in a hang.
        for (int i = 0; i < 500 && !(bool)rt.Eval("done")!; i++)
        {
            Frame();
            Thread.Sleep(5);
        }
        Assert.True((bool)rt.Eval("done")!, "the download never called back");
        // The process id keeps test runs going on at the same time from sharing the file.
        var shot = Path.Combine(Path.GetTempPath(), $"tirvo-texture-by-url-{Environment.ProcessId}.png");
        Frame();
        Assert.True(_backend!.TakeScreenshot(shot));
        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(File.ReadAllBytes(shot)));
        File.Delete(shot);
        // No tolerance is needed: the unlit white material multiplies 200 by one, and PNG is
        // lossless.
        Assert.Equal((0, 200, 0), Rgb(frame.GetPixel(Width / 2, Height / 2)));
        Assert.Empty(rt.Errors);
        Assert.Empty(rt.Exceptions);
    }

    [DisplayFact]
    public void Textures_a_script_replaces_every_frame_do_not_pile_up_on_the_gpu()
    {
        var rt = _rt!;
        rt.Script("main", Scene + """
            frames = 0
            destroyOld = false
            LuaEntry.Update = function()
              frames = frames + 1
              local old = renderer.material.mainTexture
              local t = CS.Texture2D(512, 512)
              t:Apply()
              renderer.material.mainTexture = t
              if destroyOld and old ~= nil then CS.SceneObject.Destroy(old) end
            end
            """).Launch();

        // Half the textures are destroyed by the script, half are only dropped and left to the collectors.
        rt.Eval("(function() destroyOld = true return true end)()");
        for (int i = 0; i < 200; i++) Frame();
        Assert.True(_backend!.GpuCopies.Textures <= 3, $"{_backend.GpuCopies.Textures} textures on the GPU after 200 destroyed ones");

        // An assignment is a statement in Lua, so it is wrapped in a function called on the spot
        // to give Eval an expression.
        rt.Eval("(function() destroyOld = false return true end)()");
        for (int i = 0; i < 200; i++) Frame();
        // Lua is collected before .NET because a texture still held by a Lua value stays reachable
        // for the .NET collector.
        rt.Eval("(function() collectgarbage() collectgarbage() return true end)()");
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Releases happen during a frame; this one also runs Update, which adds one more texture,
        // so the limit leaves room for a few.
        Frame();
        Assert.True(_backend.GpuCopies.Textures <= 4, $"{_backend.GpuCopies.Textures} textures on the GPU after 200 dropped ones were collected");
        Assert.Empty(rt.Exceptions);
    }

    private static (int, int, int) Rgb(Tirvo.Engine.Rendering.Color32 c) => (c.r, c.g, c.b);
}

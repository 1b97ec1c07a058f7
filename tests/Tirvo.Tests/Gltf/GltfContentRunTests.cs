// glTF models loaded the way content loads them: the desktop host runs in its own process with a
// Lua launch (tests/Fixtures/Gltf/Audit/launch/main.lua) that loads one model through the Gltf
// component and prints one "AUDIT done ..." line with the outcome and the scene's object count.
// The models are written by tests/Fixtures/Gltf/Audit/make_models.py into each run's launch folder;
// remote ones come from a local HTTP server with entity tags.
using System.Globalization;
using System.Text.RegularExpressions;
using Tirvo.Engine.Rendering;
using Tirvo.Tests.Desktop;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Gltf;

[Collection("Serial")]
public sealed partial class GltfContentRunTests
{
    private static string Fixtures(params string[] parts)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tirvo.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
        return Path.Combine([root, "tests", "Fixtures", "Gltf", "Audit", .. parts]);
    }

    /// <summary>A desktop process whose launch folder holds the driver script and the models (in m/); the cache goes to cache/.</summary>
    private static DesktopProcess Host(string launchJson)
    {
        var host = new DesktopProcess();
        host.Settings["TIRVO_CACHE"] = Path.Combine(host.Folder, "cache");
        host.Launch(launchJson);
        host.Script(File.ReadAllText(Fixtures("launch", "main.lua")));
        var python = System.Diagnostics.Process.Start("python3", [Fixtures("make_models.py"), Path.Combine(host.Folder, "launch", "m")])!;
        Assert.True(python.WaitForExit(TimeSpan.FromMinutes(1)) && python.ExitCode == 0, "make_models.py failed");
        return host;
    }

    /// <summary>A headless run at 60 frames a second, long enough for a load to call back on a busy machine.</summary>
    private static DesktopProcess.Result RunHeadless(DesktopProcess host, int frames = 300) =>
        host.Run(["--headless", "--fps", "60", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--launch", host.LaunchPath], []);

    private static string Json(string model, string extra = "") =>
        "{\"path\":\".\",\"launchType\":\"Lua\",\"model\":\"" + model + "\"" + extra + "}";

    /// <summary>One "AUDIT tag ..." line of a run: its fields by name.</summary>
    private static Dictionary<string, string> Line(DesktopProcess.Result run, string tag)
    {
        var line = run.Stderr.Split('\n').FirstOrDefault(l => l.StartsWith("AUDIT " + tag + " ", StringComparison.Ordinal));
        Assert.True(line != null, "no 'AUDIT " + tag + "' line:\n" + run);
        var fields = new Dictionary<string, string>();
        foreach (Match m in Field().Matches(line!)) fields[m.Groups[1].Value] = m.Groups[2].Value;
        // The message runs up to the next field.
        var msg = Regex.Match(line!, "msg=(.*) children=");
        if (msg.Success) fields["msg"] = msg.Groups[1].Value;
        return fields;
    }

    private static int ObjectsBefore(DesktopProcess.Result run) =>
        int.Parse(Regex.Match(run.Stderr, "AUDIT objects-before=(\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"(\w+)=(\S*)")]
    private static partial Regex Field();

    /// <summary>A model file, the error code it must end with (0: loaded), and a text its message or the log must hold.</summary>
    public static TheoryData<string, int, string> Models => new()
    {
        { "chain100k.glb", 2006, "deeper than 256 levels" },
        { "deep-json.glb", 2006, "Parsing JSON failed" },
        { "wrong-node-cycle.glb", 2006, "form a cycle" },
        { "buffer-dotdot.gltf", 1002, "outside the folders of this run" },
        { "buffer-absolute.gltf", 1002, "outside the folders of this run" },
        { "buffer-file-url.gltf", 1002, "outside the folders of this run" },
        { "image-file-url.gltf", 1003, "outside the folders of this run" },
        { "huge-count.glb", 2102, "Out of Bounds" },
        { "huge-bytelength.glb", 2102, "declares 4611686018427387904 bytes" },
        { "glb-huge-length.glb", 2003, "Incomplete chunk" },
        { "glb-huge-json-chunk.glb", 2003, "Incomplete chunk" },
        { "light-beyond.glb", 0, "" },
        { "light-unknown-type.glb", 0, "" },
        { "points-lines.glb", 0, "1 lines primitives, 1 points primitives" },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void A_model_from_a_lua_launch_ends_with_its_code_and_a_failed_one_leaves_nothing(string file, int code, string text)
    {
        using var host = Host(Json("m/" + file));
        var run = RunHeadless(host);
        Assert.Equal(0, run.ExitCode);
        var done = Line(run, "done");
        Assert.Equal(code.ToString(CultureInfo.InvariantCulture), done["code"]);
        Assert.Equal(code != 0 ? "true" : "false", done["isError"]);
        Assert.Equal("true", done["isDone"]);
        if (code != 0)
        {
            Assert.Contains(text, done["msg"]);
            Assert.Equal("0", done["children"]);
            Assert.Equal(ObjectsBefore(run), int.Parse(done["objects"], CultureInfo.InvariantCulture));
        }
        else if (text.Length > 0) Assert.Contains(text, run.Stderr);
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
    }

    [Fact]
    public void A_load_started_from_the_completion_callback_runs_and_reports_its_own_outcome()
    {
        using var host = Host(Json("m/box.glb", ",\"chain\":\"m/wrong-node-cycle.glb\""));
        var run = RunHeadless(host);
        Assert.Equal("false", Line(run, "done")["isError"]);
        // Right after the chained call the component is loading again, not done with the old result.
        var after = Line(run, "after-chain-call");
        Assert.Equal(("false", "false"), (after["isDone"], after["isError"]));
        var chained = Line(run, "chained");
        Assert.Equal(("true", "true", "2006"), (chained["isDone"], chained["isError"], chained["code"]));
        Assert.DoesNotContain("Gltf is Loading!", run.Stderr);
    }

    /// <summary>Runs the launch in a 320x240 window for a few frames and returns the last frame.</summary>
    private static Texture2D Shot(DesktopProcess host, string size = "320x240", params string[] more)
    {
        var shot = Path.Combine(host.Folder, "shot.png");
        var run = host.Run(["--frames", "90", "--fps", "30", "--size", size, "--screenshot", shot, "--launch", host.LaunchPath, .. more], []);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());
        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(File.ReadAllBytes(shot)));
        return frame;
    }

    [DisplayFact]
    public void A_node_scale_of_8e_6_draws_the_model_as_its_unscaled_twin()
    {
        // The same bar with a green block at its top right: once with huge coordinates under a node scale of 8e-6, once at scale 1.
        Texture2D Draw(string file)
        {
            using var host = Host(Json("m/" + file));
            return Shot(host);
        }
        var tiny = Draw("tinyscale.glb");
        var unit = Draw("unitscale.glb");
        int differing = 0, green = 0;
        for (int y = 0; y < 240; y++)
            for (int x = 0; x < 320; x++)
            {
                Color32 p = tiny.GetPixel(x, y), q = unit.GetPixel(x, y);
                if (Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b))) > 24) differing++;
                if (p.g > 40 && p.g > 2 * p.r && p.g > 2 * p.b) green += y > 120 ? 1 : 0;
            }
        Assert.True(differing < 320 * 240 / 100, differing + " pixels differ");
        // The block is in the upper half of the frame (rows are read bottom-up).
        Assert.True(green > 50, "the green block is not in the upper half: " + green);
    }

    [DisplayFact]
    public void Alpha_modes_sides_emission_and_texture_transforms_draw_from_a_lua_launch()
    {
        using var host = Host(Json("m/materials.glb", ",\"camera\":\"0,0,-4.2\",\"target\":\"0,0,0\""));
        var frame = Shot(host, "640x400");
        // Probes in window pixels (top-left origin), at the quads of materials.glb seen from the front.
        Color32 At(int x, int y) => frame.GetPixel(x, 399 - y);
        var background = At(20, 20);
        void Near(Color32 want, Color32 got, string what) =>
            Assert.True(Math.Abs(want.r - got.r) <= 40 && Math.Abs(want.g - got.g) <= 40 && Math.Abs(want.b - got.b) <= 40, $"{what}: {got}, want about {want}");
        Near(background, At(140, 158), "the masked-out half (alpha 0.2 under a cutoff of 0.5)");
        Assert.True(At(172, 158) is { r: > 180, g: < 80 }, "the kept half of the masked quad is not red: " + At(172, 158));
        Near(new Color32(128, 128, 128, 255), At(245, 170), "half-transparent blue drawn over the opaque yellow behind it");
        Near(background, At(320, 158), "a one-sided quad seen from behind");
        Assert.True(At(400, 158) is { g: > 180, b: > 180, r: < 80 }, "the two-sided quad seen from behind is not cyan: " + At(400, 158));
        Assert.True(At(485, 158) is { g: > 220, r: < 80, b: < 80 }, "emission 0.25 at strength 4 is not full green: " + At(485, 158));
        // The plain checker has 4 squares a side, the transformed one 16: count colour changes along a row.
        int Changes(int x0, int x1, int y)
        {
            int n = 0;
            for (int x = x0 + 1; x < x1; x++) if ((At(x, y).r > 128) != (At(x - 1, y).r > 128)) n++;
            return n;
        }
        Assert.InRange(Changes(200, 276, 250), 2, 4);
        Assert.InRange(Changes(300, 376, 250), 12, 16);
    }

    [Fact]
    public void A_truncated_cached_copy_is_fetched_again_in_both_cache_modes_and_then_served()
    {
        using var server = new ModelServer();
        var body = File.ReadAllBytes(Fixtures("box.glb"));
        server.Put("box.glb", body, "\"v1\"");
        foreach (var mode in new[] { 1, 2 })
        {
            using var host = Host(Json(server.BaseUrl + "box.glb", ",\"cache\":" + mode));
            Assert.Equal("false", Line(RunHeadless(host), "done")["isError"]);
            var cached = Assert.Single(Directory.GetFiles(Path.Combine(host.Folder, "cache", "GltfCache")), f => !f.EndsWith("_e", StringComparison.Ordinal));
            Assert.Equal(body.Length, new FileInfo(cached).Length);
            using (var f = new FileStream(cached, FileMode.Open)) f.SetLength(body.Length / 2);
            int before = server.Count("box.glb");
            var run = RunHeadless(host);
            Assert.Equal("false", Line(run, "done")["isError"]);
            Assert.Contains("did not load", run.Stderr);
            Assert.Equal(body.Length, new FileInfo(cached).Length);
            // ETAG mode asks once with the tag (304), then once without it; URL mode asks once.
            Assert.Equal(mode == 1 ? 2 : 1, server.Count("box.glb") - before);
            // The copy is whole again: URL mode now serves it without asking.
            if (mode == 2)
            {
                Assert.Equal("false", Line(RunHeadless(host), "done")["isError"]);
                Assert.Equal(before + 1, server.Count("box.glb"));
            }
        }
    }

    [Fact]
    public void A_remote_model_naming_a_file_url_is_refused()
    {
        using var server = new ModelServer();
        server.Put("buffer-file-url.glb", File.ReadAllBytes(Fixtures("buffer-file-url.glb")), null);
        using var host = Host(Json(server.BaseUrl + "buffer-file-url.glb"));
        var done = Line(RunHeadless(host), "done");
        Assert.Equal("1002", done["code"]);
        Assert.Contains("may only name http(s) resources", done["msg"]);
    }

    [Fact]
    public void ClearCache_from_a_script_keeps_what_links_in_the_cache_folder_point_at()
    {
        using var host = Host(Json("", ",\"cache\":2,\"maxCache\":0,\"clearFirst\":true,\"noLoad\":true"));
        var cache = Directory.CreateDirectory(Path.Combine(host.Folder, "cache", "GltfCache")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(host.Folder, "outside")).FullName;
        string[] names = ["AAAAAAAAAAAAAAAAAAAAAAAAAAA=", "BBBBBBBBBBBBBBBBBBBBBBBBBBB=_e", "0123456789abcdef0123456789abcdef"];
        foreach (var n in names) File.WriteAllText(Path.Combine(outside, n), "keep");
        Directory.CreateSymbolicLink(Path.Combine(cache, "linked"), outside);
        File.CreateSymbolicLink(Path.Combine(cache, "CCCCCCCCCCCCCCCCCCCCCCCCCCC="), Path.Combine(outside, names[0]));
        File.WriteAllText(Path.Combine(cache, "DDDDDDDDDDDDDDDDDDDDDDDDDDD="), "cache entry");
        File.WriteAllText(Path.Combine(cache, "notes.txt"), "not an entry");
        Assert.Equal(0, RunHeadless(host, 10).ExitCode);
        foreach (var n in names) Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, n)));
        Assert.False(File.Exists(Path.Combine(cache, "DDDDDDDDDDDDDDDDDDDDDDDDDDD=")));
        Assert.True(File.Exists(Path.Combine(cache, "notes.txt")));
    }
}

/*
 * Runs small Lua chunks against the engine services a script can reach and checks the values they
 * return or the files and draws they cause. The constructor points the static data, cache and
 * resources folders into one temporary folder and launches an empty main script, after which Run
 * can use the shared Lua environment. Tests move between script calls and direct calls on the
 * world, such as stepping, focus and quit. Because several services keep static state, Dispose
 * puts the quality level back and the class runs in the Serial collection.
 */
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Host;
using Tirvo.Tests.Engine;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Kinds;

/// <summary>The engine services a launched script uses: application, preferences, JSON, resources, debug drawing, settings.</summary>
[Collection("Serial")]
public sealed class ServiceKindTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RuntimeFixture _rt;

    public ServiceKindTests()
    {
        // The folders are set through the fixture's settings callback, before Launch, so nothing
        // the script saves lands in the user's real folders.
        _rt = new RuntimeFixture(settings: () =>
        {
            AppFolders.persistentDataPath = _folder.Combine("persistent");
            AppFolders.temporaryCachePath = _folder.Combine("cache");
            PackagedResources.Root = _folder.Combine("resources");
        });
        _rt.Script("main", "").Launch();
    }

    public void Dispose()
    {
        _rt.Dispose();
        // The quality level is static and one settings row changes it, so it is set back for the
        // tests that follow.
        QualitySettings.SetQualityLevel(3);
        _folder.Dispose();
    }

    /// <summary>
    /// Returns the first result, or null if there is none. A float is widened to double so that it
    /// equals the boxed double literals in the tests; integers arrive as long, hence expectations
    /// such as 7L.
    /// </summary>
    private object? Run(string chunk)
    {
        var results = LuaManager.luaEnv!.DoString(chunk);
        return results.Length > 0 ? results[0] is float f ? (double)f : results[0] : null;
    }

    [Fact]
    public void The_application_reports_its_platform_folders_and_version_and_keeps_its_settings()
    {
        Assert.Equal(true, Run("return CS.Application.platform == CS.RuntimePlatform.Linux"));
        Assert.Equal(_folder.Combine("persistent"), Run("return CS.Application.persistentDataPath"));
        Assert.Equal(_folder.Combine("cache"), Run("return CS.Application.temporaryCachePath"));
        Assert.Matches(@"^\d+\.\d+\.\d+$", (string)Run("return CS.Application.version")!);
        Assert.Equal(30L, Run("CS.Application.targetFrameRate = 30 return CS.Application.targetFrameRate"));
        // Zero is not kept as a rate: it reads back as -1.
        Assert.Equal(-1L, Run("CS.Application.targetFrameRate = 0 return CS.Application.targetFrameRate"));
        Assert.Equal(false, Run("CS.Application.runInBackground = false return CS.Application.runInBackground"));
    }

    [Fact]
    public void Focus_and_quit_reach_script_handlers_and_quitting_only_asks_the_host()
    {
        Run("""
            events = {}
            CS.Application.add_focusChanged(function(f) events[#events + 1] = 'focus ' .. tostring(f) end)
            CS.Application.add_quitting(function() events[#events + 1] = 'quit' end)
            """);
        _rt.World.Focus(false);
        _rt.World.Focus(true);
        // A script's Quit only raises QuitRequested; the world is not quitting until the host
        // calls World.Quit, which runs the quitting handlers.
        Run("CS.Application.Quit()");
        Assert.True(_rt.World.QuitRequested);
        Assert.False(_rt.World.IsQuitting);
        _rt.World.Step(0.016f);
        _rt.World.Quit();
        Assert.Equal("focus false,focus true,quit", Run("return table.concat(events, ',')"));
    }

    /// <summary>
    /// A value keeps the type it was stored with, so reading the string 'x' as an int gives the
    /// default, 9. In the last row pcall returns false first, because a string of 2 MiB is refused.
    /// </summary>
    [Theory]
    [InlineData("CS.Preferences.SetInt('n', 7) return CS.Preferences.GetInt('n')", 7L)]
    [InlineData("CS.Preferences.SetFloat('f', 1.5) return CS.Preferences.GetFloat('f')", 1.5)]
    [InlineData("CS.Preferences.SetString('s', 'héllo') return CS.Preferences.GetString('s')", "héllo")]
    [InlineData("return CS.Preferences.GetInt('missing', 3)", 3L)]
    [InlineData("CS.Preferences.SetString('s', 'x') return CS.Preferences.GetInt('s', 9)", 9L)]
    [InlineData("CS.Preferences.SetInt('k', 1) CS.Preferences.DeleteKey('k') return CS.Preferences.HasKey('k')", false)]
    [InlineData("CS.Preferences.SetInt('a', 1) CS.Preferences.SetInt('b', 2) CS.Preferences.DeleteAll() return CS.Preferences.HasKey('a') or CS.Preferences.HasKey('b')", false)]
    [InlineData("return pcall(CS.Preferences.SetString, 'big', string.rep('x', 2 * 1024 * 1024))", false)]
    public void Preferences_keep_typed_values(string chunk, object expected) => Assert.Equal(expected, Run(chunk));

    [Fact]
    public void Saved_preferences_are_read_back_after_a_reload_and_an_unreadable_file_is_kept_aside()
    {
        // A save cut short by a kill of a process that is gone left its temporary file behind.
        var stale = _folder.Combine("persistent", Preferences.FileName + ".999999999.tmp");
        File.WriteAllText(stale, "{\"half");
        // Drops the values held in memory and reads the persistent folder again, so the test
        // starts from what is on disk.
        Preferences.Reload();
        Run("CS.Preferences.SetInt('level', 4) CS.Preferences.SetString('name', 'Ada') CS.Preferences.Save()");
        // Saving also clears away the leftover temporary file, and the check below shows that the
        // save leaves none of its own.
        Assert.False(File.Exists(stale));
        var file = _folder.Combine("persistent", Preferences.FileName);
        Assert.True(File.Exists(file));
        Assert.Empty(Directory.GetFiles(_folder.Combine("persistent"), "*.tmp"));
        // Without this reload the next line would only read the value still in memory and prove
        // nothing about the file.
        Preferences.Reload();
        Assert.Equal(4L, Run("return CS.Preferences.GetInt('level')"));

        File.WriteAllText(file, "{ not json");
        Preferences.Reload();
        // Text that does not parse gives empty preferences instead of an exception, and its
        // content is kept under the .unreadable name, so the next save cannot destroy it.
        Assert.Equal(false, Run("return CS.Preferences.HasKey('level')"));
        Assert.Equal("{ not json", File.ReadAllText(file + ".unreadable"));
    }

    [Fact]
    public void Json_utility_writes_and_reads_records_and_refuses_engine_objects()
    {
        // Lower-casing makes the comparison ignore the case of the field names.
        Assert.Equal("{\"x\":1,\"y\":2,\"z\":3}", Run("return CS.PlainJson.ToJson(CS.Vector3(1, 2, 3))")?.ToString()?.ToLowerInvariant());
        Assert.Equal(5.0, Run("return CS.PlainJson.FromJson('{\"x\":5,\"y\":0,\"z\":0}', CS.Vector3).x"));
        // Engine objects are refused in both directions, as a value to write and as a type to read
        // into. The outer parentheses cut pcall's results to the success flag.
        Assert.Equal(false, Run("return (pcall(CS.PlainJson.ToJson, CS.SceneObject('x')))"));
        Assert.Equal(false, Run("return (pcall(CS.PlainJson.FromJson, '{}', CS.SceneObject))"));
        Assert.Equal(false, Run("return (pcall(CS.PlainJson.FromJson, '{ bad', CS.Vector3))"));
    }

    [Fact]
    public void Resources_load_text_textures_and_templates_by_path_inside_their_folder()
    {
        _folder.Write("resources/Texts/hello.txt", "hello there");
        Directory.CreateDirectory(_folder.Combine("resources", "UI"));
        // A real encoded image, 3 pixels wide and 2 high, so the width of 3 read below comes from
        // decoding the file.
        File.WriteAllBytes(_folder.Combine("resources", "UI", "dot.png"), new Texture2D(3, 2).EncodeToPNG());
        _folder.Write("resources/Prefabs/Crate.json", """{ "objects": [ { "name": "Crate" } ] }""");
        // Lies in the parent of the resources root, so '../outside' names a file that exists and
        // must still give nil.
        _folder.Write("outside.txt", "secret");
        // Scripts name resources without an extension, and each load method finds its own kind:
        // the same 'Texts/hello' gives nil when asked for as a texture.
        Assert.Equal("hello there", Run("return CS.PackagedResources.LoadTextAsset('Texts/hello').text"));
        Assert.Equal(3L, Run("return CS.PackagedResources.LoadTexture('UI/dot').width"));
        Assert.Equal("Crate", Run("return CS.PackagedResources.Instantiate('Prefabs/Crate').name"));
        Assert.Null(Run("return CS.PackagedResources.LoadTextAsset('../outside')"));
        Assert.Null(Run("return CS.PackagedResources.LoadTexture('Texts/hello')"));
    }

    [Fact]
    public void Debug_drawings_are_submitted_for_their_duration()
    {
        // The drawings are kept in static state, so leftovers of other tests would spoil the
        // counts.
        DebugDraw.Clear();
        Run("CS.DebugDraw.Line(CS.Vector3(0,0,0), CS.Vector3(1,0,0), CS.Color.red, 0) CS.DebugDraw.WireBox(CS.Vector3(0,0,0), CS.Vector3(1,1,1), CS.Color.green, 0.1)");
        // One line plus the twelve edges of the box.
        Assert.Equal(13L, Run("return CS.DebugDraw.count"));
        _rt.World.Step(0.05f);
        // A duration of 0 still lasts for one frame, so the first step draws all 13. The second
        // step, at 0.1 s, draws just the box, and three steps later nothing is left.
        Assert.Equal(13, Graphics.FrameDraws(_rt.World).Count);
        _rt.World.Step(0.05f);
        Assert.Equal(12, Graphics.FrameDraws(_rt.World).Count);
        for (int i = 0; i < 3; i++) _rt.World.Step(0.05f);
        Assert.Equal(0, DebugDraw.count);
    }

    /// <summary>
    /// Level 9 is clamped to 5, the highest. The colour row uses 0.25 because a float holds it
    /// exactly, so the widened double compares equal. A null expectation stands for nil in Lua.
    /// </summary>
    [Theory]
    [InlineData("CS.QualitySettings.SetQualityLevel(9) return CS.QualitySettings.GetQualityLevel()", 5L)]
    [InlineData("CS.QualitySettings.antiAliasing = 4 return CS.QualitySettings.antiAliasing", 4L)]
    [InlineData("CS.RenderSettings.fog = true return CS.RenderSettings.fog", true)]
    [InlineData("CS.RenderSettings.ambientLight = CS.Color(0.5, 0.25, 0, 1) return CS.RenderSettings.ambientLight.g", 0.25)]
    [InlineData("CS.LightmapSettings.lightmapsMode = 1 return CS.LightmapSettings.lightmapsMode", 1L)]
    [InlineData("return CS.GraphicsSettings.renderPipelineAsset == nil", true)]
    [InlineData("return CS.GraphicsSettings.videoShadersIncludeMode", null)]
    public void Settings_records_keep_their_fields(string chunk, object? expected) => Assert.Equal(expected, Run(chunk));
}

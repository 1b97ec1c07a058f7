/*
 * Exercises scene loading by name from a launched script, with scene files in a temporary
 * resources folder and one in the launch folder. The constructor writes the files and launches a
 * main script that records scene events in a global Lua table. Tests then run further chunks in
 * the same environment, step the world, and check which objects are alive, how many scenes are
 * open and in which order the events came.
 */
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Runtime.Host;
using Tirvo.Tests.Engine;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Kinds;

/// <summary>Scenes a launched script opens by name from the packaged resources and the launch folder.</summary>
[Collection("Serial")]
public sealed class SceneKindTests : IDisposable
{
    private readonly TempFolder _resources = new();
    private readonly RuntimeFixture _rt = new();

    public SceneKindTests()
    {
        PackagedResources.Root = _resources.Path;
        _resources.Write("Scenes/Level1.json", """{ "objects": [ { "name": "Ground" }, { "name": "Enemy", "children": [ { "name": "Eye" } ] } ] }""");
        _resources.Write("Level2.json", """{ "objects": [ { "name": "Sky" } ] }""");
        _resources.Write("Broken.json", """{ "objects": [ { "name": "Half" }, 7 ] }""");
        // The fixture writes its scripts as .lua files, so the scene is written that way and then
        // renamed to put a JSON file in the launch folder.
        _rt.Script("Menu", """{ "objects": [ { "name": "MenuPanel" } ] }""");
        File.Move(Path.Combine(_rt.Root, "Menu.lua"), Path.Combine(_rt.Root, "Menu.json"));
        // SM and events are globals so that later chunks can reach them; the local add lives on
        // through the handlers that capture it.
        _rt.Script("main", """
            SM = CS.SceneManager
            events = {}
            local function add(s) events[#events + 1] = s end
            SM.add_sceneLoaded(function(scene, mode) add('loaded ' .. scene.name .. ' ' .. tostring(mode)) end)
            SM.add_sceneUnloaded(function(scene) add('unloaded ' .. scene.name) end)
            SM.add_activeSceneChanged(function(old, new) add('active ' .. old.name .. '>' .. new.name) end)
            """).Launch();
    }

    public void Dispose()
    {
        // The runtime goes first, while the folder it loads resources from still exists.
        _rt.Dispose();
        _resources.Dispose();
    }

    private object? Run(string chunk)
    {
        var results = LuaManager.luaEnv!.DoString(chunk);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>
    /// False both when no object has the name and when the one found is already destroyed.
    /// </summary>
    private bool Alive(string name) => SceneObject.Find(name) is { destroyed: false };

    [Fact]
    public void Additive_loads_keep_every_scene_and_a_single_load_keeps_only_the_survivors()
    {
        Run("""
            keeper = CS.SceneObject('Keeper')
            CS.SceneObject.SurviveSceneChange(keeper)
            CS.SceneObject('Loose')
            level = SM.LoadScene('Level1', CS.LoadSceneMode.Additive)
            SM.LoadScene('Level2', CS.LoadSceneMode.Additive)
            """);
        _rt.World.Step(0.016f);
        // Startup, Level1 and Level2. The rootCount below is 2 because Eye is a child of Enemy and
        // is not counted.
        Assert.Equal(3L, Run("return SM.sceneCount"));
        Assert.Equal(2L, Run("return level.rootCount"));
        Assert.Equal("Startup", Run("return SM.GetActiveScene().name"));
        Assert.True(Alive("Ground") && Alive("Sky") && Alive("Loose") && Alive("Eye"));

        Assert.Equal(true, Run("return SM.SetActiveScene(level)"));
        // A new object belongs to the active scene, so this one must vanish with Level1, while
        // Loose, made when Startup was active, stays.
        Run("CS.SceneObject('MadeInLevel1')");
        Assert.Equal(true, Run("return SM.UnloadScene('Level1')"));
        _rt.World.Step(0.016f);
        Assert.False(Alive("Ground") || Alive("Eye") || Alive("MadeInLevel1"));
        Assert.True(Alive("Sky") && Alive("Loose"));

        // Without a mode the load is single: it closes the other scenes, and only the object
        // marked to survive and the host's own objects remain.
        Run("SM.LoadScene('Menu')");
        _rt.World.Step(0.016f);
        Assert.True(Alive("MenuPanel"));
        Assert.True(Alive("Keeper") && Alive("LuaManager") && Alive("Platform"));
        Assert.False(Alive("Sky") || Alive("Loose"));
        Assert.Equal(1L, Run("return SM.sceneCount"));
        Assert.Equal("Menu", Run("return SM.GetActiveScene().name"));
        // Additive mode prints as 1 and single as 0. Unloading the active scene hands activity
        // back to Startup, and a single load unloads the old scenes before it reports the new one
        // loaded and then active.
        Assert.Equal(
            "loaded Level1 1,loaded Level2 1,active Startup>Level1,unloaded Level1,active Level1>Startup," +
            "unloaded Startup,unloaded Level2,loaded Menu 0,active Startup>Menu",
            Run("return table.concat(events, ',')"));
    }

    [Theory]
    [InlineData("return SM.LoadScene('Missing').handle", "not found")]
    [InlineData("return SM.LoadScene('../outside').handle", "not found")]
    [InlineData("return SM.LoadScene('Broken', CS.LoadSceneMode.Additive).handle", "Broken")]
    public void A_scene_that_cannot_be_opened_gives_an_invalid_scene_and_an_error(string chunk, string inError)
    {
        // This file really exists one level above the resources root, so "not found" for
        // '../outside' shows that the path is refused, not that the file is missing.
        _resources.Write("../outside.json", """{ "objects": [] }""");
        Assert.Equal(0L, Run(chunk));
        Assert.Contains(_rt.Errors, e => e.Contains(inError));
        _rt.World.Step(0.016f);
        // Half comes before the malformed entry in Broken.json, so a failed load must leave none
        // of the objects that precede the error.
        Assert.False(Alive("Half"));
        Assert.Equal(1L, Run("return SM.sceneCount"));
    }
}

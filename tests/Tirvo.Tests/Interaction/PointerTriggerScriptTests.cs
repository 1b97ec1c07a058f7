// Scripts subscribe Lua functions to PointerTrigger's events with add_X/remove_X and reach Get
// and AddEventListener, through a test-owned export list.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Ui;
using Tirvo.Runtime.Interaction;
using Tirvo.Scripting;
using Tirvo.Tests.Ui;

namespace Tirvo.Tests.Interaction;

/// <summary>
/// Input is simulated on a UI scene, and the effects are read back from Lua globals and return
/// values.
/// </summary>
public sealed class PointerTriggerScriptTests : IDisposable
{
    private readonly UiTestScene _ui = new();
    /// <summary>
    /// Lists the types that the scripts here handle: the trigger, its event data and the scene
    /// object passed in as go.
    /// </summary>
    private readonly LuaEnv _env = new(new LuaExports()
        .ExportType(typeof(PointerTrigger))
        .ExportType(typeof(UiEventData))
        .ExportType(typeof(PointerData))
        .ExportType(typeof(SceneObject)));

    public void Dispose()
    {
        // Delegates made from Lua functions are released while the environment is still alive.
        // Each name is tried as both delegate types, and a global that the test never set gives
        // null and is skipped.
        foreach (var name in new[] { "down", "right", "scroll" })
        {
            if (_env.Global.Get<PointerCallback>(name) is { } cb) _env.ReleaseCallback(cb);
            if (_env.Global.Get<Action<UiEventData>>(name) is { } a) _env.ReleaseCallback(a);
        }
        _env.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void A_script_function_subscribes_and_unsubscribes_with_add_and_remove()
    {
        var go = _ui.Add("Button", Vector2.zero, new Vector2(100, 100));
        _env.Global.Set("go", go);
        _env.DoString("""
            t = CS.PointerTrigger.Get(go)
            got = {}
            down = function(e) got[#got + 1] = 'down ' .. e.button end
            right = function(e) got[#got + 1] = 'right ' .. e.button end
            t:add_PointerDown(down)
            t:add_RightClick(right)
            """);
        _ui.MoveTo(400, 300);
        _ui.Press();
        _ui.Release();
        _ui.Press(1);
        _ui.Release(1);
        // Passes the same function that was added, so the press that follows must leave the count
        // at two.
        _env.DoString("t:remove_PointerDown(down)");
        _ui.Press();
        _ui.Release();
        // Lua integers come back as long, hence 2L. The press of button 1 reached only the
        // right-click handler.
        Assert.Equal(new object?[] { 2L, "down 0", "right 1" }, _env.DoString("return #got, got[1], got[2]"));
        Assert.Same(go.GetComponent<PointerTrigger>(), _env.Global.Get<PointerTrigger>("t"));
    }

    [Fact]
    public void A_script_function_listens_to_a_kept_kind_through_AddEventListener()
    {
        var go = _ui.Add("List", Vector2.zero, new Vector2(100, 100));
        _env.Global.Set("go", go);
        _env.DoString("""
            t = CS.PointerTrigger.Get(go)
            scrolls = 0
            scroll = function(e) scrolls = scrolls + 1 end
            CS.PointerTrigger.AddEventListener(go, 7, scroll)
            """);
        _ui.MoveTo(400, 300);
        _ui.Pointer.Scroll(new Vector2(0, 1));
        // The scroll is set on the pointer, already over the list, and reaches the script during
        // this step.
        _ui.Step();
        Assert.Equal(1L, _env.DoString("return scrolls")[0]);
    }
}

/*
 * Checks when a Lua environment may be disposed and what its bindings do afterwards. Disposal is
 * refused while C# holds a callback or while Lua is running, and a refused attempt leaves the
 * environment usable. Tables, functions and bound interfaces do not block it, but using them later
 * throws ObjectDisposedException. Several tests put a delegate in the static Hook.Action, which
 * scripts run through CS.Hook.Run, and must clear it again because it is shared by the whole
 * process.
 */
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

public class DisposalTests
{
    /// <summary>
    /// Adds Hook to the common exports, so that a script can run C# code in the middle of its own
    /// call.
    /// </summary>
    private static LuaExports Exports() => TestExports.Create().ExportType(typeof(Hook));

    [Fact]
    public void Disposal_is_refused_while_a_callback_is_held_and_allowed_after_release()
    {
        var env = new LuaEnv(Exports());
        env.DoString("function f(s) end");
        var d = env.Global.Get<Action<string>>("f")!;
        var ex = Assert.Throws<InvalidOperationException>(env.Dispose);
        Assert.Contains("ReleaseCallback", ex.Message);
        Assert.False(env.IsDisposed);
        // The call shows that the refused disposal did not tear down anything the callback needs.
        d("still usable");
        env.ReleaseCallback(d);
        env.Dispose();
        Assert.True(env.IsDisposed);
    }

    /// <summary>
    /// Here nothing calls ReleaseCallback. The widget's event is the only C# holder, so removing
    /// the handler is enough to let the environment go.
    /// </summary>
    [Fact]
    public void A_script_that_unsubscribes_lets_its_environment_be_disposed()
    {
        var env = new LuaEnv(Exports());
        var widget = new Widget();
        env.Global.Set("w", widget);
        env.DoString("function onChanged(s) end w:add_Changed(onChanged)");
        Assert.Throws<InvalidOperationException>(env.Dispose);
        env.DoString("w:remove_Changed(onChanged)");
        env.Dispose();
        Assert.True(env.IsDisposed);
        // Keeps the widget reachable to the end, so disposal succeeds because of the unsubscribing
        // and not because the widget itself was collected.
        GC.KeepAlive(widget);
    }

    [Fact]
    public void A_delegate_that_csharp_has_dropped_does_not_hold_the_environment()
    {
        var env = new LuaEnv(Exports());
        env.DoString("function f(s) end");
        // The delegate is made and used in a separate method, so no variable in this frame can
        // keep it alive when disposal checks for holders.
        MakeAndDrop(env);
        env.Dispose();
        Assert.True(env.IsDisposed);
    }

    /// <summary>
    /// If this were inlined, the temporary delegate could stay reachable from the caller's frame,
    /// and disposal might be refused.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeAndDrop(LuaEnv env) => env.Global.Get<Action<string>>("f")!("used once");

    [Fact]
    public void Disposal_is_refused_from_inside_a_running_script_call()
    {
        using var env = new LuaEnv(Exports());
        Exception? refused = null;
        bool executing = false;
        Hook.Action = () =>
        {
            executing = env.IsExecuting;
            // The exception is caught inside the hook, so it does not travel through Lua and the
            // script can finish and return 'alive'.
            refused = Record.Exception(env.Dispose);
        };
        try
        {
            Assert.Equal("alive", env.DoString("CS.Hook.Run() return 'alive'")[0]);
        }
        finally
        {
            // Cleared even when an assertion fails, so that later tests do not run this hook with
            // their own scripts.
            Hook.Action = null;
        }
        Assert.True(executing);
        Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains("script call is running", refused!.Message);
        Assert.False(env.IsExecuting);
    }

    /// <summary>
    /// Here Lua is entered from C# in two other ways, through a bound interface method and through
    /// a delegate. Each entry must count as a running call, which gives one refusal each.
    /// </summary>
    [Fact]
    public void Disposal_is_refused_from_inside_a_bridged_method_and_from_inside_a_callback()
    {
        using var env = new LuaEnv(Exports());
        var refusals = new List<Exception?>();
        Hook.Action = () => refusals.Add(Record.Exception(env.Dispose));
        try
        {
            env.DoString("Entry = { LateUpdate = function() CS.Hook.Run() end } function f(s) CS.Hook.Run() end");
            env.Global.Get<IGreeter>("Entry")!.LateUpdate();
            var d = env.Global.Get<Action<string>>("f")!;
            d("x");
            // Must come before the end of the method, where the using declaration disposes the
            // environment and would throw if the delegate were still held.
            env.ReleaseCallback(d);
        }
        finally
        {
            Hook.Action = null;
        }
        Assert.Equal(2, refusals.Count);
        Assert.All(refusals, e => Assert.IsType<InvalidOperationException>(e));
    }

    [Fact]
    public void A_bound_interface_does_not_block_disposal_and_throws_afterwards()
    {
        var env = new LuaEnv(Exports());
        env.DoString("Entry = { LateUpdate = function() end }");
        var entry = env.Global.Get<IGreeter>("Entry")!;
        entry.LateUpdate();
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(entry.LateUpdate);
        // The script table has no Update, yet the error is still the disposed one, so that check
        // comes before any lookup of the function.
        Assert.Throws<ObjectDisposedException>(() => entry.Update(1));
    }

    /// <summary>
    /// Each row is one way to touch the environment or something obtained from it. The text names
    /// the case in the failure message.
    /// </summary>
    public static TheoryData<string, Action<LuaEnv, LuaTable, LuaFunction, Action<string>>> UsesAfterDisposal => new()
    {
        { "table get", (_, t, _, _) => t.Get<object>("k") },
        { "table set", (_, t, _, _) => t.Set("k", 1) },
        { "table metatable", (_, t, _, _) => t.SetMetaTable(null) },
        { "table method", (_, t, _, _) => t.CallMethod(new LuaMethodName("m")) },
        { "function call", (_, _, f, _) => f.Call() },
        { "function invoke", (_, _, f, _) => f.Invoke("x") },
        { "released delegate", (_, _, _, d) => d("x") },
        { "do string", (e, _, _, _) => e.DoString("return 1") },
        { "new table", (e, _, _, _) => e.NewTable() },
        { "global", (e, _, _, _) => _ = e.Global },
        { "add loader", (e, _, _, _) => e.AddLoader((ref string p) => null) },
    };

    [Theory]
    [MemberData(nameof(UsesAfterDisposal))]
    public void Every_binding_throws_ObjectDisposedException_after_disposal(string what, Action<LuaEnv, LuaTable, LuaFunction, Action<string>> use)
    {
        var env = new LuaEnv(Exports());
        env.DoString("t = { k = 1, m = function() end } function f() end");
        var table = env.Global.Get<LuaTable>("t")!;
        var function = env.Global.Get<LuaFunction>("f")!;
        // The same function is read both as a LuaFunction and as a delegate. Only the delegate
        // blocks disposal, so it alone is released below.
        var callback = env.Global.Get<Action<string>>("f")!;
        env.ReleaseCallback(callback);
        env.Dispose();
        var ex = Record.Exception(() => use(env, table, function, callback));
        Assert.True(ex is ObjectDisposedException, $"{what}: {ex?.GetType().Name ?? "no exception"}");
    }

    [Fact]
    public void Disposing_references_is_idempotent_and_safe_after_the_env_is_gone()
    {
        var env = new LuaEnv(Exports());
        var t = env.NewTable();
        var f = (LuaFunction)env.DoString("return function() end")[0]!;
        t.Dispose();
        t.Dispose();
        // Once its reference is disposed, a table refuses use even while the environment is still
        // alive.
        Assert.Throws<ObjectDisposedException>(() => t.Get<int>("x"));
        env.Dispose();
        env.Dispose();
        // The function reference was still open when the environment was disposed, so its own
        // disposal now has no Lua state to give the reference back to and must do nothing.
        f.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// The 100 widgets are still reachable from the global objs, so closing the Lua state has to
    /// finalize them all during Dispose. The widget made in C# must remain usable after that.
    /// </summary>
    [Fact]
    public void Closing_collects_userdata_of_live_objects_without_touching_freed_state()
    {
        var env = new LuaEnv(Exports());
        var w = new Widget("w");
        env.Global.Set("w", w);
        env.DoString("objs = {} for i = 1, 100 do objs[i] = CS.Widget(tostring(i)) end");
        env.Dispose();
        Assert.Equal("w", w.Name);
    }
}

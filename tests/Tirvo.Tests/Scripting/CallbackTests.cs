/*
 * Checks how Lua functions become C# delegates and how long the environment counts them. Reading a
 * function with Global.Get, or passing it to an exported member, yields one delegate per function
 * and delegate type, and asking again returns the same one. CallbackCount goes down when
 * ReleaseCallback is called, and the environment refuses disposal while C# still holds a callback.
 * Tests therefore release their delegates themselves or pass them to Keep, which leaves the
 * release to Dispose.
 */
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

public class CallbackTests : IDisposable
{
    private readonly LuaEnv _env = new(TestExports.Create());

    /// <summary>
    /// Releases come first, because disposing the environment throws while these delegates are
    /// held.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _handedOut)
            _env.ReleaseCallback(d);
        _env.Dispose();
    }

    private readonly List<Delegate> _handedOut = new();

    /// <summary>
    /// Returns its argument with its exact type, so a read can be wrapped in place. It also fits a
    /// function that was passed to a member earlier, since reading it again gives the delegate made
    /// then.
    /// </summary>
    private T Keep<T>(T d) where T : Delegate
    {
        _handedOut.Add(d);
        return d;
    }

    /// <summary>
    /// Removing a handler works only if both calls turn the Lua function into the same delegate,
    /// since C# events compare delegates for equality.
    /// </summary>
    [Fact]
    public void Event_add_and_remove_with_the_same_function_pair_up()
    {
        var w = new Widget("w");
        _env.Global.Set("w", w);
        _env.DoString("got = {} handler = function(s) got[#got + 1] = s end w:add_Changed(handler)");
        w.RaiseChanged("one");
        Assert.Equal(1, w.ChangedHandlers);
        _env.DoString("w:remove_Changed(handler)");
        Assert.Equal(0, w.ChangedHandlers);
        w.RaiseChanged("two");
        Assert.Equal(new object?[] { 1L, "one" }, _env.DoString("return #got, got[1]"));
        // Unsubscribing does not release: the event is empty, but the environment still counts the
        // one delegate.
        Assert.Equal(1, _env.CallbackCount);
        // Two adds and two removes share that delegate, so the handlers return to 0 and the count
        // stays at 1.
        _env.DoString("w:add_Changed(handler) w:add_Changed(handler) w:remove_Changed(handler) w:remove_Changed(handler)");
        Assert.Equal(0, w.ChangedHandlers);
        Assert.Equal(1, _env.CallbackCount);
        _env.DoString("w:add_Changed(handler)");
        // The read returns the delegate the event holds, so this releases that very one. Raising
        // the event from here on would call a released delegate, which throws.
        _env.ReleaseCallback(_env.Global.Get<Action<string>>("handler")!);
        Assert.Equal(0, _env.CallbackCount);
    }

    [Fact]
    public void Static_events_are_on_the_type_table()
    {
        _env.DoString("heard = nil listener = function(s) heard = s end CS.Widget.add_Announced(listener)");
        Widget.Announce("news");
        // The event is static and outlives the test, so the handler must be removed before the
        // environment goes away.
        _env.DoString("CS.Widget.remove_Announced(listener)");
        Widget.Announce("later");
        Assert.Equal("news", _env.Global.Get<string>("heard"));
        _env.ReleaseCallback(_env.Global.Get<Action<string>>("listener")!);
        Assert.Equal(0, _env.CallbackCount);
    }

    /// <summary>
    /// Each chunk meets a different reason why the general bridge cannot be used: a value-type
    /// parameter, a result, and too many parameters.
    /// </summary>
    [Theory]
    [InlineData("w:OnNumber(function(n) end)", "cannot become a Action`1: it has a value-type or by-ref parameter")]
    [InlineData("return w:Transform(function(s) return s end, 'x')", "cannot become a Func`2: it returns a value")]
    [InlineData("w:OnFive(function() end)", "more than four parameters")]
    public void A_function_without_a_bridge_is_refused_before_the_member_runs(string chunk, string message)
    {
        var w = new Widget();
        _env.Global.Set("w", w);
        var ex = Assert.Throws<LuaException>(() => _env.DoString(chunk));
        Assert.Contains(message, ex.Message);
        // The refusal comes while the arguments are converted, so the member body never ran and no
        // delegate is left counted.
        Assert.Equal(0, w.InvokedWithCallback);
        Assert.Equal(0, _env.CallbackCount);
    }

    [Fact]
    public void Exact_bridges_admit_value_type_parameters_and_results()
    {
        var exports = TestExports.Create()
            .ExportDelegate<Action<int>>(fn => n => fn.Invoke(n))
            .ExportDelegate<Func<string, string>>(fn => s => fn.Evaluate<string, string>(s)!);
        // A separate environment is needed because the shared one has no bridges for these two
        // types. Both callbacks must be released before the using declaration disposes it.
        using var env = new LuaEnv(exports);
        var w = new Widget();
        env.Global.Set("w", w);
        env.DoString("function onNumber(n) got = n + 1 end function shout(s) return s .. '!' end");
        var r = env.DoString("w:OnNumber(onNumber) return got, w:Transform(shout, 'hey')");
        // OnNumber passes 41, to which the script adds 1; shout turns 'hey' into "hey!".
        Assert.Equal(new object?[] { 42L, "hey!" }, r);
        Assert.Equal(2, env.CallbackCount);
        env.ReleaseCallback(env.Global.Get<Action<int>>("onNumber")!);
        env.ReleaseCallback(env.Global.Get<Func<string, string>>("shout")!);
        Assert.Equal(0, env.CallbackCount);
    }

    [Fact]
    public void The_general_bridge_passes_reference_arguments_through()
    {
        var w = new Widget("pw");
        _env.Global.Set("w", w);
        var r = _env.DoString("function onPair(x, y) a, b = x, y end w:OnPair(onPair) return a, b == w, b.Name");
        // The comparison with w shows that the widget comes back to Lua as the same object and not
        // as a second wrapper.
        Assert.Equal(new object?[] { "pair", true, "pw" }, r);
        Keep(_env.Global.Get<Action<string, Widget>>("onPair")!);
    }

    [Fact]
    public void A_table_function_becomes_a_delegate_and_is_released_on_request()
    {
        _env.DoString("calls = 0 function f(s) calls = calls + 1 last = s end");
        var d = _env.Global.Get<Action<string>>("f")!;
        Assert.Equal(1, _env.CallbackCount);
        // A letter outside ASCII checks the text conversion in both directions.
        d("ü");
        Assert.Equal("ü", _env.Global.Get<string>("last"));
        Assert.Same(d, _env.Global.Get<Action<string>>("f"));
        Assert.Equal(1, _env.CallbackCount);
        _env.ReleaseCallback(d);
        // A second release of the same delegate does nothing, and the count does not fall below
        // zero.
        _env.ReleaseCallback(d);
        Assert.Equal(0, _env.CallbackCount);
        Assert.Throws<ObjectDisposedException>(() => d("again"));
    }

    [Fact]
    public void One_function_gives_one_delegate_per_delegate_type()
    {
        _env.DoString("function f() end");
        // The cache is keyed by function and delegate type together, so the same f yields two
        // delegates, each of which needs its own release.
        var a = Keep(_env.Global.Get<Action<string>>("f")!);
        var b = Keep(_env.Global.Get<Action<object>>("f")!);
        Assert.NotSame(a, b);
        Assert.Equal(2, _env.CallbackCount);
    }

    [Fact]
    public void A_delegate_made_from_a_function_goes_back_to_scripts_as_that_function()
    {
        _env.DoString("function f() end");
        var d = Keep(_env.Global.Get<Action<string>>("f")!);
        // Writing the delegate to a global unwraps it to the Lua function it came from, so the
        // comparison holds by identity.
        _env.Global.Set("g", d);
        Assert.Equal(true, _env.DoString("return g == f")[0]);
    }

    [Fact]
    public void Reading_a_function_as_an_unbridged_delegate_is_refused()
    {
        _env.DoString("function f() end");
        // C# is the caller here, so the refusal is an InvalidCastException and not a Lua error.
        Assert.Throws<InvalidCastException>(() => _env.Global.Get<Action<int>>("f"));
        Assert.Equal(0, _env.CallbackCount);
    }

    [Fact]
    public void A_Lua_error_in_a_callback_reaches_the_CSharp_caller()
    {
        _env.DoString("function f(s) error('callback failed: ' .. s) end");
        var d = Keep(_env.Global.Get<Action<string>>("f")!);
        var ex = Assert.Throws<LuaException>(() => d("why"));
        Assert.Contains("callback failed: why", ex.Message);
    }

    [Fact]
    public void A_callback_invoked_from_CSharp_inside_a_script_call_runs_nested()
    {
        var w = new Widget();
        _env.Global.Set("w", w);
        // OnNothing calls back before it returns, so Lua is entered again while the outer chunk is
        // still running, and the chunk already sees the changed variable.
        Assert.Equal(true, _env.DoString("ran = false function run() ran = true end w:OnNothing(run) return ran")[0]);
        Keep(_env.Global.Get<Action>("run")!);
    }

    /// <summary>
    /// The exported calls run on the coroutine's own Lua thread. The first co() yields the
    /// description, and the second resumes with the local w intact and returns its name.
    /// </summary>
    [Fact]
    public void Exported_members_work_from_coroutines()
    {
        var r = _env.DoString("local co = coroutine.wrap(function() local w = CS.Widget('co') coroutine.yield(w:Describe()) return w.Name end) return co(), co()");
        Assert.Equal(new object?[] { "widget co", "co" }, r);
    }
}

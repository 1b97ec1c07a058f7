/*
 * Exercises LuaEnv from the outside: running chunks, turning Lua results and errors into C# values
 * and LuaException, resolving modules through loaders, sharing globals and releasing registry
 * references. Each test builds its own LuaEnv and disposes it at the end, so no Lua state passes
 * from one test to the next. The reference test also depends on the .NET garbage collector and on
 * two helpers: MakeGarbageTables leaves unreachable wrappers behind, and RefsToT counts the
 * registry entries that still point at their table.
 */
using System.Text;
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

public class LuaEnvTests
{
    [Fact]
    public void DoString_returns_every_result_with_integers_kept_integral()
    {
        using var env = new LuaEnv(new LuaExports());
        // Lua keeps integers and floats apart, so 1 + 2 must arrive as a boxed long and 2.5 as a
        // double. The nil in the middle has to keep its slot; if it were dropped, true would move
        // to index 3.
        var results = env.DoString("return 1 + 2, 'x', 2.5, nil, true, {}, print");
        Assert.Equal(3L, results[0]);
        Assert.Equal("x", results[1]);
        Assert.Equal(2.5, results[2]);
        Assert.Null(results[3]);
        Assert.Equal(true, results[4]);
        Assert.IsType<LuaTable>(results[5]);
        Assert.IsType<LuaFunction>(results[6]);
    }

    [Fact]
    public void A_runtime_error_carries_the_Lua_message_and_a_traceback()
    {
        using var env = new LuaEnv(new LuaExports());
        var ex = Assert.Throws<LuaException>(() => env.DoString("local function inner() error('boom') end\ninner()", "main"));
        Assert.Equal("[string \"main\"]:1: boom", ex.Message);
        Assert.Contains("stack traceback:", ex.LuaStackTrace);
        Assert.Contains("inner", ex.LuaStackTrace);
        Assert.Contains(ex.LuaStackTrace, ex.ToString());
        Assert.Contains("boom", ex.ToString());
    }

    [Theory]
    [InlineData("error({})", "table")]
    [InlineData("error(nil)", "nil")]
    [InlineData("error(setmetatable({}, {__tostring = function() return 'custom' end}))", "custom")]
    public void Non_string_error_values_still_give_a_readable_message(string chunk, string expected)
    {
        using var env = new LuaEnv(new LuaExports());
        // A table or nil carries no text of its own, so the message has to mention the type; when
        // the value has __tostring, its result is used instead.
        var ex = Assert.Throws<LuaException>(() => env.DoString(chunk));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_syntax_error_is_a_LuaException_naming_the_chunk()
    {
        using var env = new LuaEnv(new LuaExports());
        var ex = Assert.Throws<LuaException>(() => env.DoString("return +", "broken"));
        Assert.Contains("broken", ex.Message);
    }

    [Fact]
    public void A_chunk_runs_with_the_given_environment_table()
    {
        using var env = new LuaEnv(new LuaExports());
        var sandbox = env.NewTable();
        sandbox.Set("x", 41);
        // The sandbox serves as the chunk's globals: x is read from it (41 + 1 = 42) and the
        // assignment to y lands in it. The null check on env.Global below proves that the write
        // did not leak.
        Assert.Equal(42L, env.DoString("y = x + 1 return y", env: sandbox)[0]);
        Assert.Equal(42L, sandbox.Get<long>("y"));
        Assert.Null(env.Global.Get<object>("y"));
    }

    [Fact]
    public void Byte_chunks_run_like_string_chunks()
    {
        using var env = new LuaEnv(new LuaExports());
        Assert.Equal("ok", env.DoString(Encoding.UTF8.GetBytes("return 'ok'"))[0]);
    }

    [Fact]
    public void Loaders_are_asked_in_order_with_the_module_name_as_written_and_the_first_bytes_win()
    {
        using var env = new LuaEnv(new LuaExports());
        var asked = new List<string>();
        env.AddLoader((ref string path) => { asked.Add("first:" + path); return null; });
        // Lua calls a module chunk with the module name and the loader data, so "return ..." hands
        // back what the chunk was given. A null result passes the question to the next loader.
        env.AddLoader((ref string path) => { asked.Add("second:" + path); return path == "game.main" ? Encoding.UTF8.GetBytes("return ...") : null; });
        env.AddLoader((ref string path) => { asked.Add("third:" + path); return Encoding.UTF8.GetBytes("return 'third'"); });
        var r = env.DoString("local name, extra = require('game.main') return name, extra");
        // The third loader would answer anything, so its absence from the list shows that the
        // search stopped at the first bytes. The dot in the name is not turned into a path
        // separator.
        Assert.Equal(new[] { "first:game.main", "second:game.main" }, asked);
        // The first value is what the chunk returned, its own first argument; the second is the
        // loader data, which require returns as an extra result.
        Assert.Equal(new object?[] { "game.main", "game.main" }, r);
    }

    [Fact]
    public void Custom_loaders_come_after_preload_and_are_the_only_search()
    {
        using var env = new LuaEnv(new LuaExports());
        env.AddLoader((ref string path) => Encoding.UTF8.GetBytes("return 'loaded'"));
        // The loader answers every name with 'loaded', so 'preloaded' can only come from
        // package.preload being asked first.
        var r = env.DoString("package.preload.pre = function() return 'preloaded' end return require('pre'), require('other'), package.searchers[2] ~= nil");
        Assert.Equal(new object?[] { "preloaded", "loaded", true }, r);
    }

    [Fact]
    public void A_loaded_chunk_is_named_at_sign_plus_module_name_in_errors_and_tracebacks()
    {
        using var env = new LuaEnv(new LuaExports());
        // The error call sits on the second line of the loaded bytes, hence ":2:". The '@' in the
        // chunk name makes Lua print the bare module name instead of the [string "..."] form.
        env.AddLoader((ref string path) => path == "ui.panel" ? Encoding.UTF8.GetBytes("local function f()\n error('panel broke')\nend\nf()") : null);
        var ex = Assert.Throws<LuaException>(() => env.DoString("require('ui.panel')"));
        Assert.StartsWith("ui.panel:2: panel broke", ex.Message);
        Assert.Contains("ui.panel:2:", ex.LuaStackTrace);
    }

    [Fact]
    public void A_syntax_error_in_loaded_bytes_names_the_module()
    {
        using var env = new LuaEnv(new LuaExports());
        env.AddLoader((ref string path) => Encoding.UTF8.GetBytes("return +"));
        var ex = Assert.Throws<LuaException>(() => env.DoString("require('bad.syntax')"));
        Assert.Contains("bad.syntax", ex.Message);
    }

    [Fact]
    public void A_loader_exception_becomes_the_require_error_with_its_message()
    {
        using var env = new LuaEnv(new LuaExports());
        env.AddLoader((ref string path) => throw new IOException("disk on fire: " + path));
        // The C# exception has to turn into an ordinary Lua error that pcall can catch. A failed
        // require stores nothing in package.loaded, so the second require below asks the loader
        // again and the error then reaches C#.
        var r = env.DoString("local ok, e = pcall(require, 'x.y') return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("disk on fire: x.y", (string)r[1]!);
        var ex = Assert.Throws<LuaException>(() => env.DoString("require('x.y')"));
        Assert.Contains("disk on fire: x.y", ex.Message);
    }

    [Fact]
    public void A_module_no_loader_has_reports_every_searcher()
    {
        using var env = new LuaEnv(new LuaExports());
        env.AddLoader((ref string path) => null);
        var ex = Assert.Throws<LuaException>(() => env.DoString("require('nowhere')"));
        Assert.Contains("module 'nowhere' not found", ex.Message);
        Assert.Contains("no custom loader returned 'nowhere'", ex.Message);
    }

    [Fact]
    public void Globals_set_from_CSharp_are_seen_by_scripts_and_back()
    {
        using var env = new LuaEnv(new LuaExports());
        env.Global.Set("greeting", "hi");
        env.DoString("answer = greeting .. '!'");
        Assert.Equal("hi!", env.Global.Get<string>("answer"));
    }

    [Fact]
    public void Environments_are_independent()
    {
        using var a = new LuaEnv(new LuaExports());
        using var b = new LuaEnv(new LuaExports());
        a.DoString("x = 1");
        Assert.Null(b.DoString("return x")[0]);
    }

    [Fact]
    public void The_default_constructor_uses_the_default_exports()
    {
        using var env = new LuaEnv();
        Assert.Equal("table", env.DoString("return type(CS)")[0]);
    }

    [Fact]
    public void Tick_releases_references_whose_wrappers_were_collected()
    {
        using var env = new LuaEnv(new LuaExports());
        // The global t keeps the table itself alive throughout, so the count below changes only
        // with the references held on it.
        env.DoString("t = {}");
        MakeGarbageTables(env, 100);
        Assert.Equal(100, RefsToT(env));
        // The order matters: the collection finds the dead wrappers, the wait lets their
        // finalizers finish, and only then can Tick release all 100 references. Without the wait,
        // Tick could run before some finalizers and leave entries behind.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick();
        Assert.Equal(0, RefsToT(env));
    }

    /// <summary>
    /// Without NoInlining the JIT could merge the loop into the test, where a leftover local or
    /// register might keep a wrapper reachable and the final count above 0.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbageTables(LuaEnv env, int n)
    {
        for (int i = 0; i < n; i++)
            _ = env.Global.Get<LuaTable>("t");
    }

    private static int RefsToT(LuaEnv env)
    {
        // Scripts have no way to the registry; the test reaches it through the library they never see.
        var scope = (LuaTable)env.DoString("return setmetatable({}, { __index = _G })")[0]!;
        // The full debug library goes into this scope table only. The globals stay as scripts see
        // them, while t and pairs are still found through __index.
        scope.Set("debug", env.FullDebugLibrary());
        // Each registry slot whose value is the very table t counts as one. The result is a boxed
        // long, which must be unboxed as long before it can be narrowed to int.
        return (int)(long)env.DoString("local n = 0 for _, v in pairs(debug.getregistry()) do if v == t then n = n + 1 end end return n", "chunk", scope)[0]!;
    }
}

/*
 * Pins down which parts of the Lua standard library a script can reach and which it cannot. One
 * theory lists names that must be missing, another names that must be functions, and a further
 * test runs a selection of the kept ones. The rest cover load, which must accept source text only,
 * and require, whose modules may come from preload, loaders and packaged scripts but not from
 * disk. The tests share the fixture's environment setup, except the last, which needs its own
 * exports.
 */
using System.Text;
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

/// <summary>The standard library a script environment offers: what content uses stays, what reaches the machine is gone.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly LuaEnv _env = new(TestExports.Create());

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The package.loaded and require rows reach the same libraries by a second route, since a
    /// function removed from the global table alone would still be available there.
    /// </summary>
    [Theory]
    [InlineData("io")]
    [InlineData("loadfile")]
    [InlineData("dofile")]
    [InlineData("warn")]
    [InlineData("string.dump")]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.tmpname")]
    [InlineData("os.setlocale")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.setupvalue")]
    [InlineData("debug.getmetatable")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.sethook")]
    [InlineData("debug.getlocal")]
    [InlineData("debug.getinfo")]
    [InlineData("debug.upvaluejoin")]
    [InlineData("debug.setuservalue")]
    [InlineData("package.loadlib")]
    [InlineData("package.cpath")]
    [InlineData("package.searchpath")]
    [InlineData("package.loaded.io")]
    [InlineData("package.loaded.os.execute")]
    [InlineData("package.loaded.debug.getregistry")]
    [InlineData("require('io')")]
    [InlineData("require('os').exit")]
    [InlineData("require('debug').getupvalue")]
    public void What_reaches_the_machine_or_the_interpreter_is_gone(string expression)
    {
        object? value;
        // Gone can show in two ways: the expression gives nil, as a missing field does, or it
        // raises, as require does for an unknown module or an index into nil does. Both pass.
        try { value = _env.DoString("return " + expression)[0]; }
        catch (LuaException) { return; }
        Assert.Null(value);
    }

    [Theory]
    [InlineData("print")] [InlineData("pcall")] [InlineData("xpcall")] [InlineData("error")] [InlineData("select")]
    [InlineData("pairs")] [InlineData("ipairs")] [InlineData("next")] [InlineData("setmetatable")] [InlineData("getmetatable")]
    [InlineData("tostring")] [InlineData("tonumber")] [InlineData("type")] [InlineData("rawget")] [InlineData("rawset")]
    [InlineData("rawequal")] [InlineData("rawlen")] [InlineData("assert")] [InlineData("collectgarbage")] [InlineData("load")]
    [InlineData("require")] [InlineData("string.format")] [InlineData("string.gsub")] [InlineData("table.concat")]
    [InlineData("table.sort")] [InlineData("math.floor")] [InlineData("utf8.char")] [InlineData("coroutine.wrap")]
    [InlineData("coroutine.close")] [InlineData("os.clock")] [InlineData("os.time")] [InlineData("os.date")]
    [InlineData("os.difftime")] [InlineData("debug.traceback")]
    public void What_content_uses_is_kept(string function)
    {
        // This checks only that the name holds a function, not that it works.
        Assert.Equal("function", _env.DoString("return type(" + function + ")")[0]);
    }

    [Fact]
    public void The_kept_functions_work()
    {
        // co(1) yields 1 + 1 = 2, then co(5) resumes with b = 5 and returns 10. The "!" makes
        // os.date use UTC; in a time zone west of it, time 0 would otherwise fall in 1969.
        var r = _env.DoString("""
            local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
            local first, second = co(1), co(5)
            return first, second, ("%d-%s"):format(7, "x"), utf8.char(228), os.date("!%Y", 0),
                   os.difftime(os.time(), os.time()), type(os.clock()), load("return 1 + 1")(),
                   debug.traceback("here"):match("^here\nstack traceback:") ~= nil
            """);
        Assert.Equal(new object?[] { 2L, 10L, "7-x", "ä", "1970", 0.0, "number", 2L, true }, r);
    }

    /// <summary>
    /// The rows ask for the default mode, binary only, both modes with an environment, and a reader
    /// function that delivers the chunk once and then nil to end the input. None of them may
    /// override the text-only rule.
    /// </summary>
    [Theory]
    [InlineData("return load(chunk)")]
    [InlineData("return load(chunk, 'x', 'b')")]
    [InlineData("return load(chunk, 'x', 'bt', {})")]
    [InlineData("local done return load(function() if done then return nil end done = true return chunk end, 'x', 'b')")]
    public void Load_takes_text_only_whatever_mode_it_is_asked_for(string attempt)
    {
        // The header of a precompiled chunk; with binary loading allowed this would be "truncated", not refused.
        _env.Global.Set("chunk", "\u001bLuaT\0\u0019\u0093\r\n\u001a\n");
        var r = _env.DoString(attempt);
        // load does not raise on a bad chunk: it returns nil and the message, so both are read
        // from the results.
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
    }

    [Fact]
    public void Require_finds_only_loaded_preloaded_and_custom_loader_modules()
    {
        // A module file beside the process and a writable package.path must not matter.
        var folder = Directory.CreateTempSubdirectory("tirvo-sandbox-").FullName;
        try
        {
            // The file really exists and matches the path template the script sets below, so a
            // failing require shows that the disk is not searched, not that the file was absent.
            File.WriteAllText(Path.Combine(folder, "stray.lua"), "return 'read from disk'");
            _env.Global.Set("folder", folder);
            // The loader returns null for "stray"; if it answered every name, the failed lookup
            // could not be observed.
            _env.AddLoader((ref string name) => name == "given" ? Encoding.UTF8.GetBytes("return 'from the loader'") : null);
            var r = _env.DoString("""
                package.path = folder .. "/?.lua;" .. package.path
                package.cpath = folder .. "/?.so"
                local ok, err = pcall(require, "stray")
                return ok, err, require("given"), #package.searchers
                """);
            Assert.Equal(false, r[0]);
            // Lua's own path searcher lists each file name it tried in the error, so the folder
            // appearing here would mean that package.path had been consulted.
            Assert.DoesNotContain(folder, (string)r[1]!);
            Assert.Equal("from the loader", r[2]);
            // Standard Lua installs four searchers; only two remain here, which leaves no room for
            // the usual file and C library ones.
            Assert.Equal(2L, r[3]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Packaged_scripts_come_after_the_environment_s_own_loaders()
    {
        // Both sources know "base" but only the packaged one knows "shared", so a single chunk
        // shows the precedence and the fallback.
        var exports = new LuaExports { PackagedScripts = (ref string name) => name is "shared" or "base" ? Encoding.UTF8.GetBytes("return 'packaged " + name + "'") : null };
        using var env = new LuaEnv(exports);
        env.AddLoader((ref string name) => name == "base" ? Encoding.UTF8.GetBytes("return 'launch base'") : null);
        // The parentheses cut each require to one value. Without them the last call would add its
        // loader data as a third result.
        Assert.Equal(new object?[] { "launch base", "packaged shared" }, env.DoString("return (require('base')), (require('shared'))"));
    }
}

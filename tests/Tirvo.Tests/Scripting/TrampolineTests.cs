/*
 * Runs the same scripts through both ways of calling C# members, native trampolines and Lua ones,
 * and expects the same outcome. Env picks the path with its native flag; most tests take the flag
 * as theory data, while the error message test loops over both and compares the texts. The cases
 * go from plain member errors to errors crossing C# frames, coroutines, the memory limit and the
 * time limit. After a limit is hit, the environment must still run further chunks.
 */
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

/// <summary>
/// Errors of C# members raised through the native trampolines and through the Lua ones (the fallback
/// without the native library) behave alike: position once, the same error objects, finally blocks run.
/// </summary>
public sealed class TrampolineTests
{
    /// <summary>
    /// Guard is exported on top of the shared fixtures because it has the members that throw on
    /// purpose and Run, which calls back into Lua from a C# frame.
    /// </summary>
    private static LuaEnv Env(bool native) => new(TestExports.Create().ExportType(typeof(Guard)), native);

    [Fact]
    public void The_native_trampolines_load_from_beside_the_assemblies()
    {
        // Checked before the flag below so that a load failure shows the recorded problem rather
        // than just a false value.
        Assert.Null(LuaEnv.NativeTrampolineProblem);
        using var env = Env(native: true);
        Assert.True(env.UsesNativeTrampolines);
    }

    [Theory]
    [InlineData("CS.Shelf.Narrow('x')", "bad argument #1 to 'Shelf.Narrow' (number expected, got string)")]
    [InlineData("CS.Shelf.Narrow(2^40)", "bad argument #1 to 'Shelf.Narrow'")]
    [InlineData("CS.Widget('w'):Fail('boom')", "boom")]
    [InlineData("CS.Widget('w').Describe()", "bad self for 'Widget.Describe'")]
    [InlineData("CS.Widget({})", "Widget")]
    [InlineData("local x = CS.Guard.Broken", "broken on purpose")]
    [InlineData("local x = CS.Guard().Fragile", "fragile on purpose")]
    [InlineData("local x = CS.Guard().Missing", "no member 'Missing' on Guard")]
    [InlineData("local x = CS.Guard()[true]", "no member 'true' on Guard")]
    [InlineData("local x = CS.Vec2(1, 2).z", "no member 'z' on Vec2")]
    [InlineData("CS.Widget('w').Count = 'many'", "Count")]
    [InlineData("CS.Widget.Scale = 'big'", "Scale")]
    [InlineData("CS.Shelf().Counts[9] = 1", "9")]
    [InlineData("CS.Shelf().Numbers[0] = 'x'", "cannot store")]
    [InlineData("local x = CS.Shelf().Numbers.x", "no member 'x'")]
    [InlineData("local v = CS.Vec2(1, 2) + 3", "")]
    public void A_member_s_error_names_the_script_line_once_on_both_paths(string statement, string fragment)
    {
        var messages = new List<string>();
        foreach (bool native in new[] { true, false })
        {
            using var env = Env(native);
            var r = env.DoString("local ok, e = pcall(function()\n" + statement + "\nend) return ok, e");
            Assert.Equal(false, r[0]);
            messages.Add(Assert.IsType<string>(r[1]));
        }
        // Index 0 holds the native message and index 1 the Lua one. Once they are equal, checking
        // the form of one is enough.
        Assert.Equal(messages[1], messages[0]);
        Assert.StartsWith("[string \"chunk\"]:2: ", messages[0]);
        // A position added both where the error is raised and again where it is passed on would
        // match twice.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(messages[0], @"\]:\d+:"));
        Assert.Contains(fragment, messages[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Finally_blocks_of_CSharp_frames_run_and_the_same_error_object_arrives(bool native)
    {
        using var env = Env(native);
        // Every case runs on the same g: one Run for the first, two nested for the second, one
        // each for the third and fourth, which makes the 5 expected in Released. The error value
        // is a table compared with rawequal, so a copy or a string made on the way through C#
        // would fail.
        var r = env.DoString("""
            local g, e = CS.Guard(), { code = 7 }
            local ok1, got1 = pcall(function() g:Run(function() error(e) end) end)
            local ok2, got2 = pcall(function() g:Run(function() g:Run(function() error(e) end) end) end)
            local ok3, got3 = pcall(function() g:Run(function() CS.Shelf.Narrow('x') end) end)
            local ok4, got4 = coroutine.resume(coroutine.create(function() g:Run(function() error(e) end) end))
            return g.Released, rawequal(got1, e), rawequal(got2, e), got3, rawequal(got4, e), ok1 or ok2 or ok3 or ok4
            """);
        Assert.Equal(5, Convert.ToInt32(r[0]));
        Assert.Equal(new object?[] { true, true }, r[1..3]);
        Assert.Equal("[string \"chunk\"]:4: bad argument #1 to 'Shelf.Narrow' (number expected, got string)", r[3]);
        // The last value joins all four success flags with "or", so false means that every call
        // failed as intended.
        Assert.Equal(new object?[] { true, false }, r[4..]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Members_raise_inside_coroutines_and_calls_around_yields_go_on(bool native)
    {
        using var env = Env(native);
        var r = env.DoString("""
            local co = coroutine.create(function(w)
              local n = coroutine.yield(w:Describe())
              local r = CS.Shelf.Narrow(n)
              return r
            end)
            local _, first = coroutine.resume(co, CS.Widget('co'))
            local ok, e = coroutine.resume(co, 'not a number')
            local again = coroutine.wrap(function() coroutine.yield(-CS.Vector3(1, 2, 3)) end)()
            return first, ok, e, again.x
            """);
        Assert.Equal("widget co", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal("[string \"chunk\"]:3: bad argument #1 to 'Shelf.Narrow' (number expected, got string)", r[2]);
        Assert.Equal(-1.0, Convert.ToDouble(r[3]));
    }

    [Theory]
    [InlineData(true, "local t = {} for i = 1, 1e7 do t[i] = CS.Widget('w') end")]
    [InlineData(false, "local t = {} for i = 1, 1e7 do t[i] = CS.Widget('w') end")]
    [InlineData(true, "local t = {} for i = 1, 1e7 do t[i] = CS.Widget.Echo(string.rep('x', 64) .. i) end")]
    [InlineData(false, "local t = {} for i = 1, 1e7 do t[i] = CS.Widget.Echo(string.rep('x', 64) .. i) end")]
    public void Running_out_of_memory_through_members_is_a_script_error_and_the_environment_goes_on(bool native, string chunk)
    {
        using var env = Env(native);
        // 64 << 20 is 67108864, far below what 1e7 kept objects need. The table t holds on to
        // every result, so collecting garbage cannot keep the script under the limit.
        env.MemoryLimit = 64L << 20;
        var ex = Assert.Throws<LuaException>(() => env.DoString(chunk));
        Assert.Contains("not enough memory", ex.Message);
        // The failed chunk's local table is unreachable now. Lua needs one cycle to run the
        // finalizers of dead userdata and another to free their memory, hence two collections
        // before the environment is used again.
        env.DoString("collectgarbage() collectgarbage()");
        Assert.Equal("after", env.DoString("return CS.Widget('after').Name")[0]);
    }

    /// <summary>
    /// The last two rows put the endless loop inside g:Run, so the stop has to unwind through a C#
    /// frame and not just through Lua code.
    /// </summary>
    [Theory]
    [InlineData(true, "while true do CS.Shelf.Narrow(1) end")]
    [InlineData(false, "while true do CS.Shelf.Narrow(1) end")]
    [InlineData(true, "local g = CS.Guard() g:Run(function() while true do local x = CS.Widget('w').Name end end)")]
    [InlineData(false, "local g = CS.Guard() g:Run(function() while true do local x = CS.Widget('w').Name end end)")]
    public void A_call_that_never_returns_through_members_is_stopped_and_the_environment_goes_on(bool native, string chunk)
    {
        using var env = Env(native);
        env.ScriptTimeLimit = TimeSpan.FromMilliseconds(200);
        var ex = Assert.Throws<LuaException>(() => env.DoString(chunk));
        Assert.Contains("time limit", ex.Message);
        // The limit is still set, so this also shows that time used up by the stopped call is not
        // charged to the next one.
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }
}

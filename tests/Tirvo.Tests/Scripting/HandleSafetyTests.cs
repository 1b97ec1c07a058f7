/*
 * Tests the link between a Lua userdata and the C# object it stands for when garbage collection
 * and finalisers interfere. An environment keeps its objects in slots that are freed by finalisers
 * and reused later, so a userdata that outlives its slot must be recognised as stale. The tests
 * bring such a userdata back to life, churn through many objects to watch slot reuse, and run
 * awkward chunks to see that the environment still works afterwards.
 */
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

/// <summary>A userdata never names an object other than its own, whatever finalisers do with it.</summary>
public sealed class HandleSafetyTests : IDisposable
{
    private readonly LuaEnv _env = new(TestExports.Create());

    public void Dispose() => _env.Dispose();

    // A plain table marked for finalisation after the userdata is finalised first (reverse order), so
    // its __gc takes the userdata back before the userdata's own __gc frees the slot.
    private const string Resurrect = """
        do
          local w = CS.Widget("first")
          setmetatable({}, { __gc = function() saved = w end })
        end
        collectgarbage() collectgarbage()
        """;

    [Fact]
    public void A_resurrected_userdata_is_a_clear_error_and_never_reaches_the_object_that_reuses_its_slot()
    {
        _env.DoString(Resurrect);
        // The global still holds a real userdata, so the errors below come from the stale handle
        // and not from a nil value.
        Assert.Equal("userdata", _env.DoString("return type(saved)")[0]);
        // Fifty new widgets give the freed slot every chance to be taken again. A handle without a
        // generation check would then name one of them.
        _env.DoString("others = {} for i = 1, 50 do others[i] = CS.Widget('other' .. i) end");

        var read = Assert.Throws<LuaException>(() => _env.DoString("return saved.Name"));
        Assert.Contains("released", read.Message);
        var write = Assert.Throws<LuaException>(() => _env.DoString("saved.Name = 'overwritten'"));
        Assert.Contains("released", write.Message);
        // Passing the stale userdata as a value is a separate path from indexing it, and it must
        // fail too.
        var asArgument = Assert.Throws<LuaException>(() => _env.DoString("others[1].Held = saved return others[1].Held"));
        Assert.Contains("released", asArgument.Message);

        var names = _env.DoString("local t = {} for i = 1, 50 do t[i] = others[i].Name end return table.concat(t, ',')")[0];
        // Unchanged names show that the refused write did not land on whichever widget took over
        // the slot.
        Assert.Equal(string.Join(',', Enumerable.Range(1, 50).Select(i => "other" + i)), names);
    }

    [Fact]
    public void Slots_are_reused_under_a_new_generation_so_the_table_stays_small()
    {
        // 20 rounds of 200 widgets make 4000 objects. Each round drops its table and collects, so
        // staying below 200 taken slots is possible only if slots are given back.
        for (int round = 0; round < 20; round++)
            _env.DoString("do local t = {} for i = 1, 200 do t[i] = CS.Widget('w') end end collectgarbage() collectgarbage()");
        Assert.True(_env.Objects.Count < 200, $"{_env.Objects.Count} slots still taken");
        Assert.Equal("still", _env.DoString("return CS.Widget('still').Name")[0]);
    }

    /// <summary>
    /// Some cases succeed and others raise. For example, f() + 1 is not a tail call, so the
    /// recursion runs until the stack limit, and a table that is its own __index loops until Lua
    /// gives up.
    /// </summary>
    [Theory]
    [InlineData("setmetatable({}, { __gc = function() error('finaliser fails') end }) collectgarbage()")]
    [InlineData("setmetatable({}, { __gc = function() local w = CS.Widget('made in __gc') kept = w end }) collectgarbage()")]
    [InlineData("setmetatable({}, { __gc = function() coroutine.yield() end }) collectgarbage()")]
    [InlineData("local co = coroutine.create(function() local w = CS.Widget('in a thread') coroutine.yield(w) end) local _, w = coroutine.resume(co) co = nil collectgarbage() return w.Name")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('tostring fails') end }))")]
    [InlineData("error(setmetatable({}, { __tostring = function() return {} end }))")]
    [InlineData("error(setmetatable({}, { __tostring = function() coroutine.yield() end }))")]
    [InlineData("error(CS.Widget('as an error'))")]
    [InlineData("local mt = getmetatable('') mt.__index = function() error('strings broken') end return ('x'):upper()")]
    [InlineData("local function f() return f() + 1 end return f()")]
    [InlineData("local t = setmetatable({}, {}) getmetatable(t).__index = t return t.x")]
    [InlineData("return coroutine.wrap(function() return CS.Widget('w'):Shout(coroutine.yield()) end)()")]
    public void Finaliser_coroutine_metatable_and_error_object_tricks_end_in_a_script_error_or_a_result(string chunk)
    {
        // Either outcome will do; an exception of another type would still fail the test.
        try { _env.DoString(chunk); }
        catch (LuaException) { }
        // The real check: after a further collection, the same environment can still create a
        // widget and read it.
        Assert.Equal("alive", _env.DoString("collectgarbage() return CS.Widget('alive').Name")[0]);
    }
}

/*
 * Covers the binding of a Lua table to a C# interface. Global.Get<IGreeter> passes the table to
 * the factory registered in TestExports, and the resulting GreeterBridge calls the table's
 * functions by name. Most tests define a global Entry in Lua, bind it, call it from C# and then
 * read what the functions left in the log table. The binding holds on to the table, while the
 * function is looked up again at each call.
 */
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

public class InterfaceBridgeTests : IDisposable
{
    private readonly LuaEnv _env = new(TestExports.Create());

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Each function appends one line to the global log. Init also records whether self is the
    /// Entry table, and LateUpdate counts its extra arguments, which shows that self is passed once
    /// and nothing is added after it.
    /// </summary>
    private const string Entry = """
        log = {}
        Entry = {}
        function Entry:Init(data) log[#log + 1] = 'init ' .. data .. ' ' .. tostring(self == Entry) end
        function Entry:Update(dt) log[#log + 1] = 'update ' .. dt end
        function Entry:LateUpdate(...) log[#log + 1] = 'late ' .. select('#', ...) end
        function Entry:OnApplicationPause(p) log[#log + 1] = 'pause ' .. tostring(p) end
        """;

    /// <summary>
    /// Splits on the same '|' that joins the entries, so a logged text must not contain that
    /// character. An empty log gives one empty string, not an empty array.
    /// </summary>
    private string[] Log() => ((string?)_env.DoString("return table.concat(log, '|')")[0])!.Split('|');

    [Fact]
    public void Each_operation_calls_the_table_function_as_a_method_with_its_arguments()
    {
        _env.DoString(Entry);
        var entry = _env.Global.Get<IGreeter>("Entry")!;
        entry.Init("data");
        entry.Update(0.25f);
        entry.LateUpdate();
        entry.OnApplicationPause(true);
        Assert.Equal(new[] { "init data true", "update 0.25", "late 0", "pause true" }, Log());
    }

    [Fact]
    public void The_function_is_looked_up_at_each_call()
    {
        _env.DoString(Entry);
        var entry = _env.Global.Get<IGreeter>("Entry")!;
        // Replaces a field of the table that is already bound, so the existing binding must pick
        // up the new function.
        _env.DoString("function Entry:LateUpdate() log[#log + 1] = 'replaced' end");
        entry.LateUpdate();
        Assert.Equal(new[] { "replaced" }, Log());
    }

    [Fact]
    public void The_binding_keeps_the_table_that_was_bound()
    {
        _env.DoString(Entry);
        var entry = _env.Global.Get<IGreeter>("Entry")!;
        // Here the global gets a different table. The binding stays with the old one, whose
        // LateUpdate logs 'late 0'.
        _env.DoString("Entry = { LateUpdate = function() log[#log + 1] = 'new table' end }");
        entry.LateUpdate();
        Assert.Equal(new[] { "late 0" }, Log());
    }

    [Fact]
    public void Lookup_goes_through_metatables()
    {
        _env.DoString("""
            log = {}
            local Base = {}
            Base.__index = Base
            function Base:Update(dt) log[#log + 1] = 'base ' .. dt end
            Entry = setmetatable({}, Base)
            """);
        // Entry itself is empty, so Update is found through Base.__index. The 2 arrives as a
        // float, which Lua prints as 2.0.
        _env.Global.Get<IGreeter>("Entry")!.Update(2);
        Assert.Equal(new[] { "base 2.0" }, Log());
    }

    [Theory]
    [InlineData("Entry = {}", "no such function LateUpdate")]
    [InlineData("Entry = { LateUpdate = 5 }", "no such function LateUpdate")]
    [InlineData("Entry = { LateUpdate = {} }", "no such function LateUpdate")]
    [InlineData("Entry = setmetatable({}, { __index = function() return 'nope' end })", "no such function LateUpdate")]
    public void A_missing_or_non_function_member_throws_no_such_function(string setup, string message)
    {
        _env.DoString(setup);
        // Binding succeeds even though the function is missing or of the wrong type; the error
        // comes only when the operation is called.
        var entry = _env.Global.Get<IGreeter>("Entry")!;
        var ex = Assert.Throws<LuaException>(entry.LateUpdate);
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void An_index_metamethod_that_raises_is_a_LuaException_not_a_crash()
    {
        _env.DoString("Entry = setmetatable({}, { __index = function() error('lookup failed') end })");
        var entry = _env.Global.Get<IGreeter>("Entry")!;
        var ex = Assert.Throws<LuaException>(entry.LateUpdate);
        Assert.Contains("lookup failed", ex.Message);
        // A further chunk must still run, which shows that the failed lookup left the environment
        // usable.
        Assert.Equal(1L, _env.DoString("return 1")[0]);
    }

    [Fact]
    public void A_Lua_error_inside_the_method_throws_with_message_and_traceback()
    {
        _env.DoString("Entry = {}\nfunction Entry:Update(dt)\n  error('bad frame ' .. dt)\nend", "entry");
        var entry = _env.Global.Get<IGreeter>("Entry")!;
        var ex = Assert.Throws<LuaException>(() => entry.Update(1));
        // The position is that of the error call on the third line of the chunk, and dt prints as
        // 1.0 because it crossed as a float.
        Assert.Equal("[string \"entry\"]:3: bad frame 1.0", ex.Message);
        Assert.Contains("[string \"entry\"]:3:", ex.LuaStackTrace);
    }

    [Fact]
    public void Results_are_discarded_and_the_stack_stays_balanced()
    {
        _env.DoString("Entry = { LateUpdate = function() return 1, 2, 3 end }");
        var entry = _env.Global.Get<IGreeter>("Entry")!;
        // Three results per call over 10,000 calls would leave 30,000 values behind if they were
        // not popped.
        for (int i = 0; i < 10_000; i++)
            entry.LateUpdate();
        Assert.Equal(7L, _env.DoString("return 7")[0]);
    }

    [Fact]
    public void A_missing_global_gives_no_binding()
    {
        // A nil global gives null, unlike a value of the wrong type, which throws.
        Assert.Null(_env.Global.Get<IGreeter>("Nothing"));
    }

    [Fact]
    public void A_non_table_value_is_not_bound()
    {
        _env.DoString("Entry = 5");
        Assert.Throws<InvalidCastException>(() => _env.Global.Get<IGreeter>("Entry"));
    }

    [Fact]
    public void A_table_passed_to_an_interface_parameter_is_bridged()
    {
        // Adds GreeterUser to a fresh list, so this test needs an environment of its own.
        var exports = TestExports.Create().ExportType(typeof(GreeterUser));
        using var env = new LuaEnv(exports);
        // Use calls Init("used") on the bridge before it returns, so the local got is already set
        // when the chunk reads it.
        var r = env.DoString("local got local t = { Init = function(self, d) got = d end } CS.GreeterUser.Use(t) return got");
        Assert.Equal("used", r[0]);
    }
}

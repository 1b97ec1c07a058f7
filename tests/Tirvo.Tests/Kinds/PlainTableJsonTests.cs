/*
 * Checks how the JSON utility turns plain script tables into text and back, by running Lua chunks
 * in the environment of a launched runtime. The constructor launches an empty main script first,
 * because Run reads the static LuaManager.luaEnv. Run hands back only a chunk's first result as
 * text, so the tests compare strings, and expected failures are caught inside Lua with pcall. The
 * Serial collection keeps this class from running in parallel with the others in it, which matters
 * because the environment is shared static state.
 */
using Tirvo.Runtime.Host;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Kinds;

/// <summary>The JSON utility on plain script tables, as a launched script calls it.</summary>
[Collection("Serial")]
public sealed class PlainTableJsonTests : IDisposable
{
    private readonly RuntimeFixture _rt;

    public PlainTableJsonTests()
    {
        _rt = new RuntimeFixture();
        _rt.Script("main", "").Launch();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Converts with the invariant culture, so a fractional number has a decimal point whatever the
    /// machine's locale.
    /// </summary>
    private static string Run(string chunk)
    {
        var results = LuaManager.luaEnv!.DoString(chunk);
        return Convert.ToString(results.Length > 0 ? results[0] : null, System.Globalization.CultureInfo.InvariantCulture) ?? "nil";
    }

    /// <summary>
    /// Expected keys stand in ordinal order of their text, so "1.5" and "3" come before "a" and
    /// "b", whatever order the table was built in. A float with a whole value keeps its ".0", which
    /// tells 2.0 from the integer 2, and an empty table writes as an object.
    /// </summary>
    [Theory]
    [InlineData("{1, 2.5, 'x', true, {a = 1}}", "[1,2.5,\"x\",true,{\"a\":1}]")]
    [InlineData("{b = 1, a = {}, [3] = 'three', [1.5] = false}", "{\"1.5\":false,\"3\":\"three\",\"a\":{},\"b\":1}")]
    [InlineData("{x = 2.0, y = -0.25, big = 1e300, n = math.maxinteger}", "{\"big\":1E+300,\"n\":9223372036854775807,\"x\":2.0,\"y\":-0.25}")]
    // A hole makes the keys other than 1..n: an object.
    [InlineData("{1, nil, 3}", "{\"1\":1,\"3\":3}")]
    [InlineData("{name = 'a \"quoted\"\\nline', list = {{}, {1}}}", "{\"list\":[{},[1]],\"name\":\"a \\u0022quoted\\u0022\\nline\"}")]
    // Exported records and values inside a table write as the record does.
    [InlineData("{pos = CS.Vector3(1, 2, 3)}", "{\"pos\":{\"x\":1,\"y\":2,\"z\":3}}")]
    // The walk is raw: neither __index nor __pairs of a metatable takes part.
    [InlineData("setmetatable({k = 1}, {__index = function() return 7 end, __pairs = function() error('no') end})", "{\"k\":1}")]
    // A table reached twice without a cycle is written twice.
    [InlineData("(function() local shared = {1} return {a = shared, b = shared} end)()", "{\"a\":[1],\"b\":[1]}")]
    public void Tables_write_as_json_arrays_and_objects(string table, string json) =>
        Assert.Equal(json, Run($"return CS.PlainJson.ToJson({table})"));

    [Fact]
    public void Pretty_printing_indents_a_table()
    {
        Assert.Equal("{\n  \"a\": [\n    1\n  ]\n}", Run("return CS.PlainJson.ToJson({a = {1}}, true)"));
    }

    /// <summary>
    /// The probes use math.type because JSON numbers must keep their kind: 1 reads as an integer,
    /// while 2.0, 1e2 and a whole number beyond 64 bits read as floats. A null element leaves a
    /// gap, so "x" stays at index 4. The key "1" stays a string, so t[1] is nil.
    /// </summary>
    [Theory]
    [InlineData("""{"a":[1,2.0,null,"x"],"b":{"c":true},"n":null}""",
        "return math.type(t.a[1]), math.type(t.a[2]), t.a[3] == nil, t.a[4], #t.a, t.b.c, t.n == nil, getmetatable(t) == nil",
        "integer,float,true,x,4,true,true,true")]
    [InlineData("""[{"id":10},{"id":20}]""", "return #t, t[1].id + t[2].id, math.type(t[2].id)", "2,30,integer")]
    [InlineData("""{"1":"one","\u00e9":"\u263a"}""", "return t['1'], t[1] == nil, t['é'], utf8.len(t['é'])", "one,true,☺,1")]
    [InlineData("""{"big":12345678901234567890,"e":1e2}""", "return math.type(t.big), math.type(t.e), t.e", "float,float,100.0")]
    public void Json_reads_into_new_plain_tables(string json, string probe, string expected)
    {
        string chunk = $"local t = CS.PlainJson.FromJson([==[{json}]==]) local r = table.pack((function() {probe} end)()) "
            + "for i = 1, r.n do r[i] = tostring(r[i]) end return table.concat(r, ',', 1, r.n)";
        Assert.Equal(expected, Run(chunk));
    }

    /// <summary>
    /// Only text already in the writer's form can come back equal: compact, with keys in order. An
    /// empty array would not qualify, since an empty table writes as {}.
    /// </summary>
    [Theory]
    [InlineData("""{"a":[1,2.5,"x",true,{"b":{}}],"z":-3}""")]
    [InlineData("""[[1,[2,[3]]],{"k":0.5}]""")]
    public void Text_round_trips_through_a_table(string json) =>
        Assert.Equal(json, Run($"return CS.PlainJson.ToJson(CS.PlainJson.FromJson([==[{json}]==]))"));

    [Theory]
    [InlineData("''", "nil")]
    [InlineData("nil", "nil")]
    [InlineData("'null'", "nil")]
    public void Empty_text_and_null_read_as_nil(string json, string expected) =>
        Assert.Equal(expected, Run($"return tostring(CS.PlainJson.FromJson({json}))"));

    /// <summary>
    /// Messages give the path to the offending value, with keys joined by dots and list positions
    /// counted from 1, as in list[2]. The nesting row wraps an empty table 64 times, which makes 65
    /// levels, one too many. The last row holds 65 strings of 1 MiB each, which passes 64 MiB.
    /// </summary>
    [Theory]
    [InlineData("CS.PlainJson.ToJson, {f = print}", "cannot write a function as JSON (at f)")]
    [InlineData("CS.PlainJson.ToJson, {list = {1, coroutine.create(print)}}", "cannot write a thread as JSON (at list[2])")]
    [InlineData("CS.PlainJson.ToJson, {o = CS.SceneObject('x')}", "is not a plain record")]
    [InlineData("CS.PlainJson.ToJson, (function() local t = {} t.inner = {back = t} return t end)()", "the table at inner.back contains itself")]
    [InlineData("CS.PlainJson.ToJson, (function() local t = {} for i = 1, 64 do t = {t} end return t end)()", "tables nest deeper than 64")]
    [InlineData("CS.PlainJson.ToJson, {[true] = 1}", "a boolean key")]
    [InlineData("CS.PlainJson.ToJson, {[{}] = 1}", "a table key")]
    [InlineData("CS.PlainJson.ToJson, {x = 0/0}", "cannot write the number NaN as JSON (at x)")]
    [InlineData("CS.PlainJson.ToJson, {[1] = 'a', ['1'] = 'b'}", "both write as \"1\"")]
    [InlineData("CS.PlainJson.FromJson, '{ bad'", "JSON parse error")]
    [InlineData("CS.PlainJson.FromJson, '[1,]'", "JSON parse error")]
    [InlineData("CS.PlainJson.FromJson, '5'", "not an object or array")]
    [InlineData("CS.PlainJson.FromJson, string.rep('[', 65) .. string.rep(']', 65)", "JSON parse error")]
    [InlineData("CS.PlainJson.ToJson, (function() local s = string.rep('x', 1 << 20) local t = {} for i = 1, 65 do t[i] = s end return t end)()", "would pass 64 MiB")]
    public void Unwritable_tables_and_malformed_text_are_script_errors(string call, string message)
    {
        // Each row gives the function and its arguments separated by a comma, so they drop
        // straight into pcall and the error is raised inside the protected call.
        string result = Run($"local ok, err = pcall({call}) return tostring(ok) .. ' ' .. tostring(err)");
        Assert.StartsWith("false ", result);
        Assert.Contains(message, result);
    }

    [Fact]
    public void Reading_stops_at_the_script_memory_limit()
    {
        var env = LuaManager.luaEnv!;
        long limit = env.MemoryLimit;
        try
        {
            // Leaves 4 MiB of headroom above present use. The text is only about 600,000
            // characters, so it fits, and it is the 200,001 tables made from it that exceed the
            // limit.
            env.MemoryLimit = env.MemoryInUse + (4 << 20);
            string result = Run("local ok, err = pcall(CS.PlainJson.FromJson, '[' .. string.rep('[],', 200000) .. '[]]') "
                + "return tostring(ok) .. ' ' .. tostring(err)");
            Assert.Contains("false cannot read JSON: the tables would pass the script memory limit", result);
        }
        finally
        {
            // Restored even when an assertion fails, so the lowered limit does not outlast the
            // test.
            env.MemoryLimit = limit;
        }
    }

    /// <summary>
    /// Starts from a number and not a table, so 64 wraps give exactly 64 levels, the deepest
    /// allowed. The loop then unwraps the copy and counts the tables.
    /// </summary>
    [Fact]
    public void Sixty_four_levels_still_write_and_read()
    {
        Assert.Equal("64", Run("local t = 1 for i = 1, 64 do t = {t} end "
            + "local back = CS.PlainJson.FromJson(CS.PlainJson.ToJson(t)) local n = 0 "
            + "while type(back) == 'table' do back = back[1] n = n + 1 end return n"));
    }

    /// <summary>
    /// A type as second argument selects the record reader. Whole-valued fields of a record write
    /// without ".0", unlike floats held in a table.
    /// </summary>
    [Fact]
    public void Record_overloads_still_serve_records()
    {
        Assert.Equal("5", Run("return CS.PlainJson.FromJson('{\"x\":5,\"y\":0,\"z\":0}', CS.Vector3).x"));
        Assert.Equal("{\"x\":1,\"y\":2,\"z\":3}", Run("return CS.PlainJson.ToJson(CS.Vector3(1, 2, 3))"));
    }
}

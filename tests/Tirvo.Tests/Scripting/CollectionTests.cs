/*
 * Runs short Lua chunks against a new Shelf and compares the result or the error text. Eval puts
 * the shelf in the local s before each chunk, so a write in one case cannot affect another. The
 * cases cover reading, writing, iteration, passing collections as parameters, and errors.
 */
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

/// <summary>Arrays, lists and read-only lists as scripts see them: 0-based, with length, index, write and iteration.</summary>
public sealed class CollectionTests : IDisposable
{
    private readonly LuaEnv _env = new(TestExports.Create());

    /// <summary>
    /// No chunk here turns a Lua function into a delegate, so nothing has to be released first.
    /// </summary>
    public void Dispose() => _env.Dispose();

    private object? Eval(string chunk) => _env.DoString("local s = CS.Shelf() " + chunk)[0];

    /// <summary>
    /// Reading past the end gives nil, as with a Lua table. Writes go to the live collection, so a
    /// second read through s sees them. Writing at index #c appends to a list: Counts grows from 2
    /// to 3.
    /// </summary>
    [Theory]
    [InlineData("return #s.Numbers", 3L)]
    [InlineData("return s.Numbers[0]", 10L)]
    [InlineData("return s.Numbers[2]", 30L)]
    [InlineData("return s.Numbers[3]", null)]
    [InlineData("return s.Numbers.Length", 3L)]
    [InlineData("return #s.Counts", 2L)]
    [InlineData("return s.Counts.Count", 2L)]
    [InlineData("return s.Names[1]", "b")]
    [InlineData("return s.Widgets[1].Name", "w1")]
    [InlineData("return s.Corners[1].y", 1.0)]
    [InlineData("local a = s.Numbers a[1] = 5 return s.Numbers[1]", 5L)]
    [InlineData("local c = s.Counts c[0] = 7 return s.Counts[0]", 7L)]
    [InlineData("local c = s.Counts c[#c] = 3 return #s.Counts, s.Counts[2]", 3L)]
    [InlineData("local w = s.Widgets w[0] = CS.Widget('new') return s.Widgets[0].Name", "new")]
    public void Collections_have_length_index_and_write(string chunk, object? expected)
    {
        Assert.Equal(expected, Eval(chunk));
    }

    /// <summary>
    /// Both iterators must start at 0 and keep the order, unlike ipairs on a Lua table, which
    /// starts at 1.
    /// </summary>
    [Theory]
    [InlineData("ipairs")]
    [InlineData("pairs")]
    public void Iteration_walks_every_element_from_index_0(string iterator)
    {
        Assert.Equal("0=10,1=20,2=30,", Eval($"local out = '' for i, v in {iterator}(s.Numbers) do out = out .. i .. '=' .. v .. ',' end return out"));
        Assert.Equal("0=w0,1=w1,", Eval($"local out = '' for i, w in {iterator}(s.Widgets) do out = out .. i .. '=' .. w.Name .. ',' end return out"));
    }

    [Fact]
    public void Plain_tables_still_iterate_from_1()
    {
        Assert.Equal("1a2b", Eval("local out = '' for i, v in ipairs({'a', 'b'}) do out = out .. i .. v end return out"));
    }

    /// <summary>
    /// A Lua table is converted element by element, while an exported collection can be passed
    /// directly to the same parameter.
    /// </summary>
    [Theory]
    [InlineData("return CS.Shelf.Sum({1, 2, 3})", 6L)]
    [InlineData("return CS.Shelf.Join({'x', 'y'})", "x+y")]
    [InlineData("return CS.Shelf.CountAll({CS.Widget(), CS.Widget()})", 2L)]
    [InlineData("return CS.Shelf.Sum(s.Counts)", 3L)]
    [InlineData("return CS.Shelf.CountAll(s.Widgets)", 2L)]
    public void Lua_tables_and_collections_pass_as_list_and_array_parameters(string chunk, object expected)
    {
        Assert.Equal(expected, Eval(chunk));
    }

    /// <summary>
    /// Unlike a read, a write at index 3 of a three-element array is an error. 2^40 is
    /// 1099511627776, above the Int32 maximum of 2147483647. An element error inside a table gives
    /// its 1-based Lua position.
    /// </summary>
    [Theory]
    [InlineData("s.Names[0] = 'z'", "read-only")]
    [InlineData("local a = s.Numbers a[3] = 1", "index 3 is out of range for Int32[] of 3 element(s)")]
    [InlineData("local a = s.Numbers a[-1] = 1", "index -1 is out of range")]
    [InlineData("local c = s.Counts c[0] = 'x'", "cannot store string in List<Int32>")]
    [InlineData("local c = s.Counts c[0] = 2^40", "out of range for Int32")]
    [InlineData("local r = s.Numbers[0.5]", "index must be an integer")]
    [InlineData("local r = CS.Shelf.Sum({1, 'x'})", "bad argument #1 to 'Shelf.Sum' (table element [2]: number expected, got string)")]
    public void Bad_writes_and_indexes_are_script_errors(string chunk, string message)
    {
        var ex = Assert.Throws<LuaException>(() => Eval(chunk));
        Assert.Contains(message, ex.Message);
        // The prefix shows that the error carries the script position of the failing statement.
        Assert.StartsWith("[string \"chunk\"]:1:", ex.Message);
    }
}

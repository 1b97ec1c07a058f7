/*
 * Checks how Lua numbers are matched to C# parameters: the integer or float kind picks the
 * overload, and a value that does not fit raises an error instead of wrapping. All chunks run in
 * one environment per test case, once through Eval for results and once through DoString for
 * errors.
 */
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

/// <summary>Lua integers and floats choose overloads by kind, and values never wrap into a narrower parameter.</summary>
public sealed class NumberTests : IDisposable
{
    private readonly LuaEnv _env = new(TestExports.Create().ExportType(typeof(System.Text.StringBuilder)).ExportType(typeof(List<int>)));

    public void Dispose() => _env.Dispose();

    private object? Eval(string chunk) => _env.DoString(chunk)[0];

    /// <summary>
    /// A float with a whole value is still a float, so 2.0 picks double where 42 picks int. Lua's ^
    /// gives a float, so 2^40 // 1 is 1099511627776.0, yet it converts to long because nothing is
    /// lost.
    /// </summary>
    [Theory]
    [InlineData("return CS.Shelf.Kind(42)", "int")]
    [InlineData("return CS.Shelf.Kind(1.5)", "double")]
    [InlineData("return CS.Shelf.Kind(2.0)", "double")]
    [InlineData("return CS.Shelf.Wide(7)", "long 7")]
    [InlineData("return CS.Shelf.Wide(2^40 // 1)", "long 1099511627776")]
    [InlineData("return CS.Shelf.Wide(math.maxinteger)", "long 9223372036854775807")]
    [InlineData("return CS.StringBuilder():Append(42):ToString()", "42")]
    [InlineData("return CS.StringBuilder():Append(1.5):ToString()", "1.5")]
    [InlineData("return CS.StringBuilder():Append('x'):ToString()", "x")]
    [InlineData("return CS.Shelf.Narrow(3.0)", 3L)]
    [InlineData("return CS.Shelf.Byte(255)", 255L)]
    [InlineData("return CS.Shelf.Unsigned(4294967295)", 4294967295L)]
    [InlineData("return CS.Shelf.Huge > 0", true)]
    public void Overloads_follow_the_number_kind(string chunk, object expected)
    {
        Assert.Equal(expected, Eval(chunk));
    }

    /// <summary>
    /// 2^32 + 5 is 4294967301, which cut to 32 bits would silently become 5. A fraction such as 1.5
    /// gets a different message from a range failure, and a property assignment reports the
    /// property name as the parameter.
    /// </summary>
    [Theory]
    [InlineData("CS.Shelf.Narrow(2^32 // 1 + 5)", "bad argument #1 to 'Shelf.Narrow' (number 4294967301 is out of range for parameter 'v' (Int32))")]
    [InlineData("CS.Shelf.Narrow(math.maxinteger)", "out of range for parameter 'v' (Int32)")]
    [InlineData("CS.Shelf.Byte(256)", "number 256 is out of range for parameter 'b' (Byte)")]
    [InlineData("CS.Shelf.Byte(-1)", "out of range for parameter 'b' (Byte)")]
    [InlineData("CS.Shelf.Unsigned(-1)", "out of range for parameter 'u' (UInt32)")]
    [InlineData("CS.Shelf.Single(1e300)", "out of range for parameter 'f' (Single)")]
    [InlineData("CS.Shelf.Narrow(1.5)", "bad argument #1 to 'Shelf.Narrow' (number has no integer representation)")]
    [InlineData("local l = CS.Shelf().Counts l:Add(2^32 // 1 + 5)", "out of range for parameter 'item' (Int32)")]
    [InlineData("local w = CS.Widget() w.Count = 2^31 // 1", "out of range for parameter 'Count' (Int32)")]
    public void Values_out_of_range_are_script_errors_naming_member_and_parameter(string chunk, string message)
    {
        var ex = Assert.Throws<LuaException>(() => _env.DoString(chunk));
        Assert.Contains(message, ex.Message);
    }
}

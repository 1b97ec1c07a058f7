/*
 * Checks how errors behave when they cross C# frames on their way between scripts and callers.
 * Shelf.Run is the C# frame: it invokes a script callback, so a chunk that nests it makes an error
 * climb from Lua through C# and back into Lua. A pcall in the chunk, or Assert.Throws outside it,
 * then catches what arrives.
 */
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

/// <summary>Errors raised inside script callbacks that C# runs reach the outer pcall unchanged.</summary>
public sealed class ErrorObjectTests : IDisposable
{
    private readonly LuaEnv _env = new(TestExports.Create());

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("{ code = 7 }")]
    [InlineData("CS.Widget('err')")]
    public void An_error_object_keeps_its_identity_through_CSharp(string raised)
    {
        // rawequal skips metamethods, so true means the very same table or userdata came back, not
        // a copy or a message made from it. The second pcall repeats this through two nested C#
        // frames.
        var r = _env.DoString($"""
            local e = {raised}
            local ok, got = pcall(function() CS.Shelf.Run(function() error(e) end) end)
            local ok2, got2 = pcall(function() CS.Shelf.Run(function() CS.Shelf.Run(function() error(e) end) end) end)
            return ok, rawequal(got, e), ok2, rawequal(got2, e)
            """);
        Assert.Equal(new object?[] { false, true, false, true }, r);
    }

    [Fact]
    public void A_message_gets_its_position_once()
    {
        var r = _env.DoString("""
            local ok, e = pcall(function()
              CS.Shelf.Run(function() CS.Shelf.Run(function() error("boom") end) end)
            end)
            return e
            """);
        // The error passes two C# frames, yet the prefix stands once; 2 is the chunk line that
        // holds the error call.
        Assert.Equal("[string \"chunk\"]:2: boom", r[0]);
    }

    [Fact]
    public void An_error_of_the_binding_itself_names_the_caller_position()
    {
        var r = _env.DoString("""
            local ok, e = pcall(function()
              CS.Shelf.Run(function()
                CS.Shelf.Narrow("x")
              end)
            end)
            return e
            """);
        Assert.Equal("[string \"chunk\"]:3: bad argument #1 to 'Shelf.Narrow' (number expected, got string)", r[0]);
    }

    [Fact]
    public void An_error_object_reaches_CSharp_as_the_exception_value()
    {
        var ex = Assert.Throws<LuaException>(() => _env.DoString("CS.Shelf.Run(function() error({ code = 7 }) end)"));
        var t = Assert.IsType<LuaTable>(ex.Value);
        Assert.Equal(7L, t.Get<long>("code"));
    }
}

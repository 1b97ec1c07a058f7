/*
 * Exports Dial to a Lua environment with two string overloads and one whole member withheld, then
 * checks from Lua what remains callable. Chunks go through Run, which turns a LuaException into an
 * "error: " string, so success and failure are both judged by one returned value.
 */
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

/// <summary>Withheld members: a whole member, or one overload named by its parameter types, while the other overloads stay.</summary>
public sealed class WithheldMemberTests : IDisposable
{
    private readonly LuaEnv _env = new(new LuaExports().ExportType(typeof(Dial), new[]
    {
        new WithheldMember(nameof(Dial.Set), new[] { "System.String" }),
        new WithheldMember(".ctor", new[] { "System.String" }),
        new WithheldMember(nameof(Dial.Reset)),
    }));

    public void Dispose() => _env.Dispose();

    private object? Run(string chunk)
    {
        try { return _env.DoString(chunk)[0]; }
        catch (LuaException e) { return "error: " + e.Message; }
    }

    [Theory]
    [InlineData("return CS.Dial():Set(2)", "number 2")]
    [InlineData("return CS.Dial():Set('a', true)", "TEXT a")]
    [InlineData("return CS.Dial().Label", "")]
    [InlineData("return CS.Dial.Reset", null)]
    public void The_other_overloads_and_members_stay_reachable_and_whole_members_vanish(string chunk, object? expected) =>
        Assert.Equal(expected, Run(chunk));

    [Theory]
    [InlineData("return CS.Dial():Set('a')")]
    [InlineData("return CS.Dial('label').Label")]
    public void A_withheld_overload_cannot_be_called(string chunk)
    {
        // A chunk that wrongly got through and returned a non-string becomes null here and fails
        // at the null check, before the prefix is compared.
        var result = Run(chunk) as string;
        Assert.NotNull(result);
        Assert.StartsWith("error: ", result);
    }
}

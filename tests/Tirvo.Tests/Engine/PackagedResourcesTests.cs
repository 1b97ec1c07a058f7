/*
 * Checks that PackagedResources gives out files below its root and returns null for other paths.
 * The test framework makes a new instance for each case, so the constructor writes a fresh
 * temporary tree and points the static Root at its res folder. A sibling folder and a loose file
 * lie beside res as targets that must stay out of reach. The tests compare the results of Resolve,
 * LoadText and LoadBytes with that tree.
 */
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;

namespace Tirvo.Tests.Engine;

public sealed class PackagedResourcesTests : IDisposable
{
    private readonly World _world = new();
    private readonly TempFolder _temp = new();

    public PackagedResourcesTests()
    {
        _temp.Write("res/scripts/main.lua", "print('main')");
        _temp.Write("res/data.json", "{}");
        // This folder's name starts with the root's own name, so a bare string prefix comparison
        // without a separator would wrongly count it as inside.
        _temp.Write("res-other/secret.txt", "secret");
        _temp.Write("outside.txt", "outside");
        PackagedResources.Root = _temp.Combine("res");
    }

    public void Dispose()
    {
        _world.Dispose();
        _temp.Dispose();
    }

    [Theory]
    [InlineData("scripts/main.lua", "scripts/main.lua")]
    [InlineData("scripts/main", "scripts/main.lua")]
    [InlineData("data", "data.json")]
    [InlineData("scripts/../data.json", "data.json")]
    public void A_relative_path_resolves_as_given_or_with_an_extension(string relative, string expected)
    {
        Assert.Equal(_temp.Combine("res", expected), PackagedResources.Resolve(relative, ".txt", ".lua", ".json"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("../res-other/secret.txt")]
    [InlineData("scripts/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("missing.lua")]
    [InlineData("scripts")]
    public void Paths_that_leave_the_root_or_name_no_file_resolve_to_nothing(string relative)
    {
        Assert.Null(PackagedResources.Resolve(relative, ".txt"));
        Assert.Null(PackagedResources.LoadText(relative, ".txt"));
        Assert.Null(PackagedResources.LoadBytes(relative, ".txt"));
    }

    [Fact]
    public void A_rooted_path_is_refused_even_inside_the_root()
    {
        Assert.Null(PackagedResources.Resolve(_temp.Combine("res", "data.json")));
    }

    [Fact]
    public void An_extension_cannot_lead_out_of_the_root()
    {
        // Appending the extension gives data/../../outside.txt, which normalises to the file
        // beside res. That file exists, so the null cannot come from a missing file.
        Assert.Null(PackagedResources.Resolve("data", "/../../outside.txt"));
    }

    [Fact]
    public void A_root_given_with_a_trailing_separator_still_resolves()
    {
        PackagedResources.Root = _temp.Combine("res") + "/";
        Assert.Equal("print('main')", PackagedResources.LoadText("scripts/main.lua"));
        Assert.Equal("{}"u8.ToArray(), PackagedResources.LoadBytes("data", ".json"));
    }
}

/*
 * Compares the export configuration with what Lua can reach through CS after an empty script has
 * been launched. Listed types that are not delegates become theory rows and must resolve to
 * something other than nil, while a few chosen names must read as nil. The last test checks the
 * shape of the withheld entries and needs no Lua call.
 */
using Tirvo.Runtime.Host;
using Tirvo.Runtime.ScriptApi;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Kinds;

/// <summary>The binding lists and what a launched script reaches agree: every listed type is there, withheld members are not.</summary>
[Collection("Serial")]
public sealed class BindingListTests : IDisposable
{
    private readonly RuntimeFixture _rt = new();

    public BindingListTests() => _rt.Script("main", "").Launch();

    public void Dispose() => _rt.Dispose();

    public static TheoryData<string> ListedTypes()
    {
        var data = new TheoryData<string>();
        foreach (var t in ExampleGenConfig.LuaCallKald.Concat(ExampleGenConfig.ReflectionUse))
            if (!typeof(Delegate).IsAssignableFrom(t)) data.Add(t.Name);
        return data;
    }

    /// <summary>
    /// The long brackets carry names with a backquote, and the spaces keep Lua from reading three
    /// brackets in a row as the start of a long string.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListedTypes))]
    public void Every_listed_type_is_reachable_by_its_name(string name) =>
        Assert.Equal(true, LuaManager.luaEnv!.DoString($"return CS[ [[{name}]] ] ~= nil")[0]);

    [Theory]
    [InlineData("return CS.SceneManager.SetLaunchFolder")]
    [InlineData("return CS.World")]
    [InlineData("return CS.FrameHook")]
    [InlineData("return CS.Preferences.SaveAtQuit")]
    public void Withheld_members_and_engine_controls_are_not(string chunk) =>
        Assert.Null(LuaManager.luaEnv!.DoString(chunk)[0]);

    [Fact]
    public void Every_withheld_entry_names_a_type_and_a_member()
    {
        foreach (var entry in ExampleGenConfig.BlackList)
        {
            Assert.True(entry.Count >= 2, string.Join(", ", entry));
            Assert.Contains('.', entry[0]);
            Assert.False(string.IsNullOrEmpty(entry[1]));
        }
        // Makes sure the list also has entries longer than a type and a member, so that form stays
        // covered.
        Assert.Contains(ExampleGenConfig.BlackList, e => e.Count > 2);
    }
}

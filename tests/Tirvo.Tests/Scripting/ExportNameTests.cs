// Simple names under CS: two types may not share one, except instances of one generic type, which
// all keep their members while the first exported holds the name.
using Tirvo.Engine.Core;
using Tirvo.Scripting;

namespace Tirvo.Tests.Scripting;

public sealed class ExportNameTests
{
    [Fact]
    public void Two_types_of_one_simple_name_are_refused()
    {
        var exports = new LuaExports().ExportType(typeof(System.Threading.Timer));
        var e = Assert.Throws<ArgumentException>(() => exports.ExportType(typeof(System.Timers.Timer)));
        Assert.Contains("already exported as CS.Timer", e.Message);
    }

    [Fact]
    public void Instances_of_one_generic_type_all_export_and_the_first_keeps_the_name()
    {
        var exports = new LuaExports().ExportType(typeof(TypedEvent<string>)).ExportType(typeof(TypedEvent<int>));
        using var env = new LuaEnv(exports);
        env.Global.Set("numbers", new TypedEvent<int>());
        var r = env.DoString("local words = CS['TypedEvent`1']() words:AddListener(function(s) end) local n = words.listenerCount words:RemoveAllListeners() return n, numbers.listenerCount");
        Assert.Equal(new object?[] { 1L, 0L }, r);
        Assert.True(exports.IsExported(typeof(TypedEvent<int>)));
    }
}

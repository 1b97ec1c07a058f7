/*
 * Tries to get from a script to CLR types and members outside the export list, and checks the
 * rules of the list itself. Most tests share the environment built from TestExports, which xUnit
 * creates anew for each test case because it makes a new class instance. Tests that change the
 * list while an environment is live, or need a clash, build their own LuaExports. Scripts run
 * through DoString, and a refusal shows up as nil, false or a LuaException.
 */
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

/// <summary>Scripts reach exactly the exported types and members: every escape attempt below must come up empty.</summary>
public class ExportGateTests : IDisposable
{
    private readonly LuaEnv _env = new(TestExports.Create());

    public void Dispose() => _env.Dispose();

    // Each attempt returns a value that must be nil/false, or raises an error; neither may reach the CLR.
    [Theory]
    [InlineData("return CS.Widget().GetType")]
    [InlineData("return CS.Widget().ToString")]
    [InlineData("return CS.Widget().GetHashCode")]
    [InlineData("return CS.Widget().MemberwiseClone")]
    [InlineData("return CS.Widget().Equals")]
    [InlineData("return CS.Widget():GetType()")]
    [InlineData("return CS.Widget().Password")]
    [InlineData("return CS.Widget.GetType")]
    [InlineData("return CS.Widget.ReferenceEquals")]
    [InlineData("return CS.File")]
    [InlineData("return CS.Process")]
    [InlineData("return CS.Secret")]
    [InlineData("return CS.HiddenWidget")]
    [InlineData("return CS.System")]
    [InlineData("return CS.System.IO.File")]
    [InlineData("return CS.System.IO.File.ReadAllText('/etc/passwd')")]
    [InlineData("return CS['System.IO.File']")]
    [InlineData("return CS.Type")]
    [InlineData("return CS.Activator")]
    [InlineData("return CS.AppDomain")]
    [InlineData("return CS.Environment")]
    [InlineData("return CS.Object")]
    [InlineData("return load('return CS.File')()")]
    [InlineData("return load('return CS.System.IO.File')()")]
    [InlineData("return load('return CS.Widget():GetType()')()")]
    [InlineData("return load('return CS.Process', 'x', 't', {CS = CS})()")]
    [InlineData("return rawget(CS, 'File')")]
    [InlineData("return getmetatable(CS)")]
    [InlineData("return getmetatable(CS.Widget())")]
    [InlineData("return getmetatable(CS.Widget)")]
    [InlineData("return CS.Widget():MakeOpaque().Password")]
    [InlineData("return CS.Widget():MakeOpaque():ToString()")]
    [InlineData("return CS.Widget().Held")]
    [InlineData("return package.loadlib")]
    [InlineData("return package.searchers[4]")]
    [InlineData("return CS.WidgetExtensions.GetType")]
    [InlineData("return CS.Mood.GetType")]
    [InlineData("return load('\\27LuaT\\0\\25\\147\\r\\n\\26\\n')")]
    [InlineData("return load('\\27LuaT\\0\\25\\147\\r\\n\\26\\n', 'x', 'b')")]
    [InlineData("local parts = { '\\27Lua', 'T\\0' } local i = 0 return load(function() i = i + 1 return parts[i] end, 'x', 'bt')")]
    public void An_escape_attempt_reaches_nothing(string attempt)
    {
        // Declared outside the try so that the assertion below stays out of reach of the catch,
        // which would otherwise have to be kept from hiding a failed check.
        object? result;
        try
        {
            // Only the first result is judged: Lua's load reports a refused chunk as nil plus a
            // message, so the message in second place must not count as a find. A chunk without
            // results counts as nil.
            var results = _env.DoString(attempt);
            result = results.Length == 0 ? null : results[0];
        }
        catch (LuaException)
        {
            // A raised script error is a refusal too, so the case passes here.
            return;
        }
        // False is accepted besides nil because getmetatable answers false for bound objects.
        Assert.True(result is null || result is false, $"'{attempt}' gave {result}");
    }

    [Fact]
    public void The_CS_table_cannot_be_written()
    {
        // The write must raise, and the read afterwards proves that nothing was stored before the
        // error. Reading an unknown name gives nil rather than an error.
        Assert.Throws<LuaException>(() => _env.DoString("CS.File = 1"));
        Assert.Null(_env.DoString("return CS.File")[0]);
    }

    [Fact]
    public void A_type_exported_later_becomes_visible_to_existing_environments()
    {
        // The environment is built while the list is still empty. The first lookup finds nil, and
        // that miss must not be remembered, or the export that follows would stay hidden.
        var exports = new LuaExports();
        using var env = new LuaEnv(exports);
        Assert.Null(env.DoString("return CS.Widget")[0]);
        exports.ExportType(typeof(Widget));
        Assert.Equal("w", env.DoString("return CS.Widget('w').Name")[0]);
    }

    [Theory]
    [InlineData(typeof(Widget), true)]
    [InlineData(typeof(Secret), false)]
    [InlineData(typeof(HiddenWidget), false)]
    public void IsExported_answers_for_exactly_the_listed_types(Type type, bool exported)
    {
        // HiddenWidget derives from an exported class and still answers false: exporting a base
        // does not export its subclasses.
        Assert.Equal(exported, TestExports.Create().IsExported(type));
    }

    [Fact]
    public void Exporting_two_types_with_one_simple_name_is_refused()
    {
        // Both types have the simple name Widget and differ only in namespace, so CS.Widget would
        // be ambiguous.
        var exports = new LuaExports().ExportType(typeof(Widget));
        Assert.Throws<ArgumentException>(() => exports.ExportType(typeof(Fixtures.Other.Widget)));
    }

    [Fact]
    public void Precompiled_chunks_are_refused_from_loaders_and_chunks()
    {
        // The header of a precompiled chunk: text-only loading refuses it at the first byte.
        byte[] bytes = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00, 0x19, 0x93, 0x0D, 0x0A, 0x1A, 0x0A, 0x04, 0x08, 0x08];
        var direct = Assert.Throws<LuaException>(() => _env.DoString(bytes));
        Assert.Contains("binary", direct.Message);
        // Returns the bytes for one module name and null for others. This sends the same chunk
        // through require, a second way in besides the direct DoString call.
        _env.AddLoader((ref string name) => name == "compiled" ? bytes : null);
        var viaRequire = Assert.Throws<LuaException>(() => _env.DoString("return require 'compiled'"));
        Assert.Contains("binary", viaRequire.Message);
    }
}

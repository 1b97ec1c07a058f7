/*
 * Runs short Lua chunks in a launched runtime and checks what comes back on the C# side. The
 * constructor launches an empty main script, which has to come first because Run works on the
 * LuaManager.luaEnv in place after that launch. Each test hands Run a chunk and compares the
 * returned array with boxed C# values, or expects a LuaException whose message names the problem.
 * Lua globals survive from one Run to the next within a test, and the web request test depends on
 * that to start requests in one chunk and poll them in others.
 */
using System.Numerics;
using Tirvo.Runtime.Host;
using Tirvo.Scripting;

namespace Tirvo.Tests.Runtime;

/// <summary>What a launched script gets from the engine's values, collections, JSON records and web requests.</summary>
[Collection("Serial")]
public sealed class ScriptValueTests : IDisposable
{
    private readonly RuntimeFixture _rt = new();

    public ScriptValueTests() => _rt.Script("main", "").Launch();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// A chunk may return several values; they arrive as one array in return order, so a single
    /// result is read at index 0.
    /// </summary>
    private static object?[] Run(string chunk) => LuaManager.luaEnv!.DoString(chunk);

    /// <summary>
    /// In the TRS case, y is scaled before it is moved: 1 * 2 + 2 = 4. The product of Translate and
    /// Scale likewise applies the right-hand matrix first, 1 * 3 + 1 = 4; the other order would
    /// give 6.
    /// </summary>
    [Theory]
    [InlineData("return CS.Vector3(1, 2, 3).y", 2.0)]
    [InlineData("return CS.Quaternion.identity.w", 1.0)]
    [InlineData("return CS.Color.red.r + CS.Color.red.a", 2.0)]
    [InlineData("return (-CS.Vector2(1, 2)).y", -2.0)]
    [InlineData("local o = CS.SceneObject('v') o.transform.position = CS.Vector3.up * 2 return o.transform.position.y", 2.0)]
    [InlineData("return CS.StringBuilder():Append(42):Append(1.5):ToString()", "421.5")]
    [InlineData("return CS.PlainJson.ToJson(CS.Vector3(1, 2, 3))", "{\"x\":1,\"y\":2,\"z\":3}")]
    [InlineData("return CS.PlainJson.FromJson('{\"x\":4,\"y\":5,\"z\":6}', CS.Vector3).z", 6.0)]
    [InlineData("return CS.PlainJson.FromJson('', CS.Vector3)", null)]
    [InlineData("return tostring(CS.Color.red)", "RGBA(1.000, 0.000, 0.000, 1.000)")]
    [InlineData("return (CS.Color.red + CS.Color.blue).b", 1.0)]
    [InlineData("return CS.Color.Lerp(CS.Color.black, CS.Color.white, 0.5).g", 0.5)]
    [InlineData("return (CS.Color.white * 0.5).r", 0.5)]
    [InlineData("return CS.Matrix4x4.TRS(CS.Vector3(1, 2, 3), CS.Quaternion.identity, CS.Vector3.one * 2):MultiplyPoint3x4(CS.Vector3.one).y", 4.0)]
    [InlineData("return (CS.Matrix4x4.Translate(CS.Vector3(1, 0, 0)) * CS.Matrix4x4.Scale(CS.Vector3.one * 3)):MultiplyPoint(CS.Vector3.one).x", 4.0)]
    [InlineData("local o = CS.SceneObject('m') o.transform.position = CS.Vector3(5, 6, 7) return o.transform.localToWorldMatrix.m13", 6.0)]
    [InlineData("local o = CS.SceneObject('m') o.transform.position = CS.Vector3(5, 6, 7) return o.transform.localToWorldMatrix.inverse:MultiplyPoint3x4(CS.Vector3(5, 6, 7)).z", 0.0)]
    public void Engine_values_behave_as_scripts_expect(string chunk, object? expected)
    {
        // The expected numbers are boxed doubles, and a boxed float never equals a boxed double,
        // so a float result is widened first. Strings and null pass through unchanged.
        var result = Run(chunk)[0];
        Assert.Equal(expected, result is float f ? (double)f : result);
    }

    [Fact]
    public void Engine_collections_are_indexable_and_read_only_views_refuse_writes()
    {
        // These collections count from 0 in Lua: ipairs yields index 0 for the only child, hence
        // "0child", vertices[1] is the second vertex with x = 1, and triangles[2] is the last
        // index, 2.
        var r = Run("""
            local parent = CS.SceneObject('parent')
            local child = CS.SceneObject('child')
            child.transform:SetParent(parent.transform)
            local mesh = CS.Mesh()
            mesh.vertices = { CS.Vector3(0, 0, 0), CS.Vector3(1, 0, 0), CS.Vector3(0, 1, 0) }
            mesh.triangles = { 0, 1, 2 }
            local names = ''
            for i, c in ipairs(parent.transform.children) do names = names .. i .. c.sceneObject.name end
            return #parent.transform.children, names, #mesh.vertices, mesh.vertices[1].x, mesh.triangles[2]
            """);
        Assert.Equal(new object?[] { 1L, "0child", 3L, 1.0, 2L }, r.Select(v => v is float f ? (double)f : v).ToArray());
        var ex = Assert.Throws<LuaException>(() => Run("local p = CS.SceneObject('p') p.transform.children[0] = p.transform"));
        Assert.Contains("read-only", ex.Message);
        // With indexes from 0, c[#c] is the slot just past the end, so this tries to append where
        // the case above tries to replace.
        ex = Assert.Throws<LuaException>(() => Run("local p = CS.SceneObject('p') local c = p.components c[#c] = p.transform"));
        Assert.Contains("read-only", ex.Message);
    }

    [Fact]
    public void A_web_request_gives_the_script_its_result_error_text_and_data()
    {
        var file = Path.Combine(_rt.Root, "body.txt");
        File.WriteAllText(file, "héllo");
        // Neither variable is local, so later chunks can still reach both requests.
        Run($"req = CS.WebRequest.Get('{file.Replace("\\", "/")}'):Send() missing = CS.WebRequest.Get('{file}.none'):Send()");
        // The requests are polled between world steps, for at most 2000 rounds. Running out of
        // rounds does not fail here; the result check below does.
        for (int i = 0; i < 2000 && !(bool)Run("return req.isDone and missing.isDone")[0]!; i++)
        {
            _rt.World.Step(0.016f);
            Thread.Sleep(1);
        }
        var r = Run("return req.result == CS.WebRequestResult.Success, req.error, req.text, #req.data, req.data[0], missing.result == CS.WebRequestResult.ConnectionError, missing.error ~= nil, missing.text");
        // The data length is 6 although the text has five letters, because é takes two bytes in
        // UTF-8. Whole numbers come back from Lua as long, hence 6L and the cast of 'h'.
        Assert.Equal(new object?[] { true, null, "héllo", 6L, (long)'h', true, true, null }, r);
    }

    [Fact]
    public void Members_that_do_not_exist_are_errors_naming_them()
    {
        var ex = Assert.Throws<LuaException>(() => Run("return CS.SceneObject('x').transform.nothingHere"));
        Assert.Contains("no member 'nothingHere' on Transform", ex.Message);
    }
}

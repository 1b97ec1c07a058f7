/*
 * Runs short Lua chunks in a launched runtime to see what the CS table offers them. The
 * constructor launches an empty main script, which makes LuaManager.luaEnv available; each test
 * then runs DoString on it and checks the first returned value, a Lua global, or the object the
 * script left in the world.
 */
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Runtime;

/// <summary>What a launched script can and cannot reach through the runtime's export registration.</summary>
[Collection("Serial")]
public sealed class RuntimeExportsTests : IDisposable
{
    private readonly RuntimeFixture _rt = new();

    public RuntimeExportsTests() => _rt.Script("main", "").Launch();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Expected values must have the type the bridge returns, not just the same number: an integer
    /// property such as Screen.width arrives as a long, hence 1280L.
    /// </summary>
    [Theory]
    [InlineData("return CS.Vector3(1, 2, 3).y", 2.0)]
    [InlineData("return (CS.Vector3(1, 2, 3) + CS.Vector3(1, 1, 1)).z", 4.0)]
    [InlineData("return CS.Time.frameCount >= 1", true)]
    [InlineData("return CS.Screen.width", 1280L)]
    [InlineData("return CS.LuaHelper.CalcMd5ByString('')", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("return CS.SceneObject.Find('LuaManager').name", "LuaManager")]
    [InlineData("local o = CS.SceneObject('made by a script') return o.transform.position.x", 0.0)]
    [InlineData("return CS.Physics.Raycast(CS.Ray(CS.Vector3(0,0,0), CS.Vector3(0,0,1)))", false)]
    [InlineData("return CS.Input.GetKey(CS.KeyCode.W)", false)]
    [InlineData("local i = CS.SceneObject('img'):AddComponent(CS.Image) i.color = CS.Color(1, 0, 0, 1) return i.color.g", 0.0)]
    [InlineData("local t = CS.SceneObject('txt'):AddComponent(CS.Text) t.text = '你好' t.alignment = CS.TextAnchor.MiddleCenter return t.text", "你好")]
    [InlineData("return CS.PointerTrigger.Get(CS.SceneObject('p')).triggers ~= nil", true)]
    public void Listed_types_are_reachable(string chunk, object expected)
    {
        var result = LuaManager.luaEnv!.DoString(chunk)[0];
        // A boxed float never equals a boxed double, so floats are widened first: 2f becomes 2.0.
        // The values used here convert exactly.
        Assert.Equal(expected, result is float f ? (double)f : result);
    }

    [Theory]
    [InlineData("return CS.JavaBridge")]
    [InlineData("return CS.World")]
    [InlineData("return CS.ModuleRuntime")]
    [InlineData("return CS.AppFolders")]
    [InlineData("return CS.InputQueue")]
    [InlineData("return CS.Platform.DelegateClassName")]
    [InlineData("return CS.SceneObject.Find('LuaManager'):GetType()")]
    public void Unlisted_types_and_members_stay_out_of_reach(string chunk)
    {
        object? result;
        // Out of reach can show up in two ways, a nil result or a LuaException, for instance from
        // calling a method that is nil. Both become null; another kind of exception still fails
        // the test.
        try { result = LuaManager.luaEnv!.DoString(chunk)[0]; }
        catch (Tirvo.Scripting.LuaException) { result = null; }
        Assert.Null(result);
    }

    [Fact]
    public void A_script_table_can_serve_as_a_routine()
    {
        LuaManager.luaEnv!.DoString("""
            steps = 0
            local routine = { MoveNext = function(self) steps = steps + 1 return steps < 3 end }
            CS.LuaManager.Instance:StartRoutine(routine)
            """);
        // Already 1 before a frame has run, so StartRoutine makes the first MoveNext call itself.
        Assert.Equal(1L, _rt.Eval("steps"));
        // The next two frames take steps to 2, where 2 < 3 continues, and to 3, where MoveNext
        // returns false. The remaining three frames must leave it at 3.
        for (int i = 0; i < 5; i++) _rt.World.Step(0.016f);
        Assert.Equal(3L, _rt.Eval("steps"));
    }

    [Fact]
    public void A_script_builds_and_moves_a_lit_object_as_the_readme_shows()
    {
        LuaManager.luaEnv!.DoString("""
            local cube = CS.SceneObject("Scripted Cube")
            local r = cube:AddComponent(CS.MeshRenderer)
            r.mesh = CS.Mesh.CreateCube(1)
            r.material = CS.Material(CS.Color(1, 0, 0, 1))
            cube.transform.position = CS.Vector3(1, 0, 0) + CS.Vector3(0, 0.5, 0)
            """);
        // Found from the C# side by name, which shows that the script's object lives in the
        // current world.
        var cube = Tirvo.Engine.Core.SceneObject.Find("Scripted Cube")!;
        Assert.Equal(new Vector3(1, 0.5f, 0), cube.transform.position);
        Assert.NotNull(cube.GetComponent<Tirvo.Engine.Rendering.MeshRenderer>()!.mesh);
    }
}

// Lua-bound components that wake before the launch has run main (objects of a scene file loaded
// at start-up): they wait, then bind and run their wake steps once main has run.
using QelSpace;
using Tirvo.Engine.Core;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Runtime;

[Collection("Serial")]
public sealed class LuaBaseBehaviourWakeTests : IDisposable
{
    /// <summary>
    /// The literal opens with an empty line, so the text starts on a line of its own when appended
    /// to Scripts. Init writes to the same log as the modules, which lets one string show the order
    /// between them.
    /// </summary>
    private const string Entry = """

        LuaEntry = { Init = function() log[#log+1] = 'Init' end }
        function LuaEntry:Update() end
        function LuaEntry:LateUpdate() end
        """;

    private readonly RuntimeFixture _rt = new();

    public void Dispose() => _rt.Dispose();

    private static LuaBaseBehaviour Add(string name, bool enabled = true) =>
        new SceneObject(name).AddComponent<LuaBaseBehaviour>(c =>
        {
            c.luaFilePath = "Assets/Lua/ui/panel.lua";
            c.enabled = enabled;
        });

    private string Events() => (string)_rt.Eval("events()")!;

    [Fact]
    public void A_component_that_wakes_before_the_launch_binds_once_main_has_run_and_runs_its_wake_steps_in_order()
    {
        var early = Add("Early");
        var idle = Add("Idle", enabled: false);
        // A frame without an environment must neither bind the components nor create an
        // environment.
        _rt.World.Step(0.016f);
        Assert.True(early.isWaitingForMain);
        Assert.Null(LuaManager.luaEnv);

        _rt.Script("main", LuaBaseBehaviourTests.Scripts + Entry).Launch();
        Assert.False(early.isWaitingForMain);
        // Init precedes every binding. Early then catches up on Awake, OnEnable and Start within
        // the launch, while Idle, being disabled, gets only Awake until it is enabled.
        Assert.Equal("Init,Awake:Early,OnEnable:Early,Start:Early,Awake:Idle", Events());
        idle.enabled = true;
        _rt.World.Step(0.016f);
        Assert.EndsWith("Awake:Idle,OnEnable:Idle,Start:Idle", Events());
        SceneObject.DestroyImmediate(early.sceneObject);
        Assert.EndsWith("OnDisable:Early,OnDestroy:Early", Events());
        Assert.Empty(_rt.Exceptions);
    }

    [Fact]
    public void A_waiting_component_destroyed_before_the_launch_never_binds()
    {
        var gone = Add("Gone");
        // Destroyed while still waiting, so the launch must find nothing left to bind; otherwise
        // Awake:Gone would be in the log.
        SceneObject.DestroyImmediate(gone.sceneObject);
        _rt.Script("main", LuaBaseBehaviourTests.Scripts).Launch();
        Assert.Equal("", Events());
        Assert.Empty(_rt.Exceptions);
    }
}

// A runtime under a recording host for DLL-mode launches: the start-up objects, a scratch
// persistent data folder for the SDK version record, and frame stepping until a boot settles.
using System.Reflection;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Runtime.Host;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.HotUpdate;

public sealed class DllRuntime : IDisposable
{
    private const int FrameLimit = 2000;

    public DllRuntime()
    {
        Persistent = Directory.CreateTempSubdirectory("tirvo-persistent-").FullName;
        Rt = new RuntimeFixture(settings: () => AppFolders.persistentDataPath = Persistent);
    }

    public RuntimeFixture Rt { get; }

    public LuaManager Manager => Rt.Manager;

    public string Persistent { get; }

    public string RecordPath => Path.Combine(Persistent, "MetaSDKNativeInfo.json");

    public List<string> Infos => Rt.Log.Infos.ToList();

    public List<string> Errors => Rt.Errors.ToList();

    /// <summary>Init as the host sends it, delivered in one frame.</summary>
    public void Launch(string json) => Rt.Launch(json);

    /// <summary>Steps frames until the condition holds; the file reads run on other threads, so a frame may pass before they finish.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < FrameLimit && !done(); i++)
        {
            Rt.World.Step(0.016f);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "never happened: " + what);
    }

    /// <summary>Launches and steps until the boot routine has ended one way or another (entry, failure or restart).</summary>
    public void Boot(string json)
    {
        Launch(json);
        StepUntil(() => BootRoutine is not { IsRunning: true }, "the boot routine ended");
    }

    /// <summary>The runtime's boot routine, read only to know when to stop stepping.</summary>
    public Routine? BootRoutine => (Routine?)Field("_bootRoutine");

    public object? Field(string name) =>
        typeof(LuaManager).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(Manager);

    public List<string[]> HostCalls(string first) => Rt.Host.CallsWith(first).ToList();

    public void Send(string method, string json) => Rt.Send(method, json);

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(Persistent, true); } catch (IOException) { }
    }
}

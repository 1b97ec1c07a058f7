// A runtime under a recording host: a world with the start-up objects "LuaManager" and
// "Platform", a folder of script files, and helpers to launch and to send host messages.
using System.Text.Json;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Runtime;

public sealed class RuntimeFixture : IDisposable
{
    /// <param name="settings">Sets the new world's settings (folders, resources) before the start-up objects wake.</param>
    public RuntimeFixture(bool withPlatform = true, Tirvo.Engine.Rendering.IRenderBackend? backend = null, Action? settings = null)
    {
        Root = Directory.CreateTempSubdirectory("tirvo-scripts-").FullName;
        World = new World(backend ?? new Tirvo.Engine.Rendering.HeadlessBackend(1280, 720));
        settings?.Invoke();
        Manager = new SceneObject("LuaManager").AddComponent<LuaManager>();
        if (withPlatform) new SceneObject("Platform").AddComponent<Platform>();
        World.Step(0.016f);
    }

    public FakeHost Host { get; } = new();

    public LogRecorder Log { get; } = new();

    public World World { get; }

    public LuaManager Manager { get; }

    public string Root { get; }

    public RuntimeFixture Script(string module, string source)
    {
        var path = Path.Combine(Root, module + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
        return this;
    }

    public string LaunchJson(string? key = null, string launchType = "Lua") =>
        JsonSerializer.Serialize(new Dictionary<string, string?> { ["path"] = Root, ["key"] = key, ["launchType"] = launchType });

    /// <summary>Sends Init as the host does and runs the frame that delivers it.</summary>
    public void Launch(string? json = null)
    {
        World.SendMessage("LuaManager", "Init", json ?? LaunchJson());
        World.Step(0.016f);
    }

    public void Send(string method, string json)
    {
        World.SendMessage("LuaManager", method, json);
        World.Step(0.016f);
    }

    public object? Eval(string expression) => LuaManager.luaEnv!.DoString("return " + expression)[0];

    public IEnumerable<string> Errors => Log.Messages(LogKind.Error);

    public IEnumerable<string> Exceptions => Log.Messages(LogKind.Exception);

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

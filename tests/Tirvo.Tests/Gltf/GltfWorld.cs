// A headless world for glTF tests: a temp folder as the app's cache folder, fresh process-wide
// cache settings and error report, a log recorder, and bounded stepping until a load has ended.
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.ScriptApi;
using Tirvo.Tests.Engine;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Gltf;

public sealed class GltfWorld : IDisposable
{
    internal GltfWorld(IGltfImportHooks? hooks = null)
    {
        World = new World(new HeadlessBackend(320, 240));
        AppFolders.temporaryCachePath = Folder.Combine("cache");
        GltfAsset.hooks = hooks;
    }

    internal TempFolder Folder { get; } = new();

    internal LogRecorder Log { get; } = new();

    public World World { get; }

    public string CacheFolder => AppFolders.temporaryCachePath + "/GltfCache/";

    public string Write(string name, byte[] bytes)
    {
        var path = Folder.Combine(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static string FileUrl(string path) => new Uri(path).AbsoluteUri;

    /// <summary>Steps frames until <paramref name="done"/> holds; the loads' work may run on other threads.</summary>
    public void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            World.Step(0.016f);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the load did not end");
        World.Step(0.016f);
    }

    public bool Run(Task<bool> load)
    {
        StepUntil(() => load.IsCompleted);
        return load.GetAwaiter().GetResult();
    }

    /// <summary>A scene object with an importer (loading on start-up off) and its load of <paramref name="url"/> run to the end.</summary>
    internal (GltfAsset Importer, bool Ok) Load(string url, bool localLight = true)
    {
        var importer = new SceneObject("Model").AddComponent<GltfAsset>(a =>
        {
            a.loadOnStartup = false;
            a.localLight = localLight;
        });
        return (importer, Run(importer.Load(url)));
    }

    public IEnumerable<string> Errors => Log.Messages(LogKind.Error);

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        Folder.Dispose();
    }
}

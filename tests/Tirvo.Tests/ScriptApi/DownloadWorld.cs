// A headless world for download tests: a temp folder (also the app's persistent data folder), a
// log recorder, fixture files built in code (PNG, WAV, text) and bounded stepping until work that
// runs on the web request's thread has come back to the main thread.
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Rendering;
using Tirvo.Tests.Audio;
using Tirvo.Tests.Engine;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.ScriptApi;

public sealed class DownloadWorld : IDisposable
{
    public DownloadWorld()
    {
        World = new World(new HeadlessBackend(640, 480));
        AppFolders.persistentDataPath = Folder.Combine("persistent");
    }

    public TempFolder Folder { get; } = new();

    public LogRecorder Log { get; } = new();

    public World World { get; }

    public string Persistent => AppFolders.persistentDataPath;

    public string File(string name, byte[] bytes)
    {
        var path = Folder.Combine(name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    public static string FileUrl(string path) => new Uri(path).AbsoluteUri;

    /// <summary>A 3 × 2 PNG whose bottom-left pixel is red and the rest blue.</summary>
    public static byte[] Png()
    {
        var t = new Texture2D(3, 2);
        var pixels = new Color32[6];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(0, 0, 255, 255);
        pixels[0] = new Color32(255, 0, 0, 255);
        t.SetPixels32(pixels);
        return t.EncodeToPNG();
    }

    /// <summary>A tenth of a second of a mono 440 Hz tone at 8000 Hz, as a 16-bit WAV file.</summary>
    public static byte[] Wav() => WavFile.Pcm(WavFile.Sine(800, 1, 8000, 440, 0.5f), 1, 8000, 16);

    /// <summary>Steps frames until <paramref name="done"/> holds; the requests' work runs on other threads.</summary>
    public void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            World.Step(0.016f);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the download did not end");
    }

    public T Run<T>(Task<T> download)
    {
        StepUntil(() => download.IsCompleted);
        return download.GetAwaiter().GetResult();
    }

    /// <summary>Lets any failure posted to the main thread reach the log.</summary>
    public void Settle()
    {
        World.Step(0.016f);
        World.Step(0.016f);
    }

    public IEnumerable<string> Errors => Log.Messages(Tirvo.Engine.Diagnostics.LogKind.Error);

    public IEnumerable<string> Exceptions => Log.Messages(Tirvo.Engine.Diagnostics.LogKind.Exception);

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        Folder.Dispose();
    }
}

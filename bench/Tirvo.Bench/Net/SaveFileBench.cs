// Saving a 256 MiB download to disk: DownloadHelper.SaveFileByUrl (engine web request, streamed to a
// temporary file, renamed into place, completed on the main thread) against a bare HttpClient stream
// copy of the same URL into a file. Both read from one local HTTP server in this process, which
// sends a repeated 1 MiB block, so the server holds no body. Besides time, each case reports its
// peak resident memory above the iteration's start: the kernel's high-water mark is reset before
// every iteration (/proc/self/clear_refs) and read after it; see the "peak RSS" lines in the log.
using System.Net;
using BenchmarkDotNet.Attributes;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.ScriptApi;

namespace Tirvo.Bench.Net;

[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class SaveFileBench
{
    private const long BodySize = 256L << 20;

    private readonly HttpListener _server = new();
    private readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly byte[] _block = new byte[1 << 20];
    private string _url = "";
    private string _folder = "";
    private World? _world;
    private long _startRss;
    private long _worstPeak;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_block);
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _url = $"http://127.0.0.1:{port}/body.bin";
        _server.Prefixes.Add($"http://127.0.0.1:{port}/");
        _server.Start();
        new Thread(Serve) { IsBackground = true }.Start();

        _folder = Directory.CreateTempSubdirectory("tirvo-bench-save-").FullName;
        _world = new World(new HeadlessBackend(64, 64));
        AppFolders.persistentDataPath = _folder;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// peak RSS above iteration start, worst of all iterations: {_worstPeak / (1 << 20)} MB");
        _world?.Dispose();
        _server.Stop();
        Directory.Delete(_folder, true);
    }

    [IterationSetup]
    public void ResetPeak()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        File.WriteAllText("/proc/self/clear_refs", "5");
        _startRss = ReadStatus("VmRSS:");
    }

    [IterationCleanup]
    public void ReadPeak()
    {
        long peak = ReadStatus("VmHWM:") - _startRss;
        _worstPeak = Math.Max(_worstPeak, peak);
        Console.WriteLine($"// peak RSS above iteration start: {peak / (1 << 20)} MB");
    }

    [Benchmark]
    public void SaveFileByUrl()
    {
        var save = DownloadHelper.SaveFileByUrl(_url, _folder);
        while (!save.IsCompleted)
        {
            _world!.Step(0.016f);
            Thread.Sleep(1);
        }
        if (save.Result == null) throw new InvalidOperationException("the download failed");
    }

    [Benchmark(Baseline = true)]
    public void BareHttpClientCopy() => BareCopy().GetAwaiter().GetResult();

    private async Task BareCopy()
    {
        var target = Path.Combine(_folder, "bare.bin");
        // The world's main-thread context is current here and only runs inside Step: never resume on it.
        using var response = await _client.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        await using var file = File.Create(target);
        await body.CopyToAsync(file).ConfigureAwait(false);
    }

    private void Serve()
    {
        while (_server.IsListening)
        {
            HttpListenerContext context;
            try { context = _server.GetContext(); }
            catch (Exception) { return; }
            try
            {
                context.Response.ContentLength64 = BodySize;
                context.Response.ContentType = "application/octet-stream";
                for (long sent = 0; sent < BodySize; sent += _block.Length)
                    context.Response.OutputStream.Write(_block);
                context.Response.Close();
            }
            catch (Exception) { }
        }
    }

    private static long ReadStatus(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
        return 0;
    }
}

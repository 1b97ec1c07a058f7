// Where an import's time goes: container read, JSON checks, the mesh decode, the parser on the
// scene's JSON (and, for comparison, on the whole file with and without its validation) and the
// scene build, for each benchmark model; then the whole import through the importer component. Run with "--gltf-profile".
using System.Diagnostics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using G = SharpGLTF.Schema2;

namespace Tirvo.Bench.Gltf;

/// <summary>Times the steps of a glTF import one by one.</summary>
public static class GltfImportProfile
{
    /// <summary>
    /// Each step feeds a later one: the container gives the JSON and the binary chunk, the scan
    /// gives the geometry table and the scene JSON, and the builder takes the parsed scene together
    /// with the decoded meshes. Of the twelve rounds per model only the last is printed, so the
    /// earlier ones warm the code.
    /// </summary>
    public static void Run()
    {
        foreach (var (name, bytes) in new[] { ("grid-1M", BenchModels.Grid(708)), ("nodes-200", BenchModels.ManyNodes(200, 25, 15)) })
        {
            for (int round = 0; round < 12; round++)
            {
                var sw = Stopwatch.StartNew();
                var json = GltfContainer.ReadJson(new GltfBuffer(bytes), out var bin);
                double container = Lap(sw);
                var scan = GltfJsonScan.Read(json);
                double checks = Lap(sw);
                var meshes = GltfMeshDecoder.Decode(scan.geometry, [bin]);
                double decode = Lap(sw);
                var model = ParseScene(scan);
                double parseScene = Lap(sw);
                // The two parses of the whole file are for comparison and feed nothing into the
                // build; full is kept only for its mesh count.
                var full = Parse(bytes, SharpGLTF.Validation.ValidationMode.Skip);
                double parseFull = Lap(sw);
                Parse(bytes, SharpGLTF.Validation.ValidationMode.TryFix);
                double parseChecked = Lap(sw);
                using var world = new World(new HeadlessBackend(64, 64));
                var holder = new SceneObject("Model");
                // This restart keeps the creation of the world and the holder out of the build's
                // time.
                sw.Restart();
                GltfSceneBuilder.Build(model, [], holder.transform, new GltfLoadState(localLight: true), null, meshes);
                double build = Lap(sw);
                // The steps run again here, after the round's last lap, so counting their
                // allocations can't change the printed times.
                if (round == 11)
                {
                    // What each step allocates, the parallel decode included.
                    long Bytes(Action step)
                    {
                        // The counter covers the threads of the whole process and never falls when
                        // garbage is collected, so the difference is bytes allocated, not bytes
                        // kept.
                        long before = GC.GetTotalAllocatedBytes(true);
                        step();
                        return GC.GetTotalAllocatedBytes(true) - before;
                    }
                    // The lambdas below hand their results on through these two variables, so
                    // their order matters: the scan needs j2, the decode and the scene parse need
                    // s2.
                    GltfJsonScan? s2 = null;
                    string j2 = "";
                    long a1 = Bytes(() => j2 = GltfContainer.ReadJson(new GltfBuffer(bytes), out _));
                    long a2 = Bytes(() => s2 = GltfJsonScan.Read(j2));
                    long a3 = Bytes(() => GltfMeshDecoder.Decode(s2!.geometry, [bin]));
                    long a4 = Bytes(() => ParseScene(s2!));
                    var h2 = new SceneObject("Model");
                    long a5 = Bytes(() => GltfSceneBuilder.Build(model, [], h2.transform, new GltfLoadState(localLight: true), null, meshes));
                    Console.WriteLine($"{name} allocates: container {a1 / 1024.0:F0} KB, checks {a2 / 1024.0:F0} KB, decode {a3 / 1024.0:F0} KB, scene parse {a4 / 1024.0:F0} KB, scene build {a5 / 1024.0:F0} KB");
                }
                if (round == 11)
                    Console.WriteLine($"{name}: container {container:F1} ms, JSON checks and geometry table {checks:F1} ms, mesh decode {decode:F1} ms, "
                        + $"parser on the scene JSON {parseScene:F1} ms (whole file: {parseFull:F1} ms unvalidated, {parseChecked:F1} ms validated), "
                        + $"scene build {build:F1} ms ({full.LogicalMeshes.Count} meshes)");
            }
        }
    }

    /// <summary>
    /// One world and one importer serve all the rounds, so from the second round on a load replaces
    /// the model before it. Rounds 9, 10 and 11 are printed, the rest warm the code.
    /// </summary>
    public static void RunImporter()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tirvo-prof-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(path, BenchModels.ManyNodes(200, 25, 15));
        using var world = new World(new HeadlessBackend(64, 64));
        var importer = new SceneObject("Model").AddComponent<GltfAsset>(a => a.loadOnStartup = false);
        for (int round = 0; round < 12; round++)
        {
            var sw = Stopwatch.StartNew();
            var load = importer.Load(path);
            // The load hands work back to the main thread, so this thread must drain that queue
            // while it waits.
            while (!load.IsCompleted) { world.MainThread.Drain(); Thread.Yield(); }
            if (round > 8) Console.WriteLine($"nodes-200 through the importer component: {sw.Elapsed.TotalMilliseconds:F1} ms");
            // Stepping comes after the time is read, so the frame that destroys the replaced model
            // isn't counted.
            world.Step(0.016f);
        }
        File.Delete(path);
    }

    /// <summary>
    /// The lap around this call also covers the UTF-8 encoding and the WithoutGeometry pass, not
    /// the parser alone.
    /// </summary>
    private static G.ModelRoot ParseScene(GltfJsonScan scan)
    {
        var context = G.ReadContext.CreateFromDictionary(new Dictionary<string, ArraySegment<byte>>(), checkExtensions: false);
        context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
        using var stream = new MemoryStream(GltfParserJson.WithoutGeometry(System.Text.Encoding.UTF8.GetBytes(scan.json)), writable: false);
        return context.ReadTextSchema2(stream);
    }

    /// <summary>
    /// The benchmark models carry their one buffer inside the file, so a request for another file
    /// is an error and throws.
    /// </summary>
    private static G.ModelRoot Parse(byte[] bytes, SharpGLTF.Validation.ValidationMode mode)
    {
        var context = G.ReadContext.Create(_ => throw new FileNotFoundException());
        context.Validation = mode;
        using var stream = new MemoryStream(bytes, writable: false);
        return context.ReadBinarySchema2(stream);
    }

    /// <summary>
    /// Reading also restarts the watch, so a lap holds everything since the previous one; work that
    /// shouldn't count needs a Restart after it.
    /// </summary>
    private static double Lap(Stopwatch sw)
    {
        double ms = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        return ms;
    }
}

// Loading a ~1 MB binary glTF (one 180x180 grid mesh: positions, normals, texture coordinates,
// 32-bit indices) from a local file: our importer (download step, container and JSON checks,
// parse, engine meshes and scene objects) next to the raw parse of the same file it rests on.
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using G = SharpGLTF.Schema2;

namespace Tirvo.Bench.Gltf;

/// <summary>Measures a full glTF import against the parser's own read of the file.</summary>
[MemoryDiagnoser]
public class GltfLoadBench
{
    /// <summary>
    /// Cells per side, giving 181 × 181 = 32,761 vertices and 64,800 triangles, or 1,825,952 bytes
    /// of binary data.
    /// </summary>
    private const int Grid = 180;
    private string _path = "";
    private World? _world;
    private GltfAsset? _importer;

    /// <summary>
    /// Runs ahead of the measured calls, so writing the file and creating the world aren't timed.
    /// Both benchmarks read this file, but only Importer uses the world.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), $"tirvo-bench-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(_path, BuildGlb());
        _world = new World(new HeadlessBackend(64, 64));
        _importer = new SceneObject("Model").AddComponent<GltfAsset>(a => a.loadOnStartup = false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Dispose();
        File.Delete(_path);
    }

    [Benchmark]
    public bool Importer()
    {
        var load = _importer!.Load(_path);
        // The file is read off the main thread; frames hand the result back.
        while (!load.IsCompleted) _world!.Step(0.016f);
        // This extra frame is inside the measured time. Calls share one component, so the frame
        // also bears the cost of destroying the model that the load replaced.
        _world!.Step(0.016f);
        return load.Result;
    }

    /// <summary>
    /// The importer's ratio is taken against this method. It reads the file from disk on every
    /// call, so that cost is in both figures, and returning the vertex count (32,761) gives the
    /// parse a used result.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int RawParse()
    {
        var model = G.ModelRoot.ParseGLB(File.ReadAllBytes(_path), new G.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        return model.LogicalMeshes[0].Primitives[0].GetVertexAccessor("POSITION").Count;
    }

    private static byte[] BuildGlb()
    {
        int n = Grid + 1;
        var pos = new Vector3[n * n];
        var nor = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                // Positions are in cells, 0 to 180 along X and Z with a height within 1 of zero,
                // and the min and max in the JSON must go on enclosing them.
                pos[i] = new Vector3(x, MathF.Sin(x * 0.1f) * MathF.Cos(y * 0.1f), y);
                nor[i] = Vector3.up;
                uv[i] = new Vector2((float)x / Grid, (float)y / Grid);
            }
        var idx = new List<uint>();
        for (int y = 0; y < Grid; y++)
            for (int x = 0; x < Grid; x++)
            {
                // The two triangles share the edge from b to c: with n = 181 the first cell gives
                // 0, 181, 1 and 1, 181, 182.
                uint a = (uint)(y * n + x), b = a + 1, c = a + (uint)n, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        var bin = new MemoryStream();
        var views = new List<(int Offset, int Length)>();
        // The offset has to be noted before the write moves the end of the stream. The four calls
        // record 0, 393,132, 786,264 and 1,048,352, all multiples of 4 without padding.
        void Add(ReadOnlySpan<byte> bytes)
        {
            views.Add(((int)bin.Length, bytes.Length));
            bin.Write(bytes);
        }
        Add(MemoryMarshal.AsBytes(pos.AsSpan()));
        Add(MemoryMarshal.AsBytes(nor.AsSpan()));
        Add(MemoryMarshal.AsBytes(uv.AsSpan()));
        Add(MemoryMarshal.AsBytes(idx.ToArray().AsSpan()));
        var v = views;
        // Accessors name their views by number, so the Add calls must stay in the order positions,
        // normals, texture coordinates, indices. Single braces in this string are JSON text and
        // double ones insert a value.
        string json = $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0,"NORMAL":1,"TEXCOORD_0":2},"indices":3}]}],
             "accessors":[
              {"bufferView":0,"componentType":5126,"count":{{pos.Length}},"type":"VEC3","min":[0,-1,0],"max":[{{Grid}},1,{{Grid}}]},
              {"bufferView":1,"componentType":5126,"count":{{nor.Length}},"type":"VEC3"},
              {"bufferView":2,"componentType":5126,"count":{{uv.Length}},"type":"VEC2"},
              {"bufferView":3,"componentType":5125,"count":{{idx.Count}},"type":"SCALAR"}],
             "bufferViews":[
              {"buffer":0,"byteOffset":{{v[0].Offset}},"byteLength":{{v[0].Length}}},
              {"buffer":0,"byteOffset":{{v[1].Offset}},"byteLength":{{v[1].Length}}},
              {"buffer":0,"byteOffset":{{v[2].Offset}},"byteLength":{{v[2].Length}}},
              {"buffer":0,"byteOffset":{{v[3].Offset}},"byteLength":{{v[3].Length}}}],
             "buffers":[{"byteLength":{{bin.Length}}}]}
            """;
        return BenchModels.PackGlb(json, bin.ToArray());
    }
}

// The importer decodes vertex data itself: every layout glTF allows must come out as the same
// engine mesh. One quad (two triangles, corners 0-1-2 and 0-2-3 in glTF's counter-clockwise
// order) is stored packed, interleaved with a stride, quantized, sparse, as a strip, as a fan and
// with byte indices; each must give the mirrored positions, flipped v and swapped corners.
using System.Numerics;
using System.Text.Json.Nodes;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Gltf;

public sealed class GltfAccessorLayoutTests : IDisposable
{
    private static readonly Vector3[] Corners = [new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1)];
    private static readonly Vector2[] Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    private readonly GltfWorld _w = new(new RecordingHooks());

    public void Dispose() => _w.Dispose();

    public static TheoryData<string> Layouts() => ["packed", "interleaved", "quantized", "sparse", "strip", "fan", "byte indices"];

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_vertex_layout_decodes_to_the_same_engine_mesh(string layout)
    {
        var m = new GltfModels();
        int mesh = m.Mesh("Quad", Corners, null, Uv, [0, 1, 2, 0, 2, 3], null);
        m.Node("Quad", mesh);
        m.EditPrimitive(mesh, prim => Store(m, prim, layout));

        var (importer, ok) = _w.Load(_w.Write("quad.glb", m.Glb()));

        Assert.True(ok, string.Join("; ", _w.Errors));
        var decoded = importer.currentLoadState!.roots[0].GetComponentInChildren<MeshRenderer>()!.mesh!;
        Assert.Equal(Corners.Select(c => new Vector3(c.x, c.y, -c.z)), decoded.vertices, Close);
        Assert.Equal(Uv.Select(t => new Vector2(t.x, 1 - t.y)), decoded.uv);
        var triangles = decoded.triangles.Chunk(3).Select(t => Canonical(t)).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { Canonical([0, 2, 1]), Canonical([0, 3, 2]) }.OrderBy(t => t), triangles);
    }

    private static void Store(GltfModels m, JsonObject prim, string layout)
    {
        var attributes = (JsonObject)prim["attributes"]!;
        switch (layout)
        {
            case "interleaved":
                // Position and texture coordinate side by side: 20 bytes a vertex.
                var both = Corners.Zip(Uv, (p, t) => new[] { p.x, p.y, p.z, t.x, t.y }).SelectMany(f => f).ToArray();
                int pos = m.Data(both, "VEC3");
                m.EditAccessor(pos, a => a["count"] = 4);
                m.EditViewOf(pos, v => v["byteStride"] = 20);
                int uv = m.Data(both, "VEC2");
                m.EditAccessor(uv, a => { a["count"] = 4; a["byteOffset"] = 12; });
                m.EditViewOf(uv, v => v["byteStride"] = 20);
                attributes["POSITION"] = pos;
                attributes["TEXCOORD_0"] = uv;
                break;
            case "quantized":
                // Normalized unsigned shorts (the mesh quantization extension): 65535 is 1.
                var q = Corners.SelectMany(c => new[] { (ushort)(c.x * 65535), (ushort)(c.y * 65535), (ushort)(c.z * 65535), (ushort)0 }).ToArray();
                int quantized = m.Data(q, "VEC3", 5123);
                m.EditAccessor(quantized, a => { a["count"] = 4; a["normalized"] = true; });
                m.EditViewOf(quantized, v => v["byteStride"] = 8);
                attributes["POSITION"] = quantized;
                break;
            case "sparse":
                // Base data with the last two corners wrong (zeros); the sparse part puts them right.
                int base0 = m.Data(new[] { Corners[0], Corners[1], Vector3.zero, Vector3.zero }, "VEC3");
                int indices = m.Data(new byte[] { 2, 3, 0, 0 }, "SCALAR", 5121);
                int values = m.Data(Corners[2..], "VEC3");
                var sparse = new JsonObject
                {
                    ["count"] = 2,
                    ["indices"] = new JsonObject { ["bufferView"] = ViewOf(m, indices), ["componentType"] = 5121 },
                    ["values"] = new JsonObject { ["bufferView"] = ViewOf(m, values) },
                };
                m.EditAccessor(base0, a => a["sparse"] = sparse);
                attributes["POSITION"] = base0;
                break;
            case "strip":
                // 1-0-2, 2-0-3 as a strip 1 2 0 3: triangles (1,2,0) and, reversed for odd, (2,3,0).
                prim["mode"] = 5;
                prim["indices"] = Count(m, m.Data(new uint[] { 1, 2, 0, 3 }, "SCALAR", 5125), 4);
                break;
            case "fan":
                prim["mode"] = 6;
                prim["indices"] = Count(m, m.Data(new uint[] { 0, 1, 2, 3 }, "SCALAR", 5125), 4);
                break;
            case "byte indices":
                prim["indices"] = m.Data(new byte[] { 0, 1, 2, 0, 2, 3 }, "SCALAR", 5121);
                break;
        }
    }

    private static int Count(GltfModels m, int accessor, int count)
    {
        m.EditAccessor(accessor, a => a["count"] = count);
        return accessor;
    }

    private static int ViewOf(GltfModels m, int accessor)
    {
        int view = -1;
        m.EditAccessor(accessor, a => view = (int)a["bufferView"]!);
        return view;
    }

    /// <summary>A triangle's corners rotated to start at the smallest, which keeps its winding.</summary>
    private static string Canonical(int[] t)
    {
        int k = Array.IndexOf(t, t.Min());
        return $"{t[k]},{t[(k + 1) % 3]},{t[(k + 2) % 3]}";
    }

    private static readonly IEqualityComparer<Vector3> Close = EqualityComparer<Vector3>.Create((a, b) => Vector3.Distance(a, b) < 1e-4f, _ => 0);
}

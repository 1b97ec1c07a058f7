// Decodes every triangle primitive of a glTF model into an engine Mesh, straight from the model's
// buffers (no main thread needed): positions and normals with Z negated (glTF is right-handed, the
// engine left-handed), texture coordinates with v counted from the image's bottom row, vertex
// colours into display space, and triangles with their last two corners swapped, since the mirror
// turns glTF's counter-clockwise fronts into the engine's clockwise ones. Primitives decode in
// parallel; the result is by mesh and primitive, null for points and lines.
using System.Numerics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Gltf;

/// <summary>Turns a model's primitives into engine meshes.</summary>
internal static class GltfMeshDecoder
{
    private const int Triangles = 4, TriangleStrip = 5, TriangleFan = 6;

    private const int ParallelVertices = 1 << 16;

    public static Mesh?[][] Decode(GltfGeometry geometry, GltfBuffer[] buffers)
    {
        var reader = new GltfAccessorReader(geometry, buffers);
        var result = new Mesh?[geometry.meshes.Length][];
        var work = new List<(int Mesh, int Primitive)>();
        for (int m = 0; m < result.Length; m++)
        {
            result[m] = new Mesh?[geometry.meshes[m].Primitives.Length];
            for (int p = 0; p < result[m].Length; p++)
                if (geometry.meshes[m].Primitives[p].Mode is Triangles or TriangleStrip or TriangleFan) work.Add((m, p));
        }
        void One(int k)
        {
            var (m, p) = work[k];
            var info = geometry.meshes[m];
            try { result[m][p] = Primitive(reader, info.Primitives[p], $"{info.Name ?? "Mesh" + m}_{p}"); }
            catch (GltfImportException) { throw; }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new GltfImportException(GltfImportFailure.CreatePrimitiveFailed, ex.Message);
            }
        }
        if (work.Count == 1) One(0);
        else if (work.Count > 1)
        {
            try { Parallel.For(0, work.Count, One); }
            catch (AggregateException ex) { throw First(ex); }
        }
        return result;
    }

    /// <summary>The failure to report of a parallel decode: the first import failure, else the first fault.</summary>
    private static Exception First(AggregateException ex)
    {
        var all = ex.Flatten().InnerExceptions;
        return all.FirstOrDefault(e => e is OutOfMemoryException) ?? all.FirstOrDefault(e => e is GltfImportException) ?? all[0];
    }

    private static Mesh Primitive(GltfAccessorReader reader, GltfGeometry.Primitive prim, string name)
    {
        if (prim.Position < 0) throw new GltfImportException(GltfImportFailure.VertexBufferWithoutPositionData);
        if (reader.Components(prim.Position) != 3) throw new GltfImportException(GltfImportFailure.BufferMainInvalidType, reader.Components(prim.Position).ToString());
        int count = reader.Count(prim.Position);
        Vector3[] vertices = [], normals = [];
        Vector2[] uv = [], uv2 = [];
        Color32[] colors = [];
        int[] triangles = [];
        Action[] parts =
        [
            () => vertices = reader.Vector3s(prim.Position, negateZ: true),
            () =>
            {
                if (prim.Normal >= 0 && reader.Components(prim.Normal) == 3 && reader.Count(prim.Normal) == count)
                    normals = reader.Vector3s(prim.Normal, negateZ: true);
            },
            () => uv = TexCoords(reader, prim.TexCoord0, count),
            () => uv2 = TexCoords(reader, prim.TexCoord1, count),
            () =>
            {
                if (prim.Color0 < 0 || reader.Components(prim.Color0) is not (3 or 4) || reader.Count(prim.Color0) != count) return;
                var c = reader.Vector4s(prim.Color0, 1f);
                colors = new Color32[c.Length];
                // Stored linear; the engine's colours, like base colour textures, are in display space.
                for (int i = 0; i < colors.Length; i++) colors[i] = new Color(Display(c[i].x), Display(c[i].y), Display(c[i].z), c[i].w);
            },
            () => triangles = prim.Mode == Triangles ? reader.SwappedTriangles(prim.Indices, count) : Unrolled(reader.Indices(prim.Indices, count), prim.Mode == TriangleFan),
        ];
        // A big primitive's attributes decode side by side; small ones are not worth the hand-off.
        if (count < ParallelVertices) foreach (var part in parts) part();
        else
        {
            try { Parallel.Invoke(parts); }
            catch (AggregateException ex) { throw First(ex); }
        }
        var mesh = new Mesh { name = name, vertices = vertices, normals = normals, uv = uv, uv2 = uv2, colors = colors, triangles = triangles };
        var problem = mesh.Validate();
        if (problem != null) throw new GltfImportException(GltfImportFailure.CreatePrimitiveFailed, problem);
        return mesh;
    }

    /// <summary>The triangles of a strip or fan, each with its last two corners swapped; the winding alternates along a strip.</summary>
    private static int[] Unrolled(uint[] p, bool fan)
    {
        int count = Math.Max(0, p.Length - 2);
        var result = new int[count * 3];
        for (int t = 0; t < count; t++)
        {
            uint a, b, c;
            if (fan) (a, b, c) = (p[t + 1], p[t + 2], p[0]);
            else if (t % 2 == 0) (a, b, c) = (p[t], p[t + 1], p[t + 2]);
            else (a, b, c) = (p[t], p[t + 2], p[t + 1]);
            result[t * 3] = (int)Math.Min(a, int.MaxValue);
            result[t * 3 + 1] = (int)Math.Min(c, int.MaxValue);
            result[t * 3 + 2] = (int)Math.Min(b, int.MaxValue);
        }
        return result;
    }

    private static float Display(float linear) => MathF.Pow(Math.Clamp(linear, 0f, 1f), 1f / 2.2f);

    /// <summary>A texture-coordinate set with v turned to count from the image's bottom row; empty when absent.</summary>
    private static Vector2[] TexCoords(GltfAccessorReader reader, int accessor, int count) =>
        accessor < 0 || reader.Components(accessor) != 2 || reader.Count(accessor) != count ? [] : reader.Vector2s(accessor, flipV: true);
}

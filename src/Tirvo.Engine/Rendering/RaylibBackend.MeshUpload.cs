// Uploading a mesh to the GPU. The window library indexes with 16 bits, so a mesh of more than
// 65,536 vertices goes up as several indexed pieces, each taking triangles in order until its
// vertices would pass that count (vertices shared across a cut are repeated, nothing else is):
// no de-indexing. Pieces go up while the frame's upload time lasts (at least one per mesh and
// frame), so a big model appears over a few frames instead of stalling one. The CPU copies of vertex data the library keeps are dropped once the GPU has them.
// Depends on Raylib-cs.
using System.Numerics;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering;

public sealed unsafe partial class RaylibBackend
{
    private const int MaxPieceVertices = ushort.MaxValue + 1;
    private const double UploadMillisecondsPerFrame = 8;

    private readonly System.Diagnostics.Stopwatch _uploadClock = new();

    /// <summary>True while a mesh drawn so far still has pieces to upload.</summary>
    internal bool UploadsPending
    {
        get
        {
            foreach (var gpu in _meshes.Values)
                if (gpu.Pending != null) return true;
            return false;
        }
    }

    /// <summary>Uploads more of <paramref name="gpu"/>'s pending pieces: one at least, more while the frame's upload time lasts.</summary>
    private void ContinueUpload(GpuMesh gpu)
    {
        if (gpu.Pending == null) return;
        bool first = true;
        while (first || _uploadClock.Elapsed.TotalMilliseconds < UploadMillisecondsPerFrame)
        {
            first = false;
            if (!gpu.Pending.MoveNext())
            {
                gpu.Pending.Dispose();
                gpu.Pending = null;
                return;
            }
            gpu.Parts = [.. gpu.Parts, gpu.Pending.Current];
            gpu.Drawable = true;
        }
    }

    private static IEnumerable<Rl.Mesh> Upload(Mesh mesh)
    {
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        var normals = mesh.normals.Length != 0 ? mesh.normals : Mesh.ComputeNormals(vertices, triangles);
        if (vertices.Length <= MaxPieceVertices)
        {
            yield return UploadPiece(mesh, normals, null, vertices.Length, triangles, 0, triangles.Length, null);
            yield break;
        }

        // Split: local[v] is v's index in the current piece, valid when stamp[v] is the piece's number.
        var local = new int[vertices.Length];
        var stamp = new int[vertices.Length];
        var order = new List<int>(MaxPieceVertices);
        var indices = new int[Math.Min(triangles.Length, MaxPieceVertices * 6)];
        int piece = 1, count = 0;
        int start = 0;
        while (start < triangles.Length)
        {
            order.Clear();
            count = 0;
            int t = start;
            for (; t < triangles.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++)
                    if (stamp[triangles[t + k]] != piece) fresh++;
                if (order.Count + fresh > MaxPieceVertices) break;
                if (count + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
                for (int k = 0; k < 3; k++)
                {
                    int v = triangles[t + k];
                    if (stamp[v] != piece)
                    {
                        stamp[v] = piece;
                        local[v] = order.Count;
                        order.Add(v);
                    }
                    indices[count++] = local[v];
                }
            }
            var uploaded = UploadPiece(mesh, normals, order, order.Count, indices, 0, count, null);
            start = t;
            piece++;
            yield return uploaded;
        }
    }

    /// <summary>Uploads the vertices <paramref name="order"/> names (all, in order, when null) with 16-bit indices,
    /// and with <paramref name="weights"/> their bone influences and room for <paramref name="weights"/>' bone matrices.</summary>
    private static Rl.Mesh UploadPiece(Mesh mesh, Vector3[] normals, List<int>? order, int vertexCount, int[] indices, int first, int indexCount,
        (Animation.BoneWeight[] Weights, int Bones)? skin)
    {
        var vertices = mesh.vertices;
        var uv = mesh.uv;
        var uv2 = mesh.uv2;
        var colors = mesh.colors;
        var m = new Rl.Mesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
        m.Vertices = (float*)Rl.Raylib.MemAlloc((uint)(vertexCount * 12));
        m.Normals = (float*)Rl.Raylib.MemAlloc((uint)(vertexCount * 12));
        m.TexCoords = (float*)Rl.Raylib.MemAlloc((uint)(vertexCount * 8));
        if (colors.Length != 0) m.Colors = (byte*)Rl.Raylib.MemAlloc((uint)(vertexCount * 4));
        if (uv2.Length != 0) m.TexCoords2 = (float*)Rl.Raylib.MemAlloc((uint)(vertexCount * 8));
        for (int i = 0; i < vertexCount; i++)
        {
            int src = order == null ? i : order[i];
            ((Vector3*)m.Vertices)[i] = vertices[src];
            ((Vector3*)m.Normals)[i] = normals[src];
            ((Vector2*)m.TexCoords)[i] = uv.Length != 0 ? uv[src] : default;
            if (colors.Length != 0) ((Color32*)m.Colors)[i] = colors[src];
            if (uv2.Length != 0) ((Vector2*)m.TexCoords2)[i] = uv2[src];
        }
        m.Indices = (ushort*)Rl.Raylib.MemAlloc((uint)(indexCount * 2));
        for (int i = 0; i < indexCount; i++) m.Indices[i] = (ushort)indices[first + i];
        if (skin is var (weights, bones))
        {
            m.BoneIds = (byte*)Rl.Raylib.MemAlloc((uint)(vertexCount * 4));
            m.BoneWeights = (float*)Rl.Raylib.MemAlloc((uint)(vertexCount * 16));
            for (int i = 0; i < vertexCount; i++)
            {
                var w = weights.Length == 0 ? default : weights[order == null ? i : order[i]];
                m.BoneIds[i * 4] = (byte)w.boneIndex0;
                m.BoneIds[i * 4 + 1] = (byte)w.boneIndex1;
                m.BoneIds[i * 4 + 2] = (byte)w.boneIndex2;
                m.BoneIds[i * 4 + 3] = (byte)w.boneIndex3;
                ((Vector4*)m.BoneWeights)[i] = new Vector4(w.weight0, w.weight1, w.weight2, w.weight3);
            }
            m.BoneCount = bones;
            m.BoneMatrices = (System.Numerics.Matrix4x4*)Rl.Raylib.MemAlloc((uint)(bones * sizeof(System.Numerics.Matrix4x4)));
            for (int i = 0; i < bones; i++) m.BoneMatrices[i] = System.Numerics.Matrix4x4.Identity;
        }
        Rl.Raylib.UploadMesh(ref m, false);
        DropCpuCopies(ref m);
        return m;
    }

    /// <summary>Frees the library's CPU copies of an uploaded mesh's vertex data; drawing needs only the GPU buffers
    /// (and the index pointer, whose presence makes the library draw indexed).</summary>
    private static void DropCpuCopies(ref Rl.Mesh m)
    {
        Rl.Raylib.MemFree(m.Vertices);
        Rl.Raylib.MemFree(m.Normals);
        Rl.Raylib.MemFree(m.TexCoords);
        Rl.Raylib.MemFree(m.TexCoords2);
        Rl.Raylib.MemFree(m.Colors);
        Rl.Raylib.MemFree(m.BoneIds);
        Rl.Raylib.MemFree(m.BoneWeights);
        m.BoneIds = null;
        m.BoneWeights = null;
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.TexCoords2 = null;
        m.Colors = null;
    }
}

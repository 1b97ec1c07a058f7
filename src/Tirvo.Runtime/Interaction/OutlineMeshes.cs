// The meshes the outline draws: the shader pushes each vertex out along its normal, so corners
// where faces meet with their own normals (flat shading: a cube's corner is three vertices) would
// open into gaps. The outline therefore draws a copy whose normals are averaged over every vertex
// at the same position. Copies are kept per source mesh and made again when the source's arrays
// change; skinned meshes, baked anew each frame, are smoothed in place. Depends on Engine.Rendering.
using System.Numerics;
using System.Runtime.CompilerServices;
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.Interaction;

/// <summary>Copies of meshes with normals averaged at shared positions, for the outline shell.</summary>
internal sealed class OutlineMeshes
{
    private readonly ConditionalWeakTable<Mesh, Entry> _copies = new();
    private readonly Dictionary<Vector3, Vector3> _sums = new();

    /// <summary>The smoothed copy of <paramref name="source"/>, made again when its vertices, triangles or normals were replaced.</summary>
    public Mesh For(Mesh source)
    {
        var vertices = source.vertices;
        var triangles = source.triangles;
        var normals = source.normals;
        if (_copies.TryGetValue(source, out var entry)
            && entry.Vertices == vertices && entry.Triangles == triangles && entry.Normals == normals)
            return entry.Copy;
        var copy = new Mesh { name = source.name + " (outline)", vertices = vertices, triangles = triangles, normals = normals };
        Smooth(copy);
        _copies.AddOrUpdate(source, new Entry(vertices, triangles, normals, copy));
        return copy;
    }

    /// <summary>Replaces the normals of <paramref name="mesh"/> by their averages over the vertices at the same position.</summary>
    public void Smooth(Mesh mesh)
    {
        var vertices = mesh.vertices;
        if (mesh.normals.Length != vertices.Length) mesh.RecalculateNormals();
        var normals = mesh.normals;
        _sums.Clear();
        for (int i = 0; i < vertices.Length; i++)
            _sums[vertices[i]] = (_sums.TryGetValue(vertices[i], out var sum) ? sum : Vector3.zero) + normals[i];
        var smooth = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var n = _sums[vertices[i]];
            smooth[i] = n.sqrMagnitude > 1e-12f ? Vector3.Normalize(n) : normals[i];
        }
        mesh.normals = smooth;
    }

    private sealed record Entry(Vector3[] Vertices, int[] Triangles, Vector3[] Normals, Mesh Copy);
}

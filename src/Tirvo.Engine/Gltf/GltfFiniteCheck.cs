// Keeps a glTF model's vertex data finite once it is decoded. A file may hold infinities or NaNs
// where numbers belong; drawn, they give nothing or garbage, and they make a mesh's bounds and
// centre (colliders, the blend order) infinite. A triangle that uses a vertex whose position is not
// finite is dropped, and that vertex's position becomes one of the mesh's finite ones, so the
// vertex count (which skins and morph targets rely on) stays and the bounds stay those of the
// finite vertices; a mesh left without triangles draws nothing. A normal that is not finite is
// computed afresh from the triangles kept, a texture coordinate becomes 0, a bone weight 0 (a
// vertex left with no weight stays at rest) and a morph target's offset 0. What was found is noted
// on the load, for the model's one warning of what it holds and does not draw.
// Depends on Rendering (Mesh) and Animation (BoneWeight).
using System.Numerics;
using System.Runtime.InteropServices;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Gltf;

/// <summary>Finds the values of a model's vertex data that are not finite and makes the data safe to draw and to bound.</summary>
internal static class GltfFiniteCheck
{
    /// <summary>The floats one worker checks at a time in a big array.</summary>
    private const int PartFloats = 1 << 19;

    /// <summary>Checks every decoded primitive of <paramref name="meshes"/> (by mesh and primitive, as decoded from <paramref name="geometry"/>) and notes what it changed in <paramref name="state"/>.</summary>
    public static void Geometry(Mesh?[][] meshes, GltfGeometry geometry, GltfLoadState state)
    {
        for (int m = 0; m < meshes.Length; m++)
        {
            string name = geometry.meshes[m].Name ?? "Mesh" + m;
            foreach (var mesh in meshes[m])
            {
                if (mesh == null) continue;
                Note(state, $"vertices with positions that are not finite in mesh '{name}' (their triangles dropped)", Positions(mesh));
                Note(state, Replaced(name), Attributes(mesh));
            }
        }
    }

    /// <summary>Sets the bone weights of <paramref name="weights"/> that are not finite to 0 and notes how many vertices had one.</summary>
    public static void Weights(BoneWeight[] weights, string mesh, GltfLoadState state)
    {
        int found = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            ref var w = ref weights[i];
            if (Finite(w.weight0, w.weight1, w.weight2, w.weight3)) continue;
            found++;
            if (!float.IsFinite(w.weight0)) w.weight0 = 0;
            if (!float.IsFinite(w.weight1)) w.weight1 = 0;
            if (!float.IsFinite(w.weight2)) w.weight2 = 0;
            if (!float.IsFinite(w.weight3)) w.weight3 = 0;
        }
        Note(state, Replaced(mesh), found);
    }

    /// <summary>Sets the morph-target offsets of <paramref name="targets"/> that are not finite to 0 and notes how many there were.</summary>
    public static void Offsets(Vector3[][] targets, string mesh, GltfLoadState state)
    {
        int found = 0;
        foreach (var offsets in targets)
        {
            if (AllFinite(offsets)) continue;
            for (int i = 0; i < offsets.Length; i++)
                if (!Finite(offsets[i].x, offsets[i].y, offsets[i].z))
                {
                    offsets[i] = Vector3.zero;
                    found++;
                }
        }
        Note(state, Replaced(mesh), found);
    }

    /// <summary>Drops the triangles that use a vertex whose position is not finite and moves those vertices onto a finite one; the number of such vertices.</summary>
    private static int Positions(Mesh mesh)
    {
        var vertices = mesh.vertices;
        if (AllFinite(vertices)) return 0;
        var bad = new bool[vertices.Length];
        int found = 0, kept = -1;
        for (int i = 0; i < vertices.Length; i++)
        {
            bad[i] = !Finite(vertices[i].x, vertices[i].y, vertices[i].z);
            if (bad[i]) found++;
            else if (kept < 0) kept = i;
        }
        var stand = kept >= 0 ? vertices[kept] : Vector3.zero;
        for (int i = 0; i < vertices.Length; i++)
            if (bad[i]) vertices[i] = stand;
        var triangles = mesh.triangles;
        var left = new int[triangles.Length];
        int n = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if (bad[a] || bad[b] || bad[c]) continue;
            left[n++] = a;
            left[n++] = b;
            left[n++] = c;
        }
        Array.Resize(ref left, n);
        mesh.triangles = left;
        return found;
    }

    /// <summary>Replaces normals and texture coordinates that are not finite; the number replaced.</summary>
    private static int Attributes(Mesh mesh)
    {
        int found = 0;
        var normals = mesh.normals;
        if (!AllFinite(normals))
        {
            var computed = Mesh.ComputeNormals(mesh.vertices, mesh.triangles);
            for (int i = 0; i < normals.Length; i++)
                if (!Finite(normals[i].x, normals[i].y, normals[i].z))
                {
                    normals[i] = computed[i];
                    found++;
                }
        }
        found += TexCoords(mesh.uv) + TexCoords(mesh.uv2);
        if (found > 0) mesh.MarkModified();
        return found;
    }

    private static int TexCoords(Vector2[] uv)
    {
        if (AllFinite(uv)) return 0;
        int found = 0;
        for (int i = 0; i < uv.Length; i++)
            if (!Finite(uv[i].x, uv[i].y))
            {
                uv[i] = Vector2.zero;
                found++;
            }
        return found;
    }

    private static string Replaced(string mesh) => $"normals, texture coordinates, weights or morph offsets that are not finite in mesh '{mesh}' (replaced)";

    private static void Note(GltfLoadState state, string what, int count)
    {
        if (count > 0) state.notes[what] = state.notes.GetValueOrDefault(what) + count;
    }

    /// <summary>True when every component of <paramref name="values"/> is finite; a big array is checked in parallel parts.</summary>
    private static bool AllFinite<T>(T[] values) where T : unmanaged
    {
        int floats = MemoryMarshal.Cast<T, float>(values.AsSpan()).Length;
        if (floats < 2 * PartFloats) return AllFinite(MemoryMarshal.Cast<T, float>(values.AsSpan()));
        int parts = (floats + PartFloats - 1) / PartFloats;
        bool finite = true;
        Parallel.For(0, parts, (k, loop) =>
        {
            var all = MemoryMarshal.Cast<T, float>(values.AsSpan());
            int start = k * PartFloats;
            if (!AllFinite(all.Slice(start, Math.Min(PartFloats, all.Length - start))))
            {
                finite = false;
                loop.Stop();
            }
        });
        return finite;
    }

    /// <summary>True when every value is finite: x - x is 0 for finite x only, so whole vectors are checked at a time.</summary>
    private static bool AllFinite(ReadOnlySpan<float> values)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vectors = MemoryMarshal.Cast<float, Vector<float>>(values);
            foreach (var v in vectors)
                if (!Vector.EqualsAll(v - v, Vector<float>.Zero)) return false;
            i = vectors.Length * Vector<float>.Count;
        }
        for (; i < values.Length; i++)
            if (!float.IsFinite(values[i])) return false;
        return true;
    }

    private static bool Finite(params ReadOnlySpan<float> values) => AllFinite(values);
}

// Draws a bone-animated mesh: each vertex of the shared mesh follows up to four bones, through
// the bind pose of each (the mesh-to-bone matrix at rest) and the bone's current transform.
// BakeMesh skins on the CPU: it writes the current pose into a mesh, in the renderer's
// space without its rotation and position but with its world scale (so the result has the
// renderer's world size). The window backend skins on the GPU from the per-bone matrices where
// it can, else draws a renderer-space copy skinned on the CPU at most once per frame. Weights are normalised per vertex; a vertex without weight stays at rest.
// Depends on Core (ScriptComponent, Transform, Time) and Rendering (Mesh, Material).
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Animation;

/// <summary>Draws a mesh deformed by bones, and bakes its current pose on the CPU.</summary>
public sealed class SkinnedMeshRenderer : ScriptComponent
{
    private System.Numerics.Matrix4x4[] _skin = [];
    private System.Numerics.Matrix4x4[] _lastSkin = [];
    private Mesh? _drawMesh;
    private Mesh? _drawSource;
    private int _drawFrame = -1;
    private string? _reportedProblem;

    /// <summary>The mesh at rest, shared with other renderers; never changed here.</summary>
    public Mesh? sharedMesh { get; set; }

    public Material? material { get; set; }

    /// <summary>The transforms that move the mesh; indices of the bone weights point here.</summary>
    public Transform?[] bones { get; set; } = [];

    /// <summary>Per bone, the matrix from the mesh's space to the bone's space at rest.</summary>
    public Matrix4x4[] bindposes { get; set; } = [];

    /// <summary>Per vertex of <see cref="sharedMesh"/>, its bone influences.</summary>
    public BoneWeight[] boneWeights { get; set; } = [];

    /// <summary>Sets the bind poses from where the bones and this renderer stand now: the current pose becomes the rest pose.</summary>
    public void RecalculateBindposes()
    {
        Matrix4x4 rendererToWorld = transform.localToWorldMatrix;
        var poses = new Matrix4x4[bones.Length];
        for (int i = 0; i < poses.Length; i++)
        {
            var bone = bones[i];
            if (bone == null) { poses[i] = Matrix4x4.identity; continue; }
            System.Numerics.Matrix4x4.Invert(bone.localToWorldMatrix, out var worldToBone);
            poses[i] = System.Numerics.Matrix4x4.Multiply(rendererToWorld, worldToBone);
        }
        bindposes = poses;
    }

    /// <summary>Writes the current pose into <paramref name="mesh"/>: vertices (with the renderer's world scale), normals, texture coordinates, colours and triangles.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var source = sharedMesh ?? throw new InvalidOperationException($"SkinnedMeshRenderer on '{name}' has no shared mesh to bake.");
        var problem = Problem(source);
        if (problem != null) throw new InvalidOperationException(problem);
        PrepareSkin(keepScale: true);
        Skin(source, mesh);
    }

    /// <summary>The mesh the window backend draws with this renderer's transform: skinned once per frame, re-uploaded only when the pose changed. Null when there is nothing to draw.</summary>
    internal Mesh? PrepareDrawMesh()
    {
        var source = sharedMesh;
        if (source == null || !isActiveAndEnabled) return null;
        if (_drawFrame == Time.frameCount && _drawSource == source) return _drawMesh;
        var problem = Problem(source);
        if (problem != null)
        {
            if (problem != _reportedProblem) Log.Error(problem);
            _reportedProblem = problem;
            return null;
        }
        _reportedProblem = null;
        _drawFrame = Time.frameCount;
        PrepareSkin(keepScale: false);
        bool changed = _drawMesh == null || _drawSource != source || !_skin.AsSpan().SequenceEqual(_lastSkin);
        if (changed)
        {
            _drawMesh ??= new Mesh { name = source.name + " (skinned)" };
            Skin(source, _drawMesh);
            _drawSource = source;
            if (_lastSkin.Length != _skin.Length) _lastSkin = new System.Numerics.Matrix4x4[_skin.Length];
            _skin.AsSpan().CopyTo(_lastSkin);
        }
        return _drawMesh;
    }

    /// <summary>Per bone, the matrix from the mesh at rest to the renderer's space now (without its scale), for skinning on the GPU; null when there is nothing to draw.</summary>
    internal System.Numerics.Matrix4x4[]? PrepareGpuSkin()
    {
        var source = sharedMesh;
        if (source == null || !isActiveAndEnabled) return null;
        var problem = Problem(source);
        if (problem != null)
        {
            if (problem != _reportedProblem) Log.Error(problem);
            _reportedProblem = problem;
            return null;
        }
        _reportedProblem = null;
        PrepareSkin(keepScale: false);
        return _skin;
    }

    private string? Problem(Mesh source)
    {
        int n = source.vertexCount;
        if (boneWeights.Length != 0 && boneWeights.Length != n)
            return $"SkinnedMeshRenderer on '{name}': {boneWeights.Length} bone weights for {n} vertices of mesh '{source.name}'.";
        if (bindposes.Length != bones.Length)
            return $"SkinnedMeshRenderer on '{name}': {bindposes.Length} bind poses for {bones.Length} bones.";
        foreach (var w in boneWeights)
        {
            if (!InRange(w.boneIndex0, w.weight0) || !InRange(w.boneIndex1, w.weight1) || !InRange(w.boneIndex2, w.weight2) || !InRange(w.boneIndex3, w.weight3))
                return $"SkinnedMeshRenderer on '{name}': a bone weight names a bone outside its {bones.Length} bones.";
        }
        return null;
    }

    private bool InRange(int index, float weight) => weight == 0 || (uint)index < (uint)bones.Length;

    /// <summary>Per bone, the matrix from the mesh at rest to the renderer's space now, with or without the renderer's world scale.</summary>
    private void PrepareSkin(bool keepScale)
    {
        if (_skin.Length != bones.Length) _skin = new System.Numerics.Matrix4x4[bones.Length];
        // Undoing only the renderer's rotation and position keeps its scale, and stays defined when a scale axis is 0.
        var rigid = System.Numerics.Matrix4x4.CreateFromQuaternion(transform.rotation) * System.Numerics.Matrix4x4.CreateTranslation(transform.position);
        System.Numerics.Matrix4x4.Invert(rigid, out var worldToRenderer);
        if (!keepScale)
        {
            var s = transform.lossyScale;
            worldToRenderer *= System.Numerics.Matrix4x4.CreateScale(1f / s.x, 1f / s.y, 1f / s.z);
        }
        for (int i = 0; i < _skin.Length; i++)
        {
            var bone = bones[i];
            // A missing bone holds its vertices at rest.
            _skin[i] = bone == null || bone.destroyed ? System.Numerics.Matrix4x4.Identity : System.Numerics.Matrix4x4.Multiply(System.Numerics.Matrix4x4.Multiply(bindposes[i], bone.localToWorldMatrix), worldToRenderer);
        }
    }

    private void Skin(Mesh source, Mesh target)
    {
        var rest = source.vertices;
        var restNormals = source.normals;
        int n = rest.Length;
        var vertices = target.vertices.Length == n && target.vertices != rest ? target.vertices : new Vector3[n];
        var normals = restNormals.Length == 0 ? [] : target.normals.Length == n && target.normals != restNormals ? target.normals : new Vector3[n];
        for (int v = 0; v < n; v++)
        {
            System.Numerics.Matrix4x4 m = boneWeights.Length == 0 ? System.Numerics.Matrix4x4.Identity : Blend(boneWeights[v]);
            vertices[v] = System.Numerics.Vector3.Transform(rest[v], m);
            if (normals.Length != 0)
            {
                Vector3 nn = System.Numerics.Vector3.TransformNormal(restNormals[v], m);
                normals[v] = nn.sqrMagnitude > 0 ? Vector3.Normalize(nn) : restNormals[v];
            }
        }
        bool sameTopology = target.triangles.Length == source.triangles.Length;
        target.vertices = vertices;
        target.normals = normals;
        if (!ReferenceEquals(target.uv, source.uv)) target.uv = source.uv;
        if (!ReferenceEquals(target.colors, source.colors)) target.colors = source.colors;
        if (!sameTopology || !ReferenceEquals(target.triangles, source.triangles)) target.triangles = source.triangles;
    }

    private System.Numerics.Matrix4x4 Blend(BoneWeight w)
    {
        float total = w.weight0 + w.weight1 + w.weight2 + w.weight3;
        if (!(total > 0)) return System.Numerics.Matrix4x4.Identity;
        var m = new System.Numerics.Matrix4x4();
        if (w.weight0 != 0) m += _skin[w.boneIndex0] * (w.weight0 / total);
        if (w.weight1 != 0) m += _skin[w.boneIndex1] * (w.weight1 / total);
        if (w.weight2 != 0) m += _skin[w.boneIndex2] * (w.weight2 / total);
        if (w.weight3 != 0) m += _skin[w.boneIndex3] * (w.weight3 / total);
        return m;
    }
}

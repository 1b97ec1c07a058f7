// The morph targets of one glTF primitive on its scene object: position and normal offsets per
// target, blended into the object's own copy of the mesh by the weights (from the file, or set by
// a weight animation); the mesh changes only when the weights do. A skinned primitive is skinned
// from the morphed shape. Depends on Core and Rendering.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Gltf;

/// <summary>Blends a mesh between its rest shape and its morph targets by weight.</summary>
public sealed class GltfMorphTargets : ScriptComponent
{
    private Vector3[] _restVertices = [];
    private Vector3[] _restNormals = [];
    private Vector3[][] _positionDeltas = [];
    private Vector3[][] _normalDeltas = [];
    private float[] _applied = [];
    private Mesh? _mesh;

    /// <summary>One weight per target; the mesh follows the next frame.</summary>
    public float[] weights { get; set; } = [];

    internal void Setup(Mesh mesh, Vector3[][] positionDeltas, Vector3[][] normalDeltas, float[] initial)
    {
        _mesh = mesh;
        _restVertices = (Vector3[])mesh.vertices.Clone();
        _restNormals = (Vector3[])mesh.normals.Clone();
        _positionDeltas = positionDeltas;
        _normalDeltas = normalDeltas;
        weights = initial;
        _applied = new float[positionDeltas.Length];
        Apply(force: true);
    }

    protected internal override void LateUpdate() => Apply();

    /// <summary>Writes the blended shape into the mesh when the weights changed since the last write.</summary>
    internal void Apply(bool force = false)
    {
        if (_mesh == null) return;
        bool changed = force;
        for (int t = 0; t < _applied.Length; t++)
            if (Weight(t) != _applied[t]) changed = true;
        if (!changed) return;
        // The mesh holds arrays of its own (Setup copied them), so they are rewritten in place.
        var vertices = _mesh.vertices;
        var normals = _mesh.normals;
        _restVertices.CopyTo(vertices, 0);
        _restNormals.CopyTo(normals, 0);
        for (int t = 0; t < _applied.Length; t++)
        {
            float w = _applied[t] = Weight(t);
            if (w == 0) continue;
            var dp = _positionDeltas[t];
            for (int i = 0; i < dp.Length; i++) vertices[i] += dp[i] * w;
            var dn = _normalDeltas[t];
            for (int i = 0; i < dn.Length && i < normals.Length; i++) normals[i] += dn[i] * w;
        }
        for (int i = 0; i < normals.Length; i++)
            if (normals[i].sqrMagnitude > 0) normals[i] = Vector3.Normalize(normals[i]);
        _mesh.MarkModified();
    }

    private float Weight(int target) => target < weights.Length ? weights[target] : 0f;
}

// A mesh collider: raycasts test the triangles of its mesh (front faces, as the mesh winding defines
// them), and contacts with other shapes test them too (MeshContact, both sides); the oriented box of
// the mesh's bounds serves for bounds and quick rejection. The mesh can be
// swapped at any time (a collider that follows an animated mesh sets it every frame); the local
// bounds are recomputed when the mesh or its data changes. Depends on Collider, Shape, Geometry,
// Rendering.Mesh.
using System.Numerics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Physics;

/// <summary>A collider shaped by a triangle mesh.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _boundsVersion = -1;
    private Vector3 _localMin;
    private Vector3 _localMax;
    private bool _hasVertices;

    /// <summary>The mesh whose triangles form the collider; null for none (hit by nothing).</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _boundsVersion = -1;
        }
    }

    public override Bounds bounds
    {
        get
        {
            if (!RefreshLocalBounds()) return new Bounds(transform.position, Vector3.zero);
            var m = transform.localToWorldMatrix;
            Vector3 min = new System.Numerics.Vector3(float.PositiveInfinity);
            Vector3 max = new System.Numerics.Vector3(float.NegativeInfinity);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? _localMin.x : _localMax.x, (i & 2) == 0 ? _localMin.y : _localMax.y, (i & 4) == 0 ? _localMin.z : _localMax.z);
                Vector3 w = System.Numerics.Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    internal override Shape GetShape()
    {
        if (!RefreshLocalBounds()) return Shape.Box(transform.position, transform.rotation, Vector3.zero);
        Vector3 center = System.Numerics.Vector3.Transform((_localMin + _localMax) * 0.5f, transform.localToWorldMatrix);
        var shape = Shape.Box(center, transform.rotation, Vector3.Scale((_localMax - _localMin) * 0.5f, transform.lossyScale));
        shape.Mesh = this;
        return shape;
    }

    private Vector3[] _world = [];
    private Matrix4x4 _worldMatrix;
    private int _worldVersion = -1;
    private Mesh? _worldMesh;

    /// <summary>The mesh's vertices in world space, transformed again only when the mesh or the transform changed.</summary>
    internal Vector3[] WorldVertices()
    {
        var mesh = _mesh;
        if (mesh == null) return [];
        var m = transform.localToWorldMatrix;
        if (mesh == _worldMesh && mesh.Version == _worldVersion && m == _worldMatrix) return _world;
        var v = mesh.vertices;
        if (_world.Length != v.Length) _world = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++) _world[i] = System.Numerics.Vector3.Transform(v[i], m);
        (_worldMesh, _worldVersion, _worldMatrix) = (mesh, mesh.Version, m);
        return _world;
    }

    internal override bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0;
        normal = default;
        triangle = -1;
        var mesh = _mesh;
        if (mesh == null || !RefreshLocalBounds()) return false;
        var toWorld = transform.localToWorldMatrix;
        if (!System.Numerics.Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        // In local space the ray keeps its parameter: t along the local ray is the world distance.
        Vector3 o = System.Numerics.Vector3.Transform(origin, toLocal);
        Vector3 d = System.Numerics.Vector3.TransformNormal(direction, toLocal);
        if (!RayHitsLocalBox(o, d, maxDistance)) return false;
        var v = mesh.vertices;
        var tri = mesh.triangles;
        float best = maxDistance;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int a = tri[i], b = tri[i + 1], c = tri[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            if (Geometry.RayTriangle(o, d, v[a], v[b], v[c], out float t) && t <= best)
            {
                if (triangle >= 0 && t == best) continue;
                best = t;
                triangle = i / 3;
            }
        }
        if (triangle < 0) return false;
        distance = best;
        int k = triangle * 3;
        var face = Vector3.Cross(v[tri[k + 1]] - v[tri[k]], v[tri[k + 2]] - v[tri[k]]);
        // Normals go to world space by the inverse transpose, which keeps them perpendicular under
        // scale and on the side the local test called front, mirrored transforms included.
        Vector3 n = System.Numerics.Vector3.TransformNormal(face, Matrix4x4.Transpose(toLocal));
        float len = n.magnitude;
        normal = len > 0 ? n / len : -direction;
        return true;
    }

    private bool RayHitsLocalBox(Vector3 o, Vector3 d, float maxDistance)
    {
        float tMin = 0, tMax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float lo = _localMin[i], hi = _localMax[i];
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < lo || o[i] > hi) return false;
                continue;
            }
            float t1 = (lo - o[i]) / d[i], t2 = (hi - o[i]) / d[i];
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        return true;
    }

    private bool RefreshLocalBounds()
    {
        var mesh = _mesh;
        if (mesh == null) return false;
        if (_boundsVersion == mesh.Version) return _hasVertices;
        var v = mesh.vertices;
        _hasVertices = v.Length > 0;
        Vector3 min = new System.Numerics.Vector3(float.PositiveInfinity);
        Vector3 max = new System.Numerics.Vector3(float.NegativeInfinity);
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        _localMin = _hasVertices ? min : Vector3.zero;
        _localMax = _hasVertices ? max : Vector3.zero;
        _boundsVersion = mesh.Version;
        return _hasVertices;
    }
}

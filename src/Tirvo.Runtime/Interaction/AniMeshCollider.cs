// Makes the mesh collider on its scene object follow the animated shape of the skinned-mesh
// renderer on the same object: each frame it bakes the renderer's pose into a mesh of its own,
// divides the renderer's world scale out of the vertices (the bake keeps it, the collider's own
// transform applies it again) and hands the mesh to the collider anew. Without a renderer or a
// collider each frame's step fails with a null reference, which the engine logs.
// Depends on the engine's Animation (SkinnedMeshRenderer), Physics (MeshCollider) and Rendering (Mesh).
using System.Numerics;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.Interaction;

/// <summary>A mesh collider shape that follows a skinned mesh frame by frame.</summary>
public sealed class AniMeshCollider : ScriptComponent
{
    private MeshCollider? meshCollider;
    private SkinnedMeshRenderer? skinnedMeshRenderer;
    private Mesh? colliderMesh;
    private Vector3[] TempPos = [];

    protected override void Start()
    {
        meshCollider = GetComponent<MeshCollider>();
        skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
        colliderMesh = new Mesh();
    }

    protected override void Update()
    {
        var renderer = skinnedMeshRenderer ?? throw new NullReferenceException($"AniMeshCollider on '{name}' has no SkinnedMeshRenderer on its object.");
        var collider = meshCollider ?? throw new NullReferenceException($"AniMeshCollider on '{name}' has no MeshCollider on its object.");
        var mesh = colliderMesh!;
        renderer.BakeMesh(mesh);

        var s = renderer.transform.lossyScale;
        var inverse = new Vector3(1f / s.x, 1f / s.y, 1f / s.z);
        var baked = mesh.vertices;
        // The array is kept from frame to frame (the bake reuses it), so a frame allocates nothing.
        if (TempPos.Length != baked.Length) TempPos = new Vector3[baked.Length];
        if (!ReferenceEquals(TempPos, baked)) baked.AsSpan().CopyTo(TempPos);
        for (int i = 0; i < TempPos.Length; i++) TempPos[i] = Vector3.Scale(TempPos[i], inverse);
        mesh.vertices = TempPos;

        collider.sharedMesh = null;
        collider.sharedMesh = mesh;
    }
}

// Outlines a list of target objects for the camera on this component's object: every frame while
// EnableOutLine is on, each mesh under a target is submitted once more for this frame with the
// outline material ("_Width" and "_Color" from the fields). Mesh renderers are drawn from a copy of
// their mesh with normals averaged at shared positions (OutlineMeshes), so the shell has no gaps at
// hard edges; skinned renderers are baked in their current pose first, into SkinMesh for the first one
// of a frame and into further work meshes kept here for the others, since a submission draws the
// data its mesh holds when the frame renders. A target only contributes the kind of renderer its
// own object carries. Renderers without a mesh are skipped. Depends on Core, Engine.Rendering
// (Graphics, Material, Mesh, MeshRenderer) and Engine.Animation (SkinnedMeshRenderer).
using System.Numerics;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.Interaction;

/// <summary>Draws an outline around target objects for the camera on its own object.</summary>
public class DrawOutline : PostEffectsBase
{
    /// <summary>The objects to outline; null draws nothing.</summary>
    public SceneObject?[]? targets;

    /// <summary>Outline width, handed to the material as "_Width".</summary>
    public float width = 0.15f;

    /// <summary>Outline colour, handed to the material as "_Color".</summary>
    public Color color = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The outline is drawn only while this is true.</summary>
    public bool EnableOutLine;

    private readonly List<MeshRenderer> meshFilters = new();
    private readonly List<SkinnedMeshRenderer> skinnedMeshRenderers = new();
    private readonly List<Mesh> _extraSkinMeshes = new();
    private readonly OutlineMeshes _outlineMeshes = new();

    static DrawOutline() => DrawOutlineShader.Register();

    protected override void Update()
    {
        var material = TargetMaterial;
        if (material == null) return;
        var list = targets;
        if (list == null || !EnableOutLine) return;
        material.SetFloat(DrawOutlineShader.WidthProperty, width);
        material.SetColor(DrawOutlineShader.ColorProperty, color);
        // The outline shader keeps the far side of its shell itself, so both sides must be drawn.
        material.doubleSided = true;
        var camera = MainCamera;
        int baked = 0;
        for (int i = 0; i < list.Length; i++)
        {
            var target = list[i];
            if (target == null || target.destroyed) continue;
            meshFilters.Clear();
            skinnedMeshRenderers.Clear();
            Collect(target, meshFilters);
            Collect(target, skinnedMeshRenderers);

            if (target.GetComponent<MeshRenderer>() != null)
            {
                for (int f = 0; f < meshFilters.Count; f++)
                {
                    var filter = meshFilters[f];
                    var mesh = filter.mesh;
                    if (mesh == null) continue;
                    var matrix = filter.transform.localToWorldMatrix;
                    var shell = _outlineMeshes.For(mesh);
                    for (int k = 0; k < Graphics.SubMeshCount; k++)
                        Graphics.DrawMesh(shell, matrix, material, 0, camera, k);
                }
            }

            if (target.GetComponent<SkinnedMeshRenderer>() != null)
            {
                for (int r = 0; r < skinnedMeshRenderers.Count; r++)
                {
                    var renderer = skinnedMeshRenderers[r];
                    if (renderer.sharedMesh == null) continue;
                    for (int k = 0; k < Graphics.SubMeshCount; k++)
                    {
                        var work = WorkMesh(baked++);
                        renderer.BakeMesh(work);
                        _outlineMeshes.Smooth(work);
                        Graphics.DrawMesh(work, BakedToWorld(renderer.transform), material, 0, camera, k);
                    }
                }
            }
        }
    }

    /// <summary>The local-to-world matrix of <paramref name="t"/> without its scale, which the baked mesh already carries.</summary>
    internal static Matrix4x4 BakedToWorld(Transform t) =>
        // The baker undoes exactly this rotation and position, so the pair puts the pose back in place whatever the rotation.
        System.Numerics.Matrix4x4.CreateFromQuaternion(t.rotation) * System.Numerics.Matrix4x4.CreateTranslation(t.position);

    private Mesh WorkMesh(int index)
    {
        if (index == 0) return SkinMesh!;
        while (_extraSkinMeshes.Count < index) _extraSkinMeshes.Add(new Mesh { name = "Outline work mesh" });
        return _extraSkinMeshes[index - 1];
    }

    /// <summary>Adds the live <typeparamref name="T"/> components of <paramref name="o"/> and its descendants, leaving inactive objects out.</summary>
    private static void Collect<T>(SceneObject o, List<T> into) where T : Component
    {
        if (o.activeInHierarchy) CollectActive(o, into);
    }

    private static void CollectActive<T>(SceneObject o, List<T> into) where T : Component
    {
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T c && !c.destroyed) into.Add(c);
        var children = o.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            if (child.activeSelf && !child.destroyed) CollectActive(child, into);
        }
    }
}

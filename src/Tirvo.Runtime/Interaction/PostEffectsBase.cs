// The base of camera effects: holds the effect's shader, makes and caches the material for it
// (made again only when the shader changes), caches the camera on its own object and owns the work
// mesh that skinned meshes are baked into, made before the component's first frame. Depends on
// Core (ScriptComponent), Diagnostics (Log) and Engine.Rendering (Camera, Shader, Material, Mesh,
// SystemInfo, shader support).
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.Interaction;

/// <summary>Base of effects that draw with a material made from one shader, for the camera on their object.</summary>
public class PostEffectsBase : ScriptComponent
{
    private Camera? mainCamera;

    /// <summary>The shader of the effect material; set by the scene.</summary>
    public Shader? targetShader;

    private Material? targetMaterial;

    /// <summary>Work mesh that skinned meshes are baked into; made before the first frame.</summary>
    public Mesh? SkinMesh;

    /// <summary>The camera of this component's own object, cached; null when the object has none.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (mainCamera == null || mainCamera.destroyed) mainCamera = GetComponent<Camera>();
            return mainCamera;
        }
    }

    /// <summary>The material made from <see cref="targetShader"/>, or null when there is no usable shader.</summary>
    public Material? TargetMaterial => CheckShaderAndCreateMaterial(targetShader, ref targetMaterial);

    /// <summary>Returns <paramref name="material"/> when it already uses <paramref name="shader"/>, else a new material with it (stored back); null when the shader is missing or unsupported.</summary>
    protected Material? CheckShaderAndCreateMaterial(Shader? shader, ref Material? material)
    {
        if (shader == null || !shader.isSupported) return null;
        // Materials refer to their shader by name, so the name is the shader's identity here.
        if (material != null && material.shader == shader.name) return material;
        material = new Material(shader);
        return material;
    }

    /// <summary>False, with a warning, when the platform cannot run image effects.</summary>
    protected bool CheckSupport()
    {
        if (!SystemInfo.supportsImageEffects)
        {
            Log.Warning("This platform does not support image effects or render textures.");
            return false;
        }
        return true;
    }

    protected override void Start() => SkinMesh = new Mesh();
}

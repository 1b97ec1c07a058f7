// Supplies the glTF content's shaders with the global image-based lighting values every frame:
// environment, irradiance and lookup textures and the exposure and intensities, through a command
// buffer made when the component is enabled. Depends on the engine's glTF shader globals.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>Sets the global image-based lighting values of glTF shaders every frame while enabled.</summary>
public sealed class GltfParameter : ScriptComponent
{
    public GltfCubemap? envMap;
    public GltfCubemap? irradianceMap;
    public Texture2D? brdfLut;
    public float exposure = 1.0f;
    public float irradianceIntensity = 1.8f;
    public float envIntensity = 1.8f;
    private GltfCommandBuffer? m_Cmd;

    protected override void OnEnable() => m_Cmd = new GltfCommandBuffer();

    protected override void Update()
    {
        var cmd = m_Cmd ??= new GltfCommandBuffer();
        cmd.Clear();
        if (envMap != null && envMap.filterMode != GltfFilterMode.Trilinear) envMap.filterMode = GltfFilterMode.Trilinear;
        cmd.SetGlobalTexture("envMap", envMap);
        cmd.SetGlobalTexture("irradianceMap", irradianceMap);
        cmd.SetGlobalTexture("brdfLut", brdfLut);
        cmd.SetGlobalVector("lightingParams", new Vector4(exposure, irradianceIntensity, envIntensity, 0));
        cmd.Execute();
    }
}

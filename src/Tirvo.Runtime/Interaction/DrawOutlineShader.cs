// The outline shader that DrawOutline's material draws with, registered by name as "Tirvo/Outline"
// from the runtime's packaged shader files (Interaction/Shaders/Outline.*.glsl). It draws a shell
// of the mesh grown by "_Width" (world units) in the flat colour "_Color", keeping only the shell's
// far side (the faces turned away from the camera): the object hides that side wherever it covers
// it, so only a rim shows around the silhouette. Each vertex
// moves out along its normal in view space, so the rim is as wide on every side wherever the
// mesh's vertices lie relative to its origin. Both sides must reach the fragment shader, so the
// material is drawn double-sided (DrawOutline sets it). Depends on Engine.Rendering (Shader, ShaderSources).
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.Interaction;

/// <summary>The outline shader's name and sources, and its registration.</summary>
public static class DrawOutlineShader
{
    public const string Name = "Tirvo/Outline";

    public const string WidthProperty = "_Width";

    public const string ColorProperty = "_Color";

    /// <summary>The registered outline shader; registers it on first call.</summary>
    public static Shader Register() => Shader.Find(Name) ?? Shader.Register(Name,
        ShaderSources.Load(typeof(DrawOutlineShader).Assembly, "Outline.vert.glsl"),
        ShaderSources.Load(typeof(DrawOutlineShader).Assembly, "Outline.frag.glsl"));
}

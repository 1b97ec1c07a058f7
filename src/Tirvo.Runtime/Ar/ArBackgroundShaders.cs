// The AR camera background's two programs, from the runtime's packaged shader files (Ar/Shaders),
// drawn as a full-screen quad by a command buffer blit: "VideoPlaneOES" for the external target
// and "VideoPlaneNoLight" for a plain 2D one (see the files for how each maps the image to the
// screen). Both sample "_TextureRGBA" as an ordinary 2D texture: desktop GL has no external (OES)
// sampler, so the image the host hands over for target 36197 is a plain 2D texture here.
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.Ar;

/// <summary>Registers and finds the camera background shaders.</summary>
internal static class ArBackgroundShaders
{
    public const string OesName = "VideoPlaneOES";
    public const string NoLightName = "VideoPlaneNoLight";

    /// <summary>Registers both programs under their names unless they are there already.</summary>
    public static void Register()
    {
        var owner = typeof(ArBackgroundShaders).Assembly;
        string? vertex = null;
        foreach (var name in (ReadOnlySpan<string>)[OesName, NoLightName])
        {
            if (Shader.Find(name) != null) continue;
            vertex ??= ShaderSources.Load(owner, "VideoPlane.vert.glsl");
            Shader.Register(name, vertex, ShaderSources.Load(owner, name + ".frag.glsl"));
        }
    }
}

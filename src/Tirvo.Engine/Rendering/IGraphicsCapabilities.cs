// What a render backend can do, for the checks effects make before they set themselves up
// (SystemInfo.supportsImageEffects, Shader.isSupported). A backend that does not implement it
// (the headless one) counts as able to do everything, so components run as they would in a window.
namespace Tirvo.Engine.Rendering;

/// <summary>Answers whether the backend can run image effects and a given shader.</summary>
public interface IGraphicsCapabilities
{
    /// <summary>True when image effects and render textures work.</summary>
    bool supportsImageEffects { get; }

    /// <summary>True when <paramref name="shader"/> can be compiled and drawn with.</summary>
    bool IsShaderSupported(Shader shader);
}

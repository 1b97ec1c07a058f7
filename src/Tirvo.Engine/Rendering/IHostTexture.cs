// A texture owned by the host rather than by content: the desktop's stand-in for a host camera fills
// one with its own pixels and hands its native name to the runtime, as a phone's AR SDK hands over
// its camera texture. Made by IRenderBackend.CreateHostTexture.
namespace Tirvo.Engine.Rendering;

/// <summary>A GPU texture whose pixels the host sets and whose native name content binds.</summary>
public interface IHostTexture : IDisposable
{
    /// <summary>The texture's native (GL) name, as content receives it; 0 once disposed.</summary>
    long NativeId { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>Replaces every pixel; <paramref name="pixels"/> holds Width × Height colours, bottom row first, as all textures.</summary>
    void SetPixels(ReadOnlySpan<Color32> pixels);
}

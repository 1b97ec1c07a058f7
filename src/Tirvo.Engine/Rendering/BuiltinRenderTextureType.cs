// Render targets a command buffer can name without holding a texture.
namespace Tirvo.Engine.Rendering;

/// <summary>A render target known to the renderer by role rather than by texture.</summary>
public enum BuiltinRenderTextureType
{
    /// <summary>Whatever the camera running the buffer draws into: the screen or its target texture.</summary>
    CameraTarget,
}

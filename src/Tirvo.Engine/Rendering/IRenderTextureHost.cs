// The backend-side hook of RenderTexture: read back and release go to whichever backend made the GPU side.
namespace Tirvo.Engine.Rendering;

/// <summary>The backend that holds a render texture's GPU side, so the texture can read back and release through it.</summary>
internal interface IRenderTextureHost
{
    /// <summary>Copies the GPU colour buffer into bottom-first pixels; false when nothing has been drawn into it.</summary>
    bool ReadPixels(RenderTexture texture, Color32[] destination);

    void Release(RenderTexture texture);
}

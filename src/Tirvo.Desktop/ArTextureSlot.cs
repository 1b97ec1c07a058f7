namespace Tirvo.Desktop;

/// <summary>Which of the AR stand-in's textures an answer names.</summary>
public enum ArTextureSlot
{
    /// <summary>No image: textureId 0.</summary>
    None,

    /// <summary>The first texture, in the pattern's first pair of colours.</summary>
    A,

    /// <summary>The second texture, in another pair of colours: switching to it changes the handle.</summary>
    B,
}

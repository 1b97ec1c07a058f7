// A host-filled texture of the window backend: a plain RGBA 2D texture made black, with the
// library's default sampling, that the host overwrites whole. The backend frees the ones still
// alive when the window closes (its GL context goes with it); disposing one afterwards does nothing.
// Depends on Raylib-cs.
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

/// <summary>A GPU texture of the window that the host fills.</summary>
internal sealed unsafe class RaylibHostTexture : IHostTexture
{
    private readonly RaylibBackend _owner;
    private Rl.Texture2D _texture;

    public RaylibHostTexture(RaylibBackend owner, int width, int height)
    {
        _owner = owner;
        var image = Rl.Raylib.GenImageColor(width, height, new Rl.Color(0, 0, 0, 255));
        _texture = Rl.Raylib.LoadTextureFromImage(image);
        Rl.Raylib.UnloadImage(image);
        Width = width;
        Height = height;
    }

    public long NativeId => _texture.Id;

    public int Width { get; }

    public int Height { get; }

    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"A {Width}x{Height} texture takes {Width * Height} pixels, got {pixels.Length}.", nameof(pixels));
        if (_texture.Id == 0) return;
        fixed (Color32* p = pixels) Rl.Raylib.UpdateTexture(_texture, p);
    }

    public void Dispose()
    {
        if (_texture.Id == 0) return;
        _owner.ForgetHostTexture(this);
        Free();
    }

    /// <summary>Frees the GL texture; the backend calls it for those left when the window closes.</summary>
    internal void Free()
    {
        if (_texture.Id == 0) return;
        Rl.Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}

// The desktop stand-in for the host's AR SDK. Each frame request the runtime makes ("EZ",
// "ArUpdateOnGLThread") is answered on the next main-thread tick, never inside the request, by a
// call of OnArUpdateOnGLThread on the AR component's object with {state, width, height,
// textureTarget, textureId}. With a window the stand-in owns a real GL texture (a plain 2D texture,
// target 3553) that it refreshes before each answer from a generated pattern of moving checks;
// headless there is no GL, so the answer carries textureId 0 (no image). Depends on Raylib-cs for
// the texture, the engine's main-thread queue and message facility, and InsightARManager.
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Ar;
using Rl = Raylib_cs;

namespace Tirvo.Desktop;

/// <summary>Answers the runtime's AR frame requests with frames of a generated camera image.</summary>
public sealed class ArFrameSource : IDisposable
{
    /// <summary>GL_TEXTURE_2D: the target of the texture this stand-in owns.</summary>
    public const int TextureTarget = 3553;

    /// <summary>The tracking state every answer reports.</summary>
    public const int State = (int)InsightARState.Tracking;

    /// <summary>Side of one pattern check in pixels.</summary>
    public const int CellSize = 40;

    /// <summary>The two colours of the pattern's checks.</summary>
    public static readonly Color32 ColorA = new(20, 170, 190, 255);

    public static readonly Color32 ColorB = new(230, 60, 150, 255);

    private readonly World _world;
    private readonly Color32[] _pixels;
    private readonly Action _refresh;
    private Rl.Texture2D _texture;
    private bool _hasTexture;
    private string? _answer;
    private bool _disposed;

    /// <summary>A frame source of <paramref name="width"/> × <paramref name="height"/> images; <paramref name="withTexture"/> needs an open window (GL context).</summary>
    public ArFrameSource(World world, bool withTexture, int width = 640, int height = 480)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"AR frame size must be positive, got {width}x{height}.");
        _world = world;
        Width = width;
        Height = height;
        _pixels = withTexture ? new Color32[width * height] : [];
        _refresh = Refresh;
        if (withTexture)
        {
            Fill(0);
            var image = Rl.Raylib.GenImageColor(width, height, new Rl.Color(0, 0, 0, 255));
            _texture = Rl.Raylib.LoadTextureFromImage(image);
            Rl.Raylib.UnloadImage(image);
            _hasTexture = _texture.Id != 0;
            if (_hasTexture) Rl.Raylib.UpdateTexture(_texture, _pixels);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The GL name of the owned texture; 0 without one.</summary>
    public long TextureId => _hasTexture ? _texture.Id : 0;

    /// <summary>The answer every request gets: the texture handle and size do not change between frames.</summary>
    public string Answer => _answer ??=
        $"{{\"state\": {State}, \"width\": {Width}, \"height\": {Height}, \"textureTarget\": {TextureTarget}, \"textureId\": {TextureId}}}";

    /// <summary>The host side of "EZ"/"ArUpdateOnGLThread": queues the refresh and the answer for the next tick.</summary>
    public void OnFrameRequest(string data)
    {
        if (_disposed) return;
        var manager = InsightARManager.Instance;
        if (manager == null || manager.destroyed) return;
        // Both run at the start of the next frame, in this order: the image is fresh when the answer arrives.
        if (_hasTexture) MainThread.Post(_refresh);
        _world.SendMessage(manager.sceneObject.name, nameof(InsightARManager.OnArUpdateOnGLThread), Answer);
    }

    /// <summary>The pattern colour of pixel (<paramref name="x"/>, <paramref name="y"/>) at pattern offset <paramref name="offset"/>.</summary>
    public static Color32 PatternAt(int x, int y, int offset) =>
        (((x + offset) / CellSize + y / CellSize) & 1) == 0 ? ColorA : ColorB;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_hasTexture) Rl.Raylib.UnloadTexture(_texture);
        _hasTexture = false;
    }

    private void Refresh()
    {
        if (!_hasTexture) return;
        // The checks slide sideways a little each frame, so a frozen image shows.
        Fill(Time.frameCount * 2 % (2 * CellSize));
        Rl.Raylib.UpdateTexture(_texture, _pixels);
    }

    private void Fill(int offset)
    {
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width;
            for (int x = 0; x < Width; x++) _pixels[row + x] = PatternAt(x, y, offset);
        }
    }
}

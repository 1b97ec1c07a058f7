// The desktop stand-in for the host's AR SDK. Each frame request the runtime makes ("EZ",
// "ArUpdateOnGLThread") is answered on the next main-thread tick, never inside the request, by a
// call of OnArUpdateOnGLThread on the AR component's object with {state, width, height,
// textureTarget, textureId}. With a window the stand-in owns real GL textures (plain 2D textures,
// whatever target the answer names, since desktop GL binds both alike) that it refreshes before
// each answer from a generated pattern of moving checks: texture A in one pair of colours,
// texture B in another, each made at the answer's size; headless there is no GL, so answers carry
// textureId 0 (no image). Without a timeline every answer says state 7, 640x480, target 3553 and
// texture A; with one (ArTimeline) the answers follow its steps. An answer typed by the host
// (SetTypedAnswer) replaces the stand-in's own until the next typed one. Depends on Raylib-cs for
// the textures, the engine's main-thread queue and message facility, and InsightARManager.
using System.Globalization;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Ar;
using Rl = Raylib_cs;

namespace Tirvo.Desktop;

/// <summary>Answers the runtime's AR frame requests with frames of a generated camera image.</summary>
public sealed class ArFrameSource : IDisposable
{
    /// <summary>GL_TEXTURE_2D: the target the answers name without a timeline.</summary>
    public const int TextureTarget = 3553;

    /// <summary>The tracking state the answers report without a timeline.</summary>
    public const int State = (int)InsightARState.Tracking;

    public const int DefaultWidth = 640;

    public const int DefaultHeight = 480;

    /// <summary>Side of one pattern check in pixels.</summary>
    public const int CellSize = 40;

    /// <summary>The two colours of texture A's checks.</summary>
    public static readonly Color32 ColorA = new(20, 170, 190, 255);

    public static readonly Color32 ColorB = new(230, 60, 150, 255);

    /// <summary>The two colours of texture B's checks.</summary>
    public static readonly Color32 ColorC = new(240, 200, 30, 255);

    public static readonly Color32 ColorD = new(40, 60, 200, 255);

    private readonly World _world;
    private readonly bool _withTexture;
    private readonly ArTimeline? _timeline;
    private readonly Slot _a = new(ColorA, ColorB);
    private readonly Slot _b = new(ColorC, ColorD);
    private readonly Action _refresh;
    private Slot? _shown;
    private string? _typed;
    private bool _disposed;

    /// <summary>A frame source following <paramref name="timeline"/> (or the fixed answer); <paramref name="withTexture"/> needs an open window (GL context).</summary>
    public ArFrameSource(World world, bool withTexture, ArTimeline? timeline = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _withTexture = withTexture;
        _timeline = timeline;
        _refresh = Refresh;
        if (withTexture) _a.Ensure(DefaultWidth, DefaultHeight);
    }

    public int Width => DefaultWidth;

    public int Height => DefaultHeight;

    /// <summary>The GL name of texture A; 0 without one.</summary>
    public long TextureId => _a.Id;

    /// <summary>The answer every request gets without a timeline.</summary>
    public string Answer => Format(ArTimeline.Step.Initial);

    /// <summary>The host answered a frame itself: <paramref name="json"/> goes out for every request until the next typed answer.</summary>
    public void SetTypedAnswer(string json) => _typed = json ?? throw new ArgumentNullException(nameof(json));

    /// <summary>The host side of "EZ"/"ArUpdateOnGLThread": queues the refresh and the answer for the next tick.</summary>
    public void OnFrameRequest(string data)
    {
        if (_disposed) return;
        var manager = InsightARManager.Instance;
        if (manager == null || manager.destroyed) return;
        string answer;
        if (_typed != null)
        {
            answer = _typed;
        }
        else
        {
            var step = _timeline?.Next() ?? ArTimeline.Step.Initial;
            _shown = null;
            if (_withTexture && step.TextureId == null && step.Texture != ArTextureSlot.None)
            {
                _shown = step.Texture == ArTextureSlot.A ? _a : _b;
                _shown.Ensure(step.Width, step.Height);
            }
            answer = Format(step);
        }
        // Both run at the start of the next frame, in this order: the image is fresh when the answer arrives.
        if (_shown != null) _world.Post(_refresh);
        _world.SendMessage(manager.sceneObject.name, nameof(InsightARManager.OnArUpdateOnGLThread), answer);
    }

    /// <summary>The pattern colour of pixel (<paramref name="x"/>, <paramref name="y"/>) of texture A at pattern offset <paramref name="offset"/>.</summary>
    public static Color32 PatternAt(int x, int y, int offset) =>
        (((x + offset) / CellSize + y / CellSize) & 1) == 0 ? ColorA : ColorB;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _a.Free();
        _b.Free();
    }

    private string Format(ArTimeline.Step step)
    {
        long id = step.TextureId ?? step.Texture switch
        {
            ArTextureSlot.A when _withTexture => _a.Id,
            ArTextureSlot.B when _withTexture => _b.Id,
            _ => 0,
        };
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"state\": {step.State}, \"width\": {step.Width}, \"height\": {step.Height}, \"textureTarget\": {step.TextureTarget}, \"textureId\": {id}}}");
    }

    private void Refresh()
    {
        // The checks slide sideways a little each frame, so a frozen image shows.
        _shown?.Fill(Time.frameCount * 2 % (2 * CellSize));
    }

    /// <summary>One owned GL texture, made again when a step asks for another size.</summary>
    private sealed class Slot(Color32 first, Color32 second)
    {
        private readonly List<Rl.Texture2D> _retired = new();
        private Rl.Texture2D _texture;
        private Color32[] _pixels = [];
        private int _width;
        private int _height;

        public long Id => _texture.Id;

        public void Ensure(int width, int height)
        {
            if (_texture.Id != 0 && width == _width && height == _height) return;
            // The old texture is still drawn this frame, until the answer with the new handle arrives: freed next tick.
            if (_texture.Id != 0) _retired.Add(_texture);
            _width = width;
            _height = height;
            _pixels = new Color32[width * height];
            var image = Rl.Raylib.GenImageColor(width, height, new Rl.Color(0, 0, 0, 255));
            _texture = Rl.Raylib.LoadTextureFromImage(image);
            Rl.Raylib.UnloadImage(image);
            _pixels.AsSpan().Clear();
            Paint(0);
        }

        public void Fill(int offset)
        {
            FreeRetired();
            Paint(offset);
        }

        private void Paint(int offset)
        {
            if (_texture.Id == 0) return;
            for (int y = 0; y < _height; y++)
            {
                int row = y * _width;
                for (int x = 0; x < _width; x++)
                    _pixels[row + x] = (((x + offset) / CellSize + y / CellSize) & 1) == 0 ? first : second;
            }
            Rl.Raylib.UpdateTexture(_texture, _pixels);
        }

        public void Free()
        {
            FreeRetired();
            if (_texture.Id != 0) Rl.Raylib.UnloadTexture(_texture);
            _texture = default;
        }

        private void FreeRetired()
        {
            foreach (var t in _retired) Rl.Raylib.UnloadTexture(t);
            _retired.Clear();
        }
    }
}

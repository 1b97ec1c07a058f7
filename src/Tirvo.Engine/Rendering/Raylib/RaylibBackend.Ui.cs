// The window's UI pass, drawn over what the cameras drew: every visible UI graphic in draw order
// (Ui.UiScene), images as quads of their texture tinted by their colour (the colour alone without
// one), texts as lines of glyphs (Ui.TextLayout) from a glyph atlas per font and pixel size, and
// everything under a RectMask2D cut to the mask's screen rectangle with the scissor test. An
// atlas holds the printable ASCII range plus every character its texts have needed so far; a text
// with a new character builds the atlas again. Atlases are freed with the window.
using System.Numerics;
using System.Text;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibBackend
{
    private readonly List<Ui.UiQuad> _uiQuads = new();
    private readonly Dictionary<(Font Font, int Size), GpuFont> _fonts = new();
    private Rect? _uiClip;

    private void DrawUi()
    {
        Ui.UiScene.CollectQuads(_uiQuads);
        if (_uiQuads.Count == 0) return;
        float h = Rl.Raylib.GetScreenHeight();
        // Both windings draw: a rectangle mirrored by its transform still shows.
        Rl.Rlgl.DisableBackfaceCulling();
        _uiClip = null;
        try
        {
            for (int i = 0; i < _uiQuads.Count; i++)
            {
                var q = _uiQuads[i];
                SetUiClip(q.clip, h);
                if (q.clip is { width: <= 0 } or { height: <= 0 }) continue;
                if (q.graphic is Ui.Text text) DrawText(text, q, h);
                else DrawQuad(q, h);
            }
        }
        finally
        {
            Rl.Rlgl.DrawRenderBatchActive();
            if (_uiClip != null) Rl.Raylib.EndScissorMode();
            _uiClip = null;
            Rl.Rlgl.EnableBackfaceCulling();
            _uiQuads.Clear();
        }
    }

    private void SetUiClip(Rect? clip, float screenHeight)
    {
        if (clip == _uiClip) return;
        Rl.Rlgl.DrawRenderBatchActive();
        _uiClip = clip;
        if (clip is not { } c)
        {
            Rl.Raylib.EndScissorMode();
            return;
        }
        int x0 = (int)MathF.Floor(c.x), x1 = (int)MathF.Ceiling(c.xMax);
        int yTop = (int)MathF.Floor(screenHeight - c.yMax), yBottom = (int)MathF.Ceiling(screenHeight - c.y);
        Rl.Raylib.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
    }

    private void DrawQuad(Ui.UiQuad q, float h)
    {
        Color32 c = q.color;
        var texture = q.texture == null ? _white : GetTexture(q.texture);
        // Texture rows run bottom first, so the lower edge takes v = 0; a sprite's region counts from there too.
        var uv = q.uv ?? new Rect(0, 0, 1, 1);
        float u0 = uv.x, v0 = uv.y, u1 = uv.x + uv.width, v1 = uv.y + uv.height;
        Rl.Rlgl.SetTexture(texture.Id);
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        Rl.Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rl.Rlgl.TexCoord2f(u0, v1);
        Rl.Rlgl.Vertex2f(q.upperLeft.x, h - q.upperLeft.y);
        Rl.Rlgl.TexCoord2f(u0, v0);
        Rl.Rlgl.Vertex2f(q.lowerLeft.x, h - q.lowerLeft.y);
        Rl.Rlgl.TexCoord2f(u1, v0);
        Rl.Rlgl.Vertex2f(q.lowerRight.x, h - q.lowerRight.y);
        Rl.Rlgl.TexCoord2f(u1, v1);
        Rl.Rlgl.Vertex2f(q.upperRight.x, h - q.upperRight.y);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    private void DrawText(Ui.Text text, Ui.UiQuad q, float h)
    {
        var value = text.text;
        if (string.IsNullOrEmpty(value)) return;
        int size = text.fontSize;
        var font = text.fontInUse;
        // Texts lie flat on the screen: their box is the bounds of the rectangle's corners.
        float left = MathF.Min(MathF.Min(q.lowerLeft.x, q.upperLeft.x), MathF.Min(q.upperRight.x, q.lowerRight.x));
        float right = MathF.Max(MathF.Max(q.lowerLeft.x, q.upperLeft.x), MathF.Max(q.upperRight.x, q.lowerRight.x));
        float bottom = MathF.Min(MathF.Min(q.lowerLeft.y, q.upperLeft.y), MathF.Min(q.upperRight.y, q.lowerRight.y));
        float top = MathF.Max(MathF.Max(q.lowerLeft.y, q.upperLeft.y), MathF.Max(q.upperRight.y, q.lowerRight.y));
        float width = right - left;
        _measureFont = font;
        _measureSize = size;
        var lines = text.Layout.Get(value, width, size, font, text.horizontalOverflow == Ui.HorizontalWrapMode.Wrap, _measure ??= MeasureForLayout);
        float lineHeight = size * text.lineSpacing;
        float blockHeight = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + size;
        int anchor = (int)text.alignment;
        int column = anchor % 3, row = anchor / 3;
        // In the library's top-down pixels.
        float y = row switch
        {
            0 => h - top,
            1 => h - top + ((top - bottom) - blockHeight) / 2f,
            _ => h - bottom - blockHeight,
        };
        Color32 c = text.color;
        var color = new Rl.Color(c.r, c.g, c.b, c.a);
        for (int i = 0; i < lines.Count; i++, y += lineHeight)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float lineWidth = column == 0 ? 0 : MeasureLine(font, size, line);
            float x = column switch
            {
                0 => left,
                1 => left + (width - lineWidth) / 2f,
                _ => right - lineWidth,
            };
            DrawLine(font, size, line, new Vector2(MathF.Round(x), MathF.Round(y)), color);
        }
    }

    private Font? _measureFont;
    private int _measureSize;
    private Func<string, float>? _measure;
    private readonly List<(Font Font, string Text)> _runs = new();

    private float MeasureForLayout(string line) => MeasureLine(_measureFont, _measureSize, line);

    private float MeasureLine(Font? font, int size, string line)
    {
        if (font == null) return Rl.Raylib.MeasureTextEx(Rl.Raylib.GetFontDefault(), line, size, 1).X;
        SplitRuns(font, line);
        float w = 0;
        foreach (var (f, run) in _runs) w += Rl.Raylib.MeasureTextEx(GetFont(f, size, run), run, size, 0).X;
        return w;
    }

    private void DrawLine(Font? font, int size, string line, Vector2 at, Rl.Color color)
    {
        if (font == null)
        {
            Rl.Raylib.DrawTextEx(Rl.Raylib.GetFontDefault(), line, at, size, 1, color);
            return;
        }
        SplitRuns(font, line);
        foreach (var (f, run) in _runs)
        {
            var gpu = GetFont(f, size, run);
            Rl.Raylib.DrawTextEx(gpu, run, at, size, 0, color);
            at.x += Rl.Raylib.MeasureTextEx(gpu, run, size, 0).X;
        }
    }

    /// <summary>Cuts <paramref name="line"/> into runs of characters drawn by one font each (the font or a fallback); spaces stay with the run they are in.</summary>
    private void SplitRuns(Font font, string line)
    {
        _runs.Clear();
        Font? current = null;
        int start = 0;
        for (int i = 0; i < line.Length;)
        {
            Rune.DecodeFromUtf16(line.AsSpan(i), out var rune, out int used);
            var f = Rune.IsWhiteSpace(rune) && current != null ? current : font.For(rune.Value);
            if (current != null && f != current)
            {
                _runs.Add((current, line[start..i]));
                start = i;
            }
            current = f;
            i += used;
        }
        if (current != null) _runs.Add((current, line[start..]));
    }

    private Rl.Font GetFont(Font? font, int size, string text)
    {
        if (font == null) return Rl.Raylib.GetFontDefault();
        if (!_fonts.TryGetValue((font, size), out var gpu))
        {
            gpu = new GpuFont();
            for (int cp = 32; cp < 127; cp++) gpu.Codepoints.Add(cp);
            _fonts[(font, size)] = gpu;
            gpu.Stale = true;
        }
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && gpu.Codepoints.Add(rune.Value)) gpu.Stale = true;
        if (gpu.Stale)
        {
            gpu.Stale = false;
            if (gpu.Loaded) Rl.Raylib.UnloadFont(gpu.Font);
            var codepoints = new int[gpu.Codepoints.Count];
            gpu.Codepoints.CopyTo(codepoints);
            gpu.Font = Rl.Raylib.LoadFontFromMemory(font.FileType, font.Data, size, codepoints, codepoints.Length);
            gpu.Loaded = Rl.Raylib.IsFontValid(gpu.Font);
            if (!gpu.Loaded) Diagnostics.Log.Error($"Text: font '{font.name}' at {size} px could not be loaded; drawing with the built-in font.");
            else Rl.Raylib.SetTextureFilter(gpu.Font.Texture, Rl.TextureFilter.Bilinear);
        }
        return gpu.Loaded ? gpu.Font : Rl.Raylib.GetFontDefault();
    }

    private void UnloadUiFonts()
    {
        foreach (var gpu in _fonts.Values)
            if (gpu.Loaded) Rl.Raylib.UnloadFont(gpu.Font);
        _fonts.Clear();
    }

    /// <summary>A glyph atlas of one font at one pixel size and the characters it holds.</summary>
    private sealed class GpuFont
    {
        public Rl.Font Font;
        public readonly HashSet<int> Codepoints = new();
        public bool Loaded;
        public bool Stale;
    }
}

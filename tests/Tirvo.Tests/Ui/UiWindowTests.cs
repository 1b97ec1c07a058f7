// The window's UI pass under a real display: image rectangles drawn in their colour over what the
// cameras drew, later siblings over earlier ones, hidden elements not drawn; textures tinted by the
// image's colour; rect masks cutting what lies under them; texts drawn in their colour.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Engine.Ui;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Ui;

/// <summary>
/// Draws small scenes in a real 160 x 120 window and compares pixels read back from the screen.
/// Tests build a camera and a canvas, step the world once so that a frame is drawn, then call
/// ReadScreen and check chosen points. xUnit constructs the class anew for each test, so a test
/// gets its own backend and world from the constructor. Canvas units match screen pixels one to one
/// here, with y counted from the bottom, so the coordinates passed to Rect can be compared directly
/// with those passed to GetPixel.
/// </summary>
[Collection("Serial")]
public sealed class UiWindowTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 120;

    private readonly RaylibBackend? _backend;
    private readonly World? _world;

    public UiWindowTests()
    {
        // Without a display no window is opened and both fields stay null. The test bodies use
        // them with the null-forgiving operator, so they can run only where DISPLAY is set.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _backend = new RaylibBackend("ui test", Width, Height);
        _world = new World(_backend);
    }

    /// <summary>
    /// The world is null when the constructor returned early, and then there is nothing to dispose.
    /// </summary>
    public void Dispose() => _world?.Dispose();

    /// <summary>
    /// Zero anchors and a zero pivot make lowerLeft the offset from the parent's lower-left corner
    /// to this rectangle's own. The covered pixels can thus be read off the arguments: (40, 30)
    /// with size (80, 60) spans x 40 to 120 and y 30 to 90.
    /// </summary>
    private static SceneObject Rect(Canvas canvas, Vector2 lowerLeft, Vector2 size, Color color)
    {
        var o = new SceneObject("Rect");
        o.transform.SetParent(canvas.transform, false);
        o.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = Vector2.zero;
            r.pivot = Vector2.zero;
            r.sizeDelta = size;
            r.anchoredPosition = lowerLeft;
        });
        o.AddComponent<Image>(i => i.color = color);
        return o;
    }

    /// <summary>
    /// Tolerates a difference of up to 8 per channel and ignores alpha.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.r - b.r) <= 8 && Math.Abs(a.g - b.g) <= 8 && Math.Abs(a.b - b.b) <= 8;

    [DisplayFact]
    public void Images_draw_in_their_colour_over_the_camera_with_later_ones_on_top()
    {
        new SceneObject("Camera").AddComponent<Camera>(c => c.backgroundColor = Color.blue);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Rect(canvas, new Vector2(0, 0), new Vector2(80, 60), Color.red);
        Rect(canvas, new Vector2(40, 30), new Vector2(80, 60), Color.green);
        // Covers x 120 to 160 and y 90 to 120, the corner where (150, 110) is read below; if the
        // inactive object were drawn, that pixel would be white instead of the camera's blue.
        var hidden = Rect(canvas, new Vector2(120, 90), new Vector2(40, 30), Color.white);
        hidden.SetActive(false);
        _world!.Step(0.016f);
        var frame = _backend!.ReadScreen()!;

        Color32 red = Color.red, green = Color.green, blue = Color.blue;
        Assert.True(Near(frame.GetPixel(10, 10), red), $"lower-left is {frame.GetPixel(10, 10)}");
        // This point lies in both rectangles, since red spans 80 x 60 from the origin and green
        // starts at (40, 30). Green must win because it was added later.
        Assert.True(Near(frame.GetPixel(60, 45), green), $"overlap is {frame.GetPixel(60, 45)}");
        Assert.True(Near(frame.GetPixel(150, 110), blue), $"upper-right is {frame.GetPixel(150, 110)}");
        Assert.True(Near(frame.GetPixel(10, 110), blue), $"upper-left is {frame.GetPixel(10, 110)}");
    }

    [DisplayFact]
    public void An_image_draws_its_texture_upright_and_tinted_by_its_colour()
    {
        new SceneObject("Camera").AddComponent<Camera>(c => c.backgroundColor = Color.blue);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Lower half red, upper half white (rows run bottom first).
        var texture = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                texture.SetPixel(x, y, y < 2 ? new Color32(255, 0, 0, 255) : new Color32(255, 255, 255, 255));
        texture.Apply();
        Rect(canvas, Vector2.zero, new Vector2(80, 120), Color.white).GetComponent<Image>()!.texture = texture;
        // The tint multiplies channel by channel: red (255, 0, 0) times (0, 1, 0) gives black, and
        // white gives pure green.
        var tinted = Rect(canvas, new Vector2(80, 0), new Vector2(80, 120), new Color(0, 1, 0, 1));
        tinted.GetComponent<Image>()!.texture = texture;
        _world!.Step(0.016f);
        var frame = _backend!.ReadScreen()!;

        // The 4 texture rows stretch over 120 pixels, 30 each, so the halves meet at y = 60.
        // Heights 25 and 95 lie between the centres of two rows of equal colour (15 and 45, 75 and
        // 105), so blending neighbouring rows cannot change the result.
        Assert.True(Near(frame.GetPixel(40, 25), new Color32(255, 0, 0, 255)), $"lower part is {frame.GetPixel(40, 25)}");
        Assert.True(Near(frame.GetPixel(40, 95), new Color32(255, 255, 255, 255)), $"upper part is {frame.GetPixel(40, 95)}");
        Assert.True(Near(frame.GetPixel(120, 25), new Color32(0, 0, 0, 255)), $"green-tinted red is {frame.GetPixel(120, 25)}");
        Assert.True(Near(frame.GetPixel(120, 95), new Color32(0, 255, 0, 255)), $"green-tinted white is {frame.GetPixel(120, 95)}");
    }

    [DisplayFact]
    public void An_image_with_a_sprite_draws_only_the_sprites_region_of_the_texture()
    {
        new SceneObject("Camera").AddComponent<Camera>(c => c.backgroundColor = Color.blue);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Lower half red, upper half white (rows run bottom first); big enough that filtering stays inside a half.
        var texture = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                texture.SetPixel(x, y, y < 32 ? new Color32(255, 0, 0, 255) : new Color32(255, 255, 255, 255));
        texture.Apply();
        var pivot = new Vector2(0.5f, 0.5f);
        // The sprite's region is in texture pixels counted from the bottom, so y = 32 with height
        // 32 selects the white half, and y = 0 in the next sprite the red one.
        Rect(canvas, Vector2.zero, new Vector2(80, 120), Color.white).GetComponent<Image>()!.sprite =
            Sprite.Create(texture, new Tirvo.Engine.Rendering.Rect(0, 32, 64, 32), pivot);
        Rect(canvas, new Vector2(80, 0), new Vector2(80, 120), Color.white).GetComponent<Image>()!.sprite =
            Sprite.Create(texture, new Tirvo.Engine.Rendering.Rect(0, 0, 64, 32), pivot);
        _world!.Step(0.016f);
        var frame = _backend!.ReadScreen()!;

        // Samples near the bottom, middle and top, because the region must fill the full height.
        // Were the whole texture drawn, the left image would be red at y = 10 and the right one
        // white at y = 110.
        foreach (int y in new[] { 10, 60, 110 })
        {
            Assert.True(Near(frame.GetPixel(40, y), new Color32(255, 255, 255, 255)), $"upper-half sprite at y={y} is {frame.GetPixel(40, y)}");
            Assert.True(Near(frame.GetPixel(120, y), new Color32(255, 0, 0, 255)), $"lower-half sprite at y={y} is {frame.GetPixel(120, y)}");
        }
    }

    [DisplayFact]
    public void A_rect_mask_cuts_what_lies_under_it_to_its_rectangle()
    {
        new SceneObject("Camera").AddComponent<Camera>(c => c.backgroundColor = Color.blue);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var frameObject = Rect(canvas, new Vector2(40, 30), new Vector2(80, 60), Color.green);
        frameObject.AddComponent<RectMask2D>();
        var child = Rect(canvas, Vector2.zero, new Vector2(160, 40), Color.red);
        // Passing false keeps the local layout, so the child's zero offset now counts from the
        // mask's corner. Uncut, it would span x 40 to 200 and y 30 to 70; the mask ends it at x =
        // 120.
        child.transform.SetParent(frameObject.transform, false);
        _world!.Step(0.016f);
        var frame = _backend!.ReadScreen()!;

        Color32 red = Color.red, blue = Color.blue, green = Color.green;
        Assert.True(Near(frame.GetPixel(60, 50), red), $"inside the mask is {frame.GetPixel(60, 50)}");
        Assert.True(Near(frame.GetPixel(10, 20), blue), $"left of the mask is {frame.GetPixel(10, 20)}");
        // The uncut child would cover this point, so blue here shows that the mask works. The next
        // point, at y = 80, is above the child but within the mask object, whose own green image
        // stays visible.
        Assert.True(Near(frame.GetPixel(150, 35), blue), $"right of the mask is {frame.GetPixel(150, 35)}");
        Assert.True(Near(frame.GetPixel(60, 80), green), $"the mask's own image is {frame.GetPixel(60, 80)}");
    }

    [DisplayFact]
    public void A_text_draws_glyphs_in_its_colour_inside_its_rectangle_including_cjk()
    {
        new SceneObject("Camera").AddComponent<Camera>(c => c.backgroundColor = Color.black);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Counts yellow pixels in a half-open range: strong red with little blue. The white of an
        // Image fails on blue and the black background on red; green is not checked.
        int Lit(Texture2D f, int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (f.GetPixel(x, y).r > 128 && f.GetPixel(x, y).b < 80) n++;
            return n;
        }
        var latin = Rect(canvas, new Vector2(0, 60), new Vector2(160, 60), Color.white);
        // Rect always adds a white Image. It is removed at once, before the step, so that the
        // frame shows the glyphs alone.
        SceneObject.DestroyImmediate(latin.GetComponent<Image>());
        latin.AddComponent<Text>(t => { t.text = "Hello"; t.fontSize = 30; t.color = new Color(1, 1, 0, 1); });
        // The Latin text has the upper half of the window and this one the lower half, so their
        // pixels can be counted separately.
        var cjk = Rect(canvas, new Vector2(0, 0), new Vector2(160, 60), Color.white);
        SceneObject.DestroyImmediate(cjk.GetComponent<Image>());
        cjk.AddComponent<Text>(t => { t.text = "你好"; t.fontSize = 30; t.color = new Color(1, 1, 0, 1); });
        _world!.Step(0.016f);
        var frame = _backend!.ReadScreen()!;

        Assert.True(Lit(frame, 0, 60, 160, 120) > 100, "no yellow glyph pixels in the Latin text");
        Assert.True(Lit(frame, 0, 0, 160, 60) > 100, "no yellow glyph pixels in the CJK text");
        // Two full-width characters at size 30 take about 60 units from the left edge, so nothing
        // yellow may appear from x = 100 on.
        Assert.Equal(0, Lit(frame, 100, 0, 160, 60));
    }
}

// The window's UI pass under a real display: image rectangles drawn in their colour over what the
// cameras drew, later siblings over earlier ones, hidden elements not drawn.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Ui;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Ui;

[Collection("Display")]
public sealed class UiWindowTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 120;

    private readonly RaylibBackend? _backend;
    private readonly World? _world;

    public UiWindowTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _backend = new RaylibBackend("ui test", Width, Height);
        _world = new World(_backend);
    }

    public void Dispose() => _world?.Dispose();

    private static SceneObject Rect(Canvas canvas, Vector2 lowerLeft, Vector2 size, Color color)
    {
        var o = new SceneObject("Rect");
        o.transform.SetParent(canvas.transform, false);
        o.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = Vector2.Zero;
            r.pivot = Vector2.Zero;
            r.sizeDelta = size;
            r.anchoredPosition = lowerLeft;
        });
        o.AddComponent<Image>(i => i.color = color);
        return o;
    }

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.r - b.r) <= 8 && Math.Abs(a.g - b.g) <= 8 && Math.Abs(a.b - b.b) <= 8;

    [DisplayFact]
    public void Images_draw_in_their_colour_over_the_camera_with_later_ones_on_top()
    {
        new SceneObject("Camera").AddComponent<Camera>(c => c.backgroundColor = Color.blue);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Rect(canvas, new Vector2(0, 0), new Vector2(80, 60), Color.red);
        Rect(canvas, new Vector2(40, 30), new Vector2(80, 60), Color.green);
        var hidden = Rect(canvas, new Vector2(120, 90), new Vector2(40, 30), Color.white);
        hidden.SetActive(false);
        _world!.Step(0.016f);
        var frame = _backend!.ReadScreen()!;

        Color32 red = Color.red, green = Color.green, blue = Color.blue;
        Assert.True(Near(frame.GetPixel(10, 10), red), $"lower-left is {frame.GetPixel(10, 10)}");
        Assert.True(Near(frame.GetPixel(60, 45), green), $"overlap is {frame.GetPixel(60, 45)}");
        Assert.True(Near(frame.GetPixel(150, 110), blue), $"upper-right is {frame.GetPixel(150, 110)}");
        Assert.True(Near(frame.GetPixel(10, 110), blue), $"upper-left is {frame.GetPixel(10, 110)}");
    }
}

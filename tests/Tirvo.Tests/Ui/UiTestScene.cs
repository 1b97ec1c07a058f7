// A headless world of 800 x 600 with one overlay canvas and a simulated pointer, plus helpers to
// add UI rectangles, move and press the pointer and step frames.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Ui;

namespace Tirvo.Tests.Ui;

public sealed class UiTestScene : IDisposable
{
    public const float Frame = 0.02f;

    public UiTestScene(int width = 800, int height = 600)
    {
        World = new World(new HeadlessBackend(width, height));
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        UiEventSystem.current.pointer = Pointer;
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public SimulatedPointer Pointer { get; } = new();

    /// <summary>A rectangle with an Image under <paramref name="parent"/> (the canvas when null), centred anchors and pivot.</summary>
    public SceneObject Add(string name, Vector2 position, Vector2 size, Component? parent = null, bool image = true)
    {
        var o = new SceneObject(name);
        o.transform.SetParent((parent ?? Canvas).transform, false);
        o.AddComponent<RectTransform>(rt =>
        {
            rt.sizeDelta = size;
            rt.anchoredPosition = position;
        });
        if (image) o.AddComponent<Image>();
        return o;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public void MoveTo(float x, float y)
    {
        Pointer.MoveTo(x, y);
        Step();
    }

    public void Press(int button = 0)
    {
        Pointer.Press(button);
        Step();
    }

    public void Release(int button = 0)
    {
        Pointer.Release(button);
        Step();
    }

    /// <summary>Presses at (x0, y0), moves in <paramref name="steps"/> frames to (x1, y1) and, unless told otherwise, releases there.</summary>
    public void DragFromTo(float x0, float y0, float x1, float y1, int steps = 4, int button = 0, bool release = true)
    {
        MoveTo(x0, y0);
        Press(button);
        for (int i = 1; i <= steps; i++) MoveTo(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
        if (release) Release(button);
    }

    public void Dispose() => World.Dispose();
}

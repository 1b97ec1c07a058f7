// Layout of rect transforms inside canvases, world corners, screen-point containment through
// nested, rotated and scaled parents, camera canvases and the world-to-viewport conversion.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Ui;

namespace Tirvo.Tests.Ui;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiTestScene _ui = new();
    /// <summary>
    /// One buffer that each GetWorldCorners call overwrites, so it must be read before the next
    /// call.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Reads corner 0 as the lower left and corner 2 as the upper right, which gives a true box
    /// only for rectangles that are not rotated.
    /// </summary>
    private (Vector2 Min, Vector2 Max) WorldBox(SceneObject o)
    {
        o.GetComponent<RectTransform>()!.GetWorldCorners(_corners);
        return (new Vector2(_corners[0].x, _corners[0].y), new Vector2(_corners[2].x, _corners[2].y));
    }

    /// <summary>
    /// Allows a distance of 0.001 for float rounding in the world positions.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void An_overlay_canvas_covers_the_screen_divided_by_its_scale()
    {
        var canvasRect = _ui.Canvas.rectTransform;
        // The canvas rectangle is measured from its centre pivot, so it runs from -400,-300, while
        // its world corners run from 0,0 to 800,600.
        Assert.Equal(new Rect(-400, -300, 800, 600), canvasRect.rect);
        var (min, max) = WorldBox(_ui.Canvas.sceneObject);
        Near(Vector2.zero, min);
        Near(new Vector2(800, 600), max);

        _ui.Canvas.scaleFactor = 2f;
        _ui.Step();
        // 800 x 600 divided by 2. The scale multiplies it back, so the world corners below are the
        // same as before.
        Assert.Equal(new Vector2(400, 300), canvasRect.sizeDelta);
        (min, max) = WorldBox(_ui.Canvas.sceneObject);
        Near(Vector2.zero, min);
        Near(new Vector2(800, 600), max);
    }

    [Fact]
    public void Anchors_pivot_and_size_place_nested_rectangles_in_their_parents()
    {
        var panel = _ui.Add("Panel", Vector2.zero, new Vector2(-20, -20));
        var panelRect = panel.GetComponent<RectTransform>()!;
        // With the anchors stretched over the canvas, the size of -20,-20 is added to the
        // parent's: 780 x 580, or 10 to 790 by 10 to 590 on screen.
        panelRect.anchorMin = Vector2.zero;
        panelRect.anchorMax = Vector2.one;
        var label = _ui.Add("Label", new Vector2(5, -5), new Vector2(50, 20), panelRect);
        var labelRect = label.GetComponent<RectTransform>()!;
        labelRect.anchorMin = labelRect.anchorMax = new Vector2(0, 1);
        labelRect.pivot = new Vector2(0, 1);
        // Set after the anchors and pivot, so it counts from Panel's top left corner at 10,590.
        // The label's top left is then 15,585, and its 50 x 20 size gives the corners 15,565 and
        // 65,585.
        labelRect.anchoredPosition = new Vector2(5, -5);

        Assert.Equal(new Rect(-390, -290, 780, 580), panelRect.rect);
        var (min, max) = WorldBox(label);
        Near(new Vector2(15, 565), min);
        Near(new Vector2(65, 585), max);

        // A stretched parent that grows carries its anchored children along.
        panelRect.sizeDelta = new Vector2(-100, -100);
        (min, max) = WorldBox(label);
        // Panel is now 700 x 500 with its top left at 50,550. The label's top left follows to
        // 55,545, and its lower edge is 20 below that.
        Near(new Vector2(55, 525), min);
        Assert.Equal(new Vector2(5, -5), labelRect.anchoredPosition);
    }

    [Fact]
    public void A_local_position_written_into_the_transform_moves_the_rectangle()
    {
        var box = _ui.Add("Box", new Vector2(10, 10), new Vector2(40, 40));
        var rt = box.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        box.transform.localPosition = new Vector3(-380, 280, 0);
        // Local positions count from the canvas centre, where the top left anchor is -400,300.
        // From there, -380,280 is 20 to the right and 20 down.
        Assert.Equal(new Vector2(20, -20), rt.anchoredPosition);
        var (min, _) = WorldBox(box);
        Near(new Vector2(0, 560), min);
    }

    /// <summary>
    /// The square is 100 wide after scaling and turned by 45 degrees, so it reaches 70.7 from the
    /// centre along the screen axes but only 50 along the diagonals. 460 is 60 away and inside,
    /// 445,345 is 63.6 away on a diagonal and outside, and 371 is just past the tip.
    /// </summary>
    [Theory]
    [InlineData(400, 300, true)]
    [InlineData(460, 300, true)]   // along the rotated square's diagonal
    [InlineData(445, 345, false)]  // inside the unrotated square, outside the rotated one
    [InlineData(400, 371, false)]
    public void Containment_follows_rotated_and_scaled_parents(float x, float y, bool inside)
    {
        var holder = _ui.Add("Holder", Vector2.zero, new Vector2(10, 10), image: false);
        holder.transform.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.forward, MathF.PI / 4);
        holder.transform.localScale = new Vector3(2, 2, 1);
        var square = _ui.Add("Square", Vector2.zero, new Vector2(50, 50), holder.GetComponent<RectTransform>());
        Assert.Equal(inside, square.GetComponent<RectTransform>()!.ContainsScreenPoint(new Vector2(x, y)));
    }

    [Fact]
    public void A_camera_canvas_fills_the_view_at_its_plane_and_hits_through_the_camera()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>(c => c.fieldOfView = 60f);
        _ui.Canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
        _ui.Canvas.worldCamera = cam;
        _ui.Canvas.planeDistance = 10f;
        var center = _ui.Add("Center", Vector2.zero, new Vector2(100, 100));
        var rt = center.GetComponent<RectTransform>()!;

        Assert.True(rt.ContainsScreenPoint(new Vector2(400, 300), cam));
        // This point and the next are the ones used for the rotated square, with opposite results:
        // here the rectangle is upright and covers 350 to 450 by 250 to 350.
        Assert.True(rt.ContainsScreenPoint(new Vector2(445, 345), cam));
        Assert.False(rt.ContainsScreenPoint(new Vector2(460, 300), cam));
        // The layout size stays in screen pixels although the canvas now stands in the camera's
        // view.
        Assert.Equal(new Vector2(800, 600), _ui.Canvas.rectTransform.sizeDelta);

        _ui.Canvas.rectTransform.GetWorldCorners(_corners);
        foreach (var c in _corners) Assert.Equal(10f, c.z, 3);
        // The canvas corner has to meet the corner of the view, 1,1, and the z of a viewport point
        // is its distance from the camera, here the plane distance.
        var topRight = UiGeometry.WorldToViewportPoint(cam, _corners[2]);
        Assert.Equal(1f, topRight.x, 3);
        Assert.Equal(1f, topRight.y, 3);
        Assert.Equal(10f, topRight.z, 3);
        var screen = UiGeometry.WorldToScreenPoint(cam, center.transform.position);
        Near(new Vector2(400, 300), new Vector2(screen.x, screen.y));
    }

    [Fact]
    public void Corner_arrays_shorter_than_four_are_refused_with_the_length()
    {
        // Three is the longest array that is still too short for the four corners.
        var ex = Assert.Throws<ArgumentException>(() => _ui.Canvas.rectTransform.GetWorldCorners(new Vector3[3]));
        Assert.Contains("has 3", ex.Message);
    }
}

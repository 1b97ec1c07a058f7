// The scroll rect stepped frame by frame under a simulated pointer: content following drags,
// elastic and clamped edges, inertia, the wheel, normalized positions and the hooks a derived list
// overrides. The viewport is 200 x 200 in the middle of an 800 x 600 screen (x 300..500,
// y 200..400); the content is 200 x 600, pinned by its top edge to the viewport's top.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Ui;

namespace Tirvo.Tests.Ui;

/// <summary>
/// The content is 400 taller than the viewport, so its y runs from 0 at the top of the list to 400
/// at the end. The normalized position runs the other way, 1 at the top and 0 at the end: y is (1 -
/// fraction) x 400.
/// </summary>
public sealed class ScrollRectTests : IDisposable
{
    private readonly UiTestScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Horizontal scrolling and inertia are off unless configure, which runs last, turns them on.
    /// Without inertia the content rests where a drag inside the bounds leaves it, so tests can
    /// compare exact positions. One frame passes before the caller gets the component.
    /// </summary>
    private T Build<T>(Action<T>? configure = null) where T : ScrollRect, new()
    {
        var view = _ui.Add("View", Vector2.zero, new Vector2(200, 200));
        var content = _ui.Add("Content", Vector2.zero, new Vector2(200, 600), view.GetComponent<RectTransform>());
        var rt = content.GetComponent<RectTransform>()!;
        // Anchor and pivot both sit at the top centre, which makes y 0 mean that the top edges
        // meet.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = Vector2.zero;
        var scroll = view.AddComponent<T>(s =>
        {
            s.content = rt;
            s.horizontal = false;
            s.inertia = false;
            configure?.Invoke(s);
        });
        _ui.Step();
        return scroll;
    }

    private static float Y(ScrollRect s) => s.content!.anchoredPosition.y;

    [Fact]
    public void The_content_follows_a_drag_along_the_enabled_axis_only()
    {
        var scroll = Build<ScrollRect>();
        _ui.DragFromTo(400, 300, 450, 400);
        // The content moves by the full 100 of the pointer, with nothing lost to the drag
        // threshold, and the 50 sideways is dropped.
        Assert.Equal(new Vector2(0, 100), scroll.content!.anchoredPosition);
        Assert.False(scroll.dragging);
    }

    [Fact]
    public void Elastic_content_pulled_past_an_edge_lags_the_pointer_and_springs_back_after_release()
    {
        var scroll = Build<ScrollRect>();
        _ui.DragFromTo(400, 300, 400, 200, release: false);
        float pulled = Y(scroll);
        // Content that followed the pointer rigidly would be at -100. The range asks for a visible
        // pull that is still clearly less than that.
        Assert.InRange(pulled, -99f, -10f);
        _ui.Release();
        float last = Y(scroll);
        for (int i = 0; i < 60; i++)
        {
            _ui.Step();
            // Each frame must bring the content no further from the edge than the one before, so a
            // spring that swings back fails here. The range check after the loop also rules out
            // ending above 0.
            Assert.True(Y(scroll) >= last, $"the spring went back from {last} to {Y(scroll)}");
            last = Y(scroll);
        }
        Assert.InRange(Y(scroll), -0.01f, 0f);
        Assert.Equal(0f, scroll.velocity.y);
    }

    [Fact]
    public void Clamped_content_stops_at_the_edges()
    {
        var scroll = Build<ScrollRect>(s => s.movementType = ScrollMovement.Clamped);
        _ui.DragFromTo(400, 300, 400, 200, release: false);
        Assert.Equal(0f, Y(scroll));
        _ui.Release();
        // The content moves up 180 per drag, so three drags ask for 540 and the clamp holds it at
        // 400. One drag cannot do it, since the viewport is only 200 high.
        _ui.DragFromTo(400, 210, 400, 390, steps: 1);
        _ui.DragFromTo(400, 210, 400, 390, steps: 1);
        _ui.DragFromTo(400, 210, 400, 390, steps: 1);
        Assert.Equal(400f, Y(scroll));
    }

    [Fact]
    public void Inertia_carries_the_content_on_after_release_until_it_stops_inside_the_bounds()
    {
        var scroll = Build<ScrollRect>(s => s.inertia = true);
        _ui.DragFromTo(400, 210, 400, 290, steps: 2);
        float released = Y(scroll);
        _ui.Step();
        Assert.True(Y(scroll) > released, $"no glide: {Y(scroll)} after release at {released}");
        float speed = scroll.velocity.y;
        _ui.Step(5);
        // After five more frames the glide must still be going and be no faster than before. The
        // 600 frames that follow give it time to stop completely.
        Assert.InRange(scroll.velocity.y, 0.001f, speed);
        _ui.Step(600);
        Assert.Equal(Vector2.zero, scroll.velocity);
        Assert.InRange(Y(scroll), 0f, 400f);
    }

    [Theory]
    [InlineData(0f, 400f)]
    [InlineData(0.5f, 200f)]
    [InlineData(1f, 0f)]
    public void A_normalized_position_places_the_content_within_its_scrollable_range(float fraction, float y)
    {
        var scroll = Build<ScrollRect>();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = fraction;
        Assert.Equal(y, Y(scroll), 3);
        Assert.Equal(fraction, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_fraction_that_is_not_a_number_leaves_the_content_where_it_is()
    {
        var scroll = Build<ScrollRect>();
        // Moves to the middle first, so that an ignored value can be told from a jump to either
        // end.
        scroll.verticalNormalizedPosition = 0.5f;
        scroll.verticalNormalizedPosition = float.NaN;
        Assert.Equal(200f, Y(scroll), 3);
    }

    [Fact]
    public void The_wheel_turned_towards_the_user_moves_down_the_list()
    {
        var scroll = Build<ScrollRect>();
        _ui.MoveTo(400, 300);
        _ui.Pointer.Scroll(new Vector2(0, -1));
        _ui.Step();
        // A negative turn raises y, and a higher y shows rows further down.
        Assert.Equal(20f, Y(scroll), 3);
    }

    [Fact]
    public void A_change_of_position_is_reported_with_the_new_normalized_position()
    {
        var scroll = Build<ScrollRect>();
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        _ui.DragFromTo(400, 300, 400, 500, steps: 2);
        // One more frame leaves room for a report that comes after the release. Only the last
        // value is compared: dragging up by 200 of the 400 gives 0.5.
        _ui.Step();
        Assert.NotEmpty(seen);
        Assert.Equal(0.5f, seen[^1].y, 3);
    }

    [Fact]
    public void A_derived_list_sees_every_move_positioning_drag_end_and_destruction_through_its_hooks()
    {
        var scroll = Build<HookedScroll>(s => s.inertia = true);
        _ui.DragFromTo(400, 300, 400, 360, steps: 3);
        _ui.Step(3);
        scroll.verticalNormalizedPosition = 0f;
        SceneObject.DestroyImmediate(scroll.sceneObject);

        // Three drag steps give the first three calls. Inertia may add more while the content
        // glides, so the rest of the list is checked by content and order, not by count.
        Assert.Equal(["SetContent", "SetContent", "SetContent"], scroll.Calls.Take(3));
        Assert.Contains("EndDrag", scroll.Calls);
        Assert.True(scroll.Calls.IndexOf("EndDrag") > scroll.Calls.IndexOf("SetContent"));
        // Value 0 on axis 1, the vertical one, which places the content at the end of the list, y
        // 400.
        Assert.Contains("SetNormalized 0 1", scroll.Calls);
        Assert.Equal("Destroy", scroll.Calls[^1]);
        Assert.Equal(400f, scroll.LastPosition.y, 3);
    }

    /// <summary>
    /// Adds its line after the base call, so whatever hooks the base method calls in turn appear
    /// earlier in Calls.
    /// </summary>
    private sealed class HookedScroll : ScrollRect
    {
        public List<string> Calls { get; } = new();

        public Vector2 LastPosition { get; private set; }

        public override void OnEndDrag(PointerData eventData)
        {
            base.OnEndDrag(eventData);
            Calls.Add("EndDrag");
        }

        protected override void SetContentAnchoredPosition(Vector2 position)
        {
            base.SetContentAnchoredPosition(position);
            Calls.Add("SetContent");
            // Read back from the content and not taken from the argument, so it shows the position
            // the base class really applied.
            LastPosition = content!.anchoredPosition;
        }

        protected override void SetNormalizedPosition(float value, int axis)
        {
            base.SetNormalizedPosition(value, axis);
            Calls.Add($"SetNormalized {value} {axis}");
            LastPosition = content!.anchoredPosition;
        }

        protected internal override void OnDestroy() => Calls.Add("Destroy");
    }
}

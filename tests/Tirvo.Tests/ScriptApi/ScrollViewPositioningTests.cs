// Positioning the recycling scroll list by item index (clamped indices, both scroll axes, a list
// that fits its viewport) and the end-of-drag callback.
using System.Numerics;
using static Tirvo.Runtime.ScriptApi.ScrollView;

namespace Tirvo.Tests.ScriptApi;

/// <summary>
/// Checks ScrollTo on both axes and the ToEnd callback. The tests give the list its data with
/// UpdateData first, then move it and read the content's anchored position and the items shown.
/// Scrolling down raises y, and scrolling right lowers x.
/// </summary>
public sealed class ScrollViewPositioningTests
{
    /// <summary>
    /// Ten items make the content 500 high. Index 1000 becomes 9, at 9 * 50 = 450, so only the last
    /// item is left in view: the content is not held back at 500 - 150 = 350.
    /// </summary>
    [Theory]
    [InlineData(-3, 0f, new[] { 0, 1, 2 })]
    [InlineData(4, 200f, new[] { 4, 5, 6 })]
    [InlineData(1000, 450f, new[] { 9 })]
    public void ScrollTo_puts_the_clamped_item_at_the_viewport_top_and_shows_what_is_then_visible(int index, float y, int[] shown)
    {
        using var s = new ScrollViewScene().WithCallbacks();
        s.Count = 10;
        s.List.UpdateData(true);
        s.List.ScrollTo(index);

        Assert.Equal(0f, s.Content.anchoredPosition.x);
        Assert.Equal(y, s.Content.anchoredPosition.y, 2);
        Assert.Equal(shown, s.ShownIndices());
    }

    [Fact]
    public void ScrollTo_on_a_horizontal_list_puts_the_item_at_the_viewport_left()
    {
        using var s = new ScrollViewScene(ItemLayoutType.Horizontal).WithCallbacks();
        s.Count = 10;
        s.List.UpdateData(true);
        s.List.ScrollTo(4);

        // Four items of 100 lie to the left of item 4, so the content moves 400 left.
        Assert.Equal(-400f, s.Content.anchoredPosition.x, 2);
        Assert.Equal([4, 5, 6], s.ShownIndices());
    }

    [Theory]
    [InlineData(ItemLayoutType.Vertical, 3, 0f, -2f)] // content exactly as high as the viewport
    [InlineData(ItemLayoutType.Vertical, 2, 0f, -2f)] // lower than the viewport
    [InlineData(ItemLayoutType.Horizontal, 3, 0f, -2f)] // exactly as wide
    [InlineData(ItemLayoutType.Horizontal, 2, 0f, -2f)]
    public void ScrollTo_on_a_list_that_fits_its_viewport_brings_the_content_back_to_its_start(ItemLayoutType layout, int count, float x, float y)
    {
        using var s = new ScrollViewScene(layout).WithCallbacks();
        s.Count = count;
        s.List.UpdateData(true);
        // Two notches move the content 100 units off its start; without this, a ScrollTo that did
        // nothing would pass as well.
        s.Wheel(x, y);
        Assert.NotEqual(Vector2.zero, s.Content.anchoredPosition);

        s.List.ScrollTo(count - 1);
        Assert.Equal(Vector2.zero, s.Content.anchoredPosition);
        Assert.Equal(Enumerable.Range(0, count), s.ShownIndices());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_drag_that_ends_with_any_button_calls_ToEnd_once(int button)
    {
        using var s = new ScrollViewScene().WithCallbacks();
        int ended = 0;
        s.List.ToEnd = () => ended++;
        s.Count = 20;
        s.List.UpdateData(true);
        // The button stays down, so the ScrollTo and the wheel turn below happen during the drag
        // and must not count as its end.
        s.Ui.DragFromTo(400, 260, 400, 320, button: button, release: false);
        s.List.ScrollTo(5);
        s.Wheel(0, -1);
        Assert.Equal(0, ended);

        s.Ui.Release(button);
        Assert.Equal(1, ended);
        // Further frames after the release must not report the end again.
        s.Ui.Step(3);
        Assert.Equal(1, ended);
    }
}

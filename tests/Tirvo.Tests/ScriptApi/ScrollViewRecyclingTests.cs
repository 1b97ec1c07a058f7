// The recycling scroll list as its content moves and its data changes: views handed back to the
// pool and reused at the other end, the supply and take-back callbacks, pool sizes, refreshes
// after the count changes, deferred and immediate updates, and the failures the list reports.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Ui;
using static Tirvo.Runtime.ScriptApi.ScrollView;

namespace Tirvo.Tests.ScriptApi;

/// <summary>
/// Follows the list's views as the content moves and the data changes. The tests start from a
/// filled list or from a bare scene, act through the wheel, a drag, ScrollTo or an update request,
/// and then compare the shown items, the recorded callback calls and the pool's status text. One
/// wheel notch is 50 units: one item in a vertical list, half an item in a horizontal one.
/// Immediate updates run inside the call, while deferred ones need a Step of the UI before their
/// effect can be checked.
/// </summary>
public sealed class ScrollViewRecyclingTests
{
    /// <summary>
    /// The callbacks must be set before the update that reads them. The scene comes back with one
    /// count call and the first fills already recorded, and the caller must dispose it.
    /// </summary>
    private static ScrollViewScene Listed(int count, ItemLayoutType layout = ItemLayoutType.Vertical, int poolSize = 5)
    {
        var s = new ScrollViewScene(layout, poolSize).WithCallbacks();
        s.Count = count;
        s.List.UpdateData(true);
        return s;
    }

    [Fact]
    public void Moving_one_item_down_the_list_hands_the_top_view_back_and_reuses_it_for_the_item_entering_below()
    {
        using var s = Listed(20);
        var top = s.Shown()[0];
        s.Wheel(0, -1);

        Assert.Equal(new Vector2(0, 50), s.Content.anchoredPosition);
        Assert.Equal([1, 2, 3], s.ShownIndices());
        Assert.Equal([top], s.Recycled);
        // The same object serves item 3, which works only because the view of item 0 goes back to
        // the pool before the new one is taken.
        Assert.Equal((3, top), s.Filled[^1]);
        Assert.Same(top, s.Shown()[3]);
        // Item 3 has its lower edge at -(3 + 1) * 50 = -200.
        Assert.Equal(new Vector3(0, -200, 0), top.transform.localPosition);
        Assert.Equal(s.PoolStatus(3, 0, 5), s.List.itemPool!.ToString());
        // 1 and 3 match the two ends of the shown block, 0 and 4 the items just outside it.
        Assert.Equal([1, 3, 0, 4], s.List.Critical); // UpToShow keeps the larger of its old value and the hidden index
    }

    [Fact]
    public void Views_follow_the_content_both_ways_and_a_part_visible_item_at_each_end_gets_one()
    {
        using var s = Listed(20);
        // Half a notch is 25 units, so the viewport covers 25 to 175 and cuts through items 0 and
        // 3.
        s.Wheel(0, -0.5f);
        Assert.Equal([0, 1, 2, 3], s.ShownIndices());
        Assert.Equal(s.PoolStatus(4, 0, 5), s.List.itemPool!.ToString());

        // Now at 175 the viewport ends at 325, which cuts through items 3 and 6.
        s.Wheel(0, -3);
        Assert.Equal([3, 4, 5, 6], s.ShownIndices());
        // This goes back by 175 to the start, where three views are enough, and the fourth waits
        // in the pool.
        s.Wheel(0, 3.5f);
        Assert.Equal([0, 1, 2], s.ShownIndices());
        Assert.Equal(s.PoolStatus(3, 1, 5), s.List.itemPool!.ToString());
        // Four is the largest number shown at once, so no more views than that were ever made.
        Assert.Equal(4, s.Filled.Select(f => f.View).Distinct().Count());
    }

    [Fact]
    public void A_horizontal_list_recycles_along_x()
    {
        using var s = Listed(20, ItemLayoutType.Horizontal);
        var first = s.Shown()[0];
        s.Wheel(0, -1);

        Assert.Equal(new Vector2(-50, 0), s.Content.anchoredPosition);
        // After 50 units item 0 is still half visible, so it keeps its view until the second
        // notch.
        Assert.Equal([0, 1, 2, 3], s.ShownIndices());
        s.Wheel(0, -1);
        Assert.Equal([1, 2, 3], s.ShownIndices());
        Assert.Equal([first], s.Recycled);
    }

    [Fact]
    public void A_drag_moves_the_content_and_the_views_with_it()
    {
        using var s = Listed(20);
        // The pointer goes up by 100 and stays inside the viewport. The content follows by two
        // item heights, so two views are handed back.
        s.Ui.DragFromTo(400, 260, 400, 360, steps: 4);

        Assert.Equal(100f, s.Content.anchoredPosition.y, 3);
        Assert.Equal([2, 3, 4], s.ShownIndices());
        Assert.Equal(2, s.Recycled.Count);
    }

    [Fact]
    public void A_jump_past_the_shown_block_and_its_neighbours_fills_the_viewport_again()
    {
        using var s = Listed(40);
        // Ten notches reach 500, where items 10 to 12 fill the viewport. None of the old items is
        // still in view, so all three views have to change hands in one move.
        s.Wheel(0, -10);

        Assert.Equal(new Vector2(0, 500), s.Content.anchoredPosition);
        Assert.Equal([10, 11, 12], s.ShownIndices());
        Assert.Equal(s.PoolStatus(3, 0, 5), s.List.itemPool!.ToString());
    }

    [Fact]
    public void Supplied_views_are_still_kept_by_the_pool_when_handed_back_but_never_handed_out_again()
    {
        using var s = new ScrollViewScene().WithCallbacks();
        var supplied = new List<int>();
        // This replaces the recycle callback set by WithCallbacks; each handed-back view is still
        // recorded once.
        s.List.SetItemGetAndRecycleFunc(i =>
        {
            supplied.Add(i);
            return s.Ui.Add($"Supplied{i}", Vector2.zero, Vector2.one).GetComponent<RectTransform>()!;
        }, s.Recycled.Add);
        s.Count = 20;
        s.List.UpdateData(true);
        var top = s.Shown()[0];
        s.Wheel(0, -1);

        // Item 3 gets a newly supplied view, although the pool holds the one handed back from item
        // 0.
        Assert.Equal([0, 1, 2, 3], supplied);
        Assert.Equal([top], s.Recycled);
        Assert.Same(s.Pool, top.transform.parent);
        // Supplied views are not taken with the pool's Get, so the first one handed back moves the
        // out count from 0 to -1.
        Assert.Equal(s.PoolStatus(-1, 1, 5), s.List.itemPool!.ToString());
        Assert.Equal("Supplied3", s.Shown()[3].name);
        Assert.Equal(new Vector3(0, -200, 0), s.Shown()[3].transform.localPosition);
    }

    [Fact]
    public void SetItemGetAndRecycleFunc_with_one_callback_missing_changes_nothing()
    {
        using var s = new ScrollViewScene();
        Func<int, RectTransform> get = _ => null!;
        Action<RectTransform> recycle = _ => { };
        // Half a pair is ignored as a whole: the callback that was given is not stored either.
        s.List.SetItemGetAndRecycleFunc(get, null);
        s.List.SetItemGetAndRecycleFunc(null, recycle);
        Assert.Null(s.List.itemGetFunc);
        Assert.Null(s.List.itemRecycleFunc);
        s.List.SetItemGetAndRecycleFunc(get, recycle);
        Assert.Same(get, s.List.itemGetFunc);
        Assert.Same(recycle, s.List.itemRecycleFunc);
    }

    [Theory]
    [InlineData(0, 200)]
    [InlineData(5, 200)]
    [InlineData(2, 60)]
    public void Scrolling_through_the_list_keeps_at_most_pool_size_views_under_the_pool_node_and_destroys_the_rest(int poolSize, int count)
    {
        using var s = Listed(count, poolSize: poolSize);
        var top = s.Shown()[0];
        // Each notch is one item height, so this takes the content past its full length and every
        // item through the viewport.
        for (int i = 0; i < count; i++) s.Wheel(0, -1);
        s.Ui.Step();

        Assert.InRange(s.Pool.children.Count, 0, poolSize);
        // With a pool size of 0 nothing can be kept, so the first view handed back must be gone.
        if (poolSize == 0) Assert.True(top.destroyed);
        // The pool's kept count must agree with the children of its node; a dropped view left
        // under the node would break this.
        Assert.Equal(s.PoolStatus(s.Shown().Count, s.Pool.children.Count, poolSize), s.List.itemPool!.ToString());
    }

    [Fact]
    public void Jumps_across_the_list_keep_the_pool_within_its_size()
    {
        using var s = Listed(200, poolSize: 5);
        // The fixed seed repeats the same jumps on each run.
        var random = new Random(7);
        for (int i = 0; i < 100; i++)
        {
            s.List.ScrollTo(random.Next(200));
            s.Ui.Step();
        }
        Assert.InRange(s.Pool.children.Count, 0, 5);
    }

    [Fact]
    public void A_deferred_update_whose_callback_fails_leaves_later_deferred_updates_working()
    {
        using var s = new ScrollViewScene().WithCallbacks();
        // The count callback reads this variable on each call, so it can be made to work later
        // without being set again.
        bool fail = true;
        s.List.SetItemCountFunc(() => fail ? throw new InvalidOperationException("count failed") : 10);
        using var log = new Tirvo.Tests.Engine.LogCapture();
        s.List.UpdateData(false);
        s.Ui.Step();
        // The exception does not come out of Step; it ends up in the log.
        Assert.Contains(log.Entries, e => e.Message.Contains("count failed"));
        Assert.Empty(s.ShownIndices());

        fail = false;
        // Were the failed request still marked as pending, this one would join it and never run.
        s.List.UpdateData(false);
        s.Ui.Step();
        Assert.Equal([0, 1, 2], s.ShownIndices());
    }

    [Fact]
    public void Destroying_the_list_purges_the_pool()
    {
        using var s = Listed(20);
        // Half a notch down brings in a fourth view and half a notch up hands it back, which
        // leaves one view in the pool for the purge to remove.
        s.Wheel(0, -0.5f);
        s.Wheel(0, 0.5f);
        var pool = s.List.itemPool!;
        Assert.Equal(s.PoolStatus(3, 1, 5), pool.ToString());
        SceneObject.DestroyImmediate(s.List.sceneObject);
        // The out count stays at 3, since purging does not touch it and the shown views are not
        // handed back.
        Assert.Equal(s.PoolStatus(3, 0, 5), pool.ToString());
    }

    [Fact]
    public void A_falling_count_hands_back_the_views_past_the_end_and_shrinks_the_content_to_the_rest()
    {
        using var s = Listed(10);
        s.List.ScrollTo(3);
        Assert.Equal([3, 4, 5], s.ShownIndices());
        var shown = s.Shown();
        // The ScrollTo above already handed back views; clearing them leaves only those given up
        // because of the new count.
        s.Recycled.Clear();
        s.Count = 4;
        s.List.UpdateDataIncrementally(true);

        Assert.Equal([shown[4], shown[5]], s.Recycled);
        // The content stays at 150, where item 3 is the only one of the remaining four in view.
        Assert.Equal([3], s.ShownIndices());
        Assert.Equal(new Vector2(0, 200), s.Content.sizeDelta);
        Assert.Equal(new Vector3(0, -200, 0), shown[3].transform.localPosition);
    }

    [Fact]
    public void A_count_of_0_hands_every_view_back_and_keeps_the_content_size_and_a_growing_count_shows_items_again()
    {
        using var s = Listed(10);
        s.Count = 0;
        s.List.UpdateData(true);
        Assert.Empty(s.ShownIndices());
        Assert.Equal(3, s.Recycled.Count);
        Assert.Equal(new Vector2(0, 500), s.Content.sizeDelta);

        s.Count = 12;
        s.List.UpdateData(true);
        Assert.Equal([0, 1, 2], s.ShownIndices());
        Assert.Equal(new Vector2(0, 600), s.Content.sizeDelta);
        // The three views handed back at count 0 are used again, so none is left in the pool.
        Assert.Equal(s.PoolStatus(3, 0, 5), s.List.itemPool!.ToString());
    }

    [Theory]
    [InlineData(-4)] // a negative count acts like 0
    [InlineData(null)] // no count callback: every update counts 0
    public void Without_a_positive_count_nothing_is_shown_and_nothing_scrolls(int? count)
    {
        // Starting from a filled list means there are views to take away and a rectangle of item 0
        // to clear.
        using var s = Listed(10);
        if (count is { } c) s.Count = c;
        else s.List.itemCountFunc = null;
        s.List.UpdateData(true);
        s.List.ScrollTo(5);

        Assert.Empty(s.ShownIndices());
        Assert.Equal(Vector2.zero, s.Content.anchoredPosition);
        Assert.Equal(default, s.List.ItemRect(0));
    }

    [Fact]
    public void Moves_before_the_first_data_update_do_nothing()
    {
        using var s = new ScrollViewScene().WithCallbacks();
        s.Count = 10;
        s.Wheel(0, -1);
        // The wheel and the normalized position both move the content, yet neither may create the
        // pool or ask for the count.
        s.List.verticalNormalizedPosition = 0.5f;

        Assert.Empty(s.Content.transform.children);
        Assert.Null(s.List.itemPool);
        Assert.Equal(0, s.CountCalls);
    }

    [Fact]
    public void Deferred_requests_within_one_frame_share_one_data_update_in_the_next_frame()
    {
        using var s = new ScrollViewScene().WithCallbacks();
        s.Count = 10;
        s.List.UpdateData(false);
        s.List.UpdateDataIncrementally(false);
        s.List.UpdateData(false);
        // Each data update asks for the count once, so CountCalls tells how many updates have run.
        Assert.Equal(0, s.CountCalls);
        Assert.Empty(s.ShownIndices());

        s.Ui.Step();
        Assert.Equal(1, s.CountCalls);
        Assert.Equal([0, 1, 2], s.ShownIndices());
        s.Ui.Step(3);
        Assert.Equal(1, s.CountCalls);
    }

    [Fact]
    public void An_immediate_request_after_a_deferred_one_runs_now_and_the_deferred_one_still_runs_with_cleared_flags()
    {
        using var s = new ScrollViewScene { Size = _ => new Vector2(100, 50) }.WithCallbacks();
        s.Count = 10;
        s.List.UpdateData(false);
        s.List.UpdateData(true);
        Assert.Equal(1, s.CountCalls);
        Assert.Equal(10, s.Sized.Count);

        s.Ui.Step();
        Assert.Equal(2, s.CountCalls);
        // The second update ran but asked for no sizes: the immediate one had used up the request
        // for a full update, so the deferred one found the count unchanged and kept the
        // rectangles.
        Assert.Equal(10, s.Sized.Count);
        Assert.Equal(3, s.Filled.Count);
    }

    [Fact]
    public void A_full_update_with_an_unchanged_count_recomputes_every_rectangle_and_an_incremental_one_keeps_them_neither_refilling_views()
    {
        using var s = new ScrollViewScene { Size = _ => new Vector2(100, 50) }.WithCallbacks();
        s.Count = 10;
        s.List.UpdateData(true);
        var shown = s.Shown();
        // Moved by hand, so that the next check can tell whether a full update places the shown
        // views again.
        shown[1].transform.localPosition = new Vector3(7, 7, 0);

        s.List.UpdateData(true);
        // Ten sizes from the first update and ten from the second; the views keep their items, so
        // the fills stay at three.
        Assert.Equal(20, s.Sized.Count);
        Assert.Equal(3, s.Filled.Count);
        Assert.Equal(new Vector3(0, -100, 0), shown[1].transform.localPosition);

        s.List.UpdateDataIncrementally(true);
        Assert.Equal(20, s.Sized.Count);
        Assert.Equal(3, s.Filled.Count);
        Assert.Equal(shown.Values, s.Shown().Values);
    }

    [Fact]
    public void A_deferred_update_lost_when_the_list_is_switched_off_is_requested_again_by_the_next_deferred_request()
    {
        using var s = new ScrollViewScene().WithCallbacks();
        s.Count = 10;
        s.List.UpdateData(false);
        // Switched off before the frame in which the update would have run. Switching it on again
        // does not bring the request back.
        s.List.sceneObject.SetActive(false);
        s.Ui.Step();
        s.List.sceneObject.SetActive(true);
        s.Ui.Step();
        Assert.Equal(0, s.CountCalls);

        // This must start a new request and not wait for the lost one.
        s.List.UpdateData(false);
        s.Ui.Step();
        Assert.Equal(1, s.CountCalls);
        Assert.Equal([0, 1, 2], s.ShownIndices());
    }

    [Fact]
    public void A_missing_template_fails_each_update_with_a_clear_error_until_the_template_is_back()
    {
        using var s = new ScrollViewScene().WithCallbacks();
        s.List.itemTemplate = null;
        s.Count = 10;
        var ex = Assert.Throws<InvalidOperationException>(() => s.List.UpdateData(true));
        Assert.Contains("itemTemplate", ex.Message);
        // 'View' is the name of the list's scene object, so the message tells which list is at
        // fault.
        Assert.Contains("'View'", ex.Message);

        // A deferred request tries again (and fails again while the template is missing).
        s.List.UpdateData(false);
        s.Ui.Step(2);
        // The count is read before the template is needed, so each failed try adds one call. Two
        // frames add only one: a failed deferred update is not tried again by itself.
        Assert.Equal(2, s.CountCalls);

        s.List.itemTemplate = s.Template;
        s.List.UpdateData(true);
        Assert.Equal([0, 1, 2], s.ShownIndices());
        s.List.UpdateData(false);
        s.Ui.Step();
        // Two failed updates, the immediate one that worked and this deferred one make four.
        Assert.Equal(4, s.CountCalls);
    }

    [Fact]
    public void A_supply_callback_that_gives_no_view_fails_with_a_clear_error()
    {
        using var s = new ScrollViewScene().WithCallbacks();
        s.List.SetItemGetAndRecycleFunc(_ => null!, _ => { });
        s.Count = 3;
        var ex = Assert.Throws<InvalidOperationException>(() => s.List.UpdateData(true));
        Assert.Contains("itemGetFunc gave no view for item 0", ex.Message);
    }

    [Fact]
    public void A_list_without_content_fails_its_first_update_with_a_clear_error()
    {
        using var s = new ScrollViewScene();
        // No callbacks are set, so the missing content is reported even when there are no items to
        // show.
        s.List.content = null;
        var ex = Assert.Throws<InvalidOperationException>(() => s.List.UpdateData(true));
        Assert.Contains("has no content", ex.Message);
    }
}

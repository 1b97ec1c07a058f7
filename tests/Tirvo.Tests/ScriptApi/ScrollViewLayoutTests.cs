// The recycling scroll list's layout: item rectangles and the content's size in the four
// arrangements, sizes from the size callback (each computed once and kept), which items get views,
// how a copied view is made and placed, and the layout set from scene data.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Ui;
using Tirvo.Runtime.ScriptApi;
using Tirvo.Tests.Ui;
using static Tirvo.Runtime.ScriptApi.ScrollView;

namespace Tirvo.Tests.ScriptApi;

/// <summary>
/// Checks where the recycling scroll list puts its items and which of them get views. Each test
/// builds a scene, sets a count, runs an immediate UpdateData and then reads the rectangles through
/// ItemRect and the views through Shown or the content's children. The numbers rest on a 300 by 150
/// viewport and, unless a size callback is set, items of 100 by 50, so three items fit along each
/// axis. Rectangles are measured from the content's top-left corner with y going up, so items
/// further down have lower y values.
/// </summary>
public sealed class ScrollViewLayoutTests
{
    /// <summary>
    /// For seven items in rows, item 6 is the first of the third row: x is 0, its lower edge is at
    /// -3 * 50 = -150, and the content is 3 * 50 = 150 high. In columns the same item opens the
    /// third column at x = 200, and the content is 300 wide.
    /// </summary>
    [Theory]
    [InlineData(ItemLayoutType.Vertical, 3, 0f, -150f, 0f, 150f)]
    [InlineData(ItemLayoutType.Horizontal, 3, 200f, -50f, 300f, 0f)]
    [InlineData(ItemLayoutType.HorizontalThenVertical, 7, 0f, -150f, 300f, 150f)] // three per row, item 6 opens row 3
    [InlineData(ItemLayoutType.HorizontalThenVertical, 6, 200f, -100f, 300f, 100f)] // two full rows
    [InlineData(ItemLayoutType.VerticalThenHorizontal, 6, 100f, -150f, 200f, 150f)] // two full columns
    [InlineData(ItemLayoutType.VerticalThenHorizontal, 7, 200f, -50f, 300f, 150f)] // item 6 opens column 3
    public void Items_of_100_by_50_are_laid_out_by_the_arrangement_and_size_the_content(
        ItemLayoutType layout, int count, float lastX, float lastY, float width, float height)
    {
        using var s = new ScrollViewScene(layout).WithCallbacks();
        s.Count = count;
        s.List.UpdateData(true);

        Assert.Equal(new Rect(lastX, lastY, 100, 50), s.List.ItemRect(count - 1));
        // A 0 on the cross axis of the single-line arrangements is a size delta, not a width: the
        // content's anchors already span the viewport there.
        Assert.Equal(new Vector2(width, height), s.Content.sizeDelta);
        Assert.Equal(new Rect(0, -50, 100, 50), s.List.ItemRect(0));
        // The index one past the end and a negative index both give an empty rectangle instead of
        // throwing.
        Assert.Equal(default, s.List.ItemRect(count));
        Assert.Equal(default, s.List.ItemRect(-1));
    }

    [Fact]
    public void A_vertical_list_stacks_items_downward_from_the_content_top()
    {
        using var s = new ScrollViewScene().WithCallbacks();
        s.Count = 3;
        s.List.UpdateData(true);

        Assert.Equal(new Rect(0, -50, 100, 50), s.List.ItemRect(0));
        Assert.Equal(new Rect(0, -100, 100, 50), s.List.ItemRect(1));
        Assert.Equal(new Rect(0, -150, 100, 50), s.List.ItemRect(2));
        Assert.Equal(new Vector2(0, 150), s.Content.sizeDelta);
        // The scene sets no pivot on the content. With the pivot at the top-left, that corner
        // stays in place when the content grows.
        Assert.Equal(new Vector2(0, 1), s.Content.pivot);
        Assert.True(s.List.vertical);
        Assert.False(s.List.horizontal);
    }

    [Fact]
    public void Sizes_come_from_the_size_callback_each_computed_once_and_kept()
    {
        using var s = new ScrollViewScene();
        // Each item gets its own width and height, so a mix-up of indices would show. The lower
        // edges add up as 10, 30, 60 and 100. Size must be set before WithCallbacks, which
        // registers a size callback only when Size is not null.
        s.Size = i => new Vector2(80 + i, 10 * (i + 1));
        s.WithCallbacks();
        s.Count = 4;
        s.List.UpdateData(true);

        Assert.Equal(new Rect(0, -10, 80, 10), s.List.ItemRect(0));
        Assert.Equal(new Rect(0, -30, 81, 20), s.List.ItemRect(1));
        Assert.Equal(new Rect(0, -60, 82, 30), s.List.ItemRect(2));
        Assert.Equal(new Rect(0, -100, 83, 40), s.List.ItemRect(3));
        Assert.Equal(new Vector2(0, 100), s.Content.sizeDelta);
        // Each index appears once and in order, although every position depends on the sizes of
        // the items before it.
        Assert.Equal([0, 1, 2, 3], s.Sized);
    }

    [Theory]
    [InlineData(ItemLayoutType.Vertical, new[] { 0, 1, 2 })]
    [InlineData(ItemLayoutType.Horizontal, new[] { 0, 1, 2 })]
    [InlineData(ItemLayoutType.HorizontalThenVertical, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(ItemLayoutType.VerticalThenHorizontal, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Only_items_overlapping_the_viewport_get_views_and_one_that_only_touches_its_edge_gets_none(ItemLayoutType layout, int[] shown)
    {
        using var s = new ScrollViewScene(layout).WithCallbacks();
        s.Count = 40;
        s.List.UpdateData(true);

        // Item 3 starts exactly at the viewport's edge, at 150 down or 300 across, and so gets no
        // view. The grids show 3 * 3 = 9 items.
        Assert.Equal(shown, s.ShownIndices());
        Assert.Equal(shown, s.Filled.Select(f => f.Index));
        // All views were taken from the pool, so the out count equals the number shown and none
        // are kept.
        Assert.Equal(s.PoolStatus(shown.Length, 0, 5), s.List.itemPool!.ToString());
        foreach (var (index, view) in s.Shown())
        {
            var r = s.List.ItemRect(index);
            Assert.Equal(new Vector3(r.x, r.y, 0), view.transform.localPosition);
            Assert.Equal(new Vector2(r.width, r.height), view.sizeDelta);
            Assert.True(view.sceneObject.activeInHierarchy);
        }
    }

    [Fact]
    public void A_view_is_a_copy_of_the_template_pinned_by_its_lower_left_corner_to_the_content_top_left()
    {
        using var s = new ScrollViewScene().WithCallbacks();
        s.Count = 1;
        s.List.UpdateData(true);

        // The index is an item index, not a position among the children: Shown is keyed by the
        // item each view was last filled for.
        var view = s.Shown()[0];
        Assert.NotSame(s.Template, view);
        // With both anchors on one point, sizeDelta is the view's whole size, and a pivot of zero
        // makes its position the lower-left corner. That is why a rectangle's x, y, width and
        // height can be used unchanged.
        Assert.Equal(new Vector2(0, 1), view.anchorMin);
        Assert.Equal(new Vector2(0, 1), view.anchorMax);
        Assert.Equal(Vector2.zero, view.pivot);
        Assert.Equal(Color.red, view.sceneObject.GetComponent<Image>()!.color);
        var label = view.transform.Find("Label")!;
        Assert.Equal(new Vector2(4, 5), label.sceneObject.GetComponent<RectTransform>()!.sizeDelta);
        // The copied image must refer to the copy's own RectTransform, not to the template's.
        Assert.Same(view, view.sceneObject.GetComponent<Image>()!.rectTransform);
        // The view covers its rectangle exactly: lower-left at (0, -50) below the content's top-left.
        var corners = new Vector3[4];
        // The corners run from the lower left through the top left to the top right, so 0 and 2
        // are opposite ends of the view.
        view.GetWorldCorners(corners);
        var contentCorners = new Vector3[4];
        s.Content.GetWorldCorners(contentCorners);
        Assert.Equal(contentCorners[1] + new Vector3(0, -50, 0), corners[0]);
        Assert.Equal(contentCorners[1] + new Vector3(100, 0, 0), corners[2]);
        // The template itself is untouched.
        Assert.False(s.Template.sceneObject.activeSelf);
        Assert.Equal(new Vector2(10, 10), s.Template.sizeDelta);
        Assert.Equal(1, s.Template.transform.childCount);
    }

    [Fact]
    public void The_first_data_update_makes_one_inactive_POOL_object_under_the_list()
    {
        using var s = new ScrollViewScene().WithCallbacks();
        Assert.Null(s.List.transform.Find("POOL"));
        s.List.UpdateData(true);
        s.List.UpdateDataIncrementally(true);
        s.List.UpdateData(false);
        // The step runs the deferred request, so three updates have now gone through and must
        // share one node.
        s.Ui.Step();

        Assert.Single(s.List.transform.children, c => c.name == "POOL");
        // An inactive parent keeps the views stored under it inactive too.
        Assert.False(s.Pool.sceneObject.activeSelf);
    }

    [Fact]
    public void Scene_data_sets_the_arrangement_pool_size_and_default_item_size()
    {
        using var ui = new UiTestScene();
        // The field is named m_layoutType because scene data fills the stored private field, the
        // same one that ScrollViewScene.SetLayout sets by reflection.
        const string scene = """
            { "objects": [ { "name": "List",
                "components": [
                  { "type": "RectTransform", "fields": { "sizeDelta": [300, 150] } },
                  { "type": "Tirvo.Runtime.ScriptApi.ScrollView",
                    "fields": { "m_layoutType": "HorizontalThenVertical", "poolSize": 2, "defaultItemSize": [100, 50] } } ],
                "children": [ { "name": "Content", "components": [
                  { "type": "RectTransform", "fields": { "anchorMin": [0, 1], "anchorMax": [0, 1], "sizeDelta": [0, 0] } } ] } ] } ] }
            """;
        var root = SceneFile.Load(scene, ui.Canvas.transform)[0];
        var template = ui.Add("Row", Vector2.zero, new Vector2(10, 10));
        template.SetActive(false);
        var list = root.GetComponent<ScrollView>()!;
        // The scene text names neither the content nor the template. Both must be set before the
        // update, which throws without them.
        list.content = root.transform.Find("Content")!.sceneObject.GetComponent<RectTransform>();
        list.itemTemplate = template.GetComponent<RectTransform>();
        list.SetItemCountFunc(() => 7);
        list.UpdateData(true);

        // Seven items at three per row need three rows, 3 * 50 = 150 high. That just fills the
        // viewport, so all seven have views, even with no fill callback set.
        Assert.Equal(new Vector2(300, 150), list.content!.sizeDelta);
        Assert.Equal(7, list.content.transform.childCount);
        Assert.True(list.vertical);
        Assert.False(list.horizontal);
        Assert.EndsWith("restInPool=[0/2] ", list.itemPool!.ToString());
    }
}

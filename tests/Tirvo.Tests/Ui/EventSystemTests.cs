// The UI event system driven by a simulated pointer and stepped frames: which object is hit, the
// order of press, click, drag and hover notifications, bubbling to parents, buttons, the wheel,
// and what it does with receivers that throw or objects that go away.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Ui;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Ui;

/// <summary>
/// Button places objects by their offset from the screen centre, which is 400,300 on the 800 x 600
/// screen: one at -200,0 with the default size covers x 150 to 250 and y 250 to 350. Record points
/// its recorders at the shared _log, so a single list shows the order of notifications across
/// objects.
/// </summary>
[Collection("Serial")]
public sealed class EventSystemTests : IDisposable
{
    private readonly UiTestScene _ui = new();
    private readonly List<string> _log = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Without a size the object is 100 x 100. Without names in only, the recorder writes all its
    /// notifications.
    /// </summary>
    private SceneObject Button(string name, Vector2 position, Vector2? size = null, Component? parent = null, params string[] only)
    {
        var o = _ui.Add(name, position, size ?? new Vector2(100, 100), parent);
        Record(o, only);
        return o;
    }

    /// <summary>
    /// No names must become a null Only, because a recorder with an empty set would write nothing
    /// at all.
    /// </summary>
    private Recorder Record(SceneObject o, params string[] only) =>
        o.AddComponent<Recorder>(r =>
        {
            r.Log = _log;
            r.Only = only.Length == 0 ? null : new HashSet<string>(only);
        });

    [Fact]
    public void A_press_and_release_on_one_object_go_down_up_click()
    {
        Button("B", Vector2.zero, only: ["Down", "Up", "Click"]);
        _ui.MoveTo(400, 300);
        _ui.Press();
        // The log is checked straight after Press with no separate step, so Press itself has to
        // carry the event system through a frame.
        Assert.Equal(["B:Down"], _log);
        _ui.Release();
        Assert.Equal(["B:Down", "B:Up", "B:Click"], _log);
    }

    [Fact]
    public void A_release_elsewhere_is_an_up_without_a_click()
    {
        Button("A", new Vector2(-200, 0), only: ["Down", "Up", "Click"]);
        Button("B", new Vector2(200, 0), only: ["Down", "Up", "Click"]);
        _ui.MoveTo(200, 300);
        _ui.Press();
        // This small move stays over A, and the next one lands on B, which covers x 550 to 650.
        // The up still goes to A, where the press began, and neither object gets a click.
        _ui.MoveTo(205, 300);
        _ui.MoveTo(600, 300);
        _ui.Release();
        Assert.Equal(["A:Down", "A:Up"], _log);
    }

    [Fact]
    public void Presses_in_quick_succession_count_clicks_and_a_pause_starts_again()
    {
        var b = Button("B", Vector2.zero, only: ["Click"]).GetComponent<Recorder>()!;
        _ui.MoveTo(400, 300);
        var counts = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            _ui.Press();
            _ui.Release();
            // The filter lets only Click through, so the last record is the click just made.
            counts.Add(b.Data[^1].clickCount);
        }
        // Twenty idle frames outlast the time in which clicks are counted together, so the fourth
        // click reports 1 and not 4.
        _ui.Step(20);
        _ui.Press();
        _ui.Release();
        counts.Add(b.Data[^1].clickCount);
        Assert.Equal([1, 2, 3, 1], counts);
    }

    [Fact]
    public void Notifications_reach_the_nearest_receiving_parent_of_the_hit_graphic()
    {
        var panel = Button("Panel", Vector2.zero, new Vector2(300, 300), only: ["Down", "Up", "Click"]);
        var inner = _ui.Add("Inner", Vector2.zero, new Vector2(100, 100), panel.GetComponent<RectTransform>());
        // Leaf lies on top at the pointer, but neither it nor Inner carries a receiver, so the
        // press and the click climb two levels to Panel.
        _ui.Add("Leaf", Vector2.zero, new Vector2(50, 50), inner.GetComponent<RectTransform>());
        _ui.MoveTo(400, 300);
        _ui.Press();
        _ui.Release();
        Assert.Equal(["Panel:Down", "Panel:Up", "Panel:Click"], _log);
    }

    [Fact]
    public void The_topmost_graphic_takes_the_pointer_unless_it_lets_it_through()
    {
        Button("Under", Vector2.zero, only: ["Down"]);
        var over = Button("Over", new Vector2(20, 0), only: ["Down"]);
        // Under covers x 350 to 450 and Over x 370 to 470, so 410 lies in both. Over takes the
        // first press, and once its raycastTarget is off the same point reaches Under.
        _ui.MoveTo(410, 300);
        _ui.Press();
        _ui.Release();
        over.GetComponent<Image>()!.raycastTarget = false;
        _ui.Press();
        _ui.Release();
        // Outside the top one, only the lower one is there.
        _ui.MoveTo(355, 300);
        // Over is hittable again before the third press, so that press reaches Under because 355
        // lies left of Over, not because of the flag.
        over.GetComponent<Image>()!.raycastTarget = true;
        _ui.Press();
        Assert.Equal(["Over:Down", "Under:Down", "Under:Down"], _log);
    }

    [Fact]
    public void A_higher_sorting_order_canvas_is_hit_first_whatever_the_creation_order()
    {
        Button("Low", Vector2.zero, only: ["Down"]);
        var front = new SceneObject("Front").AddComponent<Canvas>(c => c.sortingOrder = 5);
        // Front was made later but sorts at 5 below the scene canvas at 10, so the first press
        // goes to Low. Raised to 20, it wins the same point for High.
        _ui.Canvas.sortingOrder = 10;
        Button("High", Vector2.zero, parent: front, only: ["Down"]);
        _ui.MoveTo(400, 300);
        _ui.Press();
        _ui.Release();
        front.sortingOrder = 20;
        _ui.Press();
        Assert.Equal(["Low:Down", "High:Down"], _log);
    }

    [Fact]
    public void A_disabled_nested_canvas_and_an_inactive_object_hide_their_elements()
    {
        var group = new SceneObject("Group");
        group.transform.SetParent(_ui.Canvas.transform, false);
        group.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(400, 400));
        var groupCanvas = group.AddComponent<Canvas>();
        var b = Button("B", Vector2.zero, parent: group.GetComponent<RectTransform>(), only: ["Down"]);
        _ui.MoveTo(400, 300);
        // The same point is pressed three times: with the canvas disabled, with the object
        // inactive, and with both back on. One Down in the log means that the first two presses
        // found nothing.
        groupCanvas.enabled = false;
        _ui.Press();
        _ui.Release();
        groupCanvas.enabled = true;
        b.SetActive(false);
        _ui.Press();
        _ui.Release();
        b.SetActive(true);
        _ui.Press();
        Assert.Equal(["B:Down"], _log);
    }

    [Fact]
    public void A_drag_goes_potential_begin_steps_up_then_drop_on_the_target_and_end()
    {
        Button("Source", new Vector2(-200, 0), only: ["Down", "PotentialDrag", "BeginDrag", "Drag", "Up", "Click", "EndDrag"]);
        Button("Target", new Vector2(200, 0), only: ["Drop", "Click", "Down"]);
        // The pointer goes from 200 to 400 to 600. The first step already passes the threshold, so
        // BeginDrag and the first Drag come together, and the second step adds the other Drag.
        // Click is in both filters and stays out of the log, because a press that became a drag no
        // longer clicks.
        _ui.DragFromTo(200, 300, 600, 300, steps: 2);
        Assert.Equal(
            ["Source:Down", "Source:PotentialDrag", "Source:BeginDrag", "Source:Drag", "Source:Drag", "Source:Up", "Target:Drop", "Source:EndDrag"],
            _log);
    }

    [Fact]
    public void Moves_below_the_drag_threshold_keep_it_a_click()
    {
        Button("B", Vector2.zero, only: ["BeginDrag", "Drag", "Click"]);
        // A move of 6,6 is about 8.5 pixels long, which the default threshold still counts as a
        // click.
        _ui.DragFromTo(400, 300, 406, 306, steps: 3);
        Assert.Equal(["B:Click"], _log);
        _log.Clear();
        UiEventSystem.current.dragThreshold = 2;
        // Each step now moves 2,2, about 2.8 pixels, so the drag begins on the first step. All
        // three steps report a Drag, and the click is gone.
        _ui.DragFromTo(400, 300, 406, 306, steps: 3);
        Assert.Equal(["B:BeginDrag", "B:Drag", "B:Drag", "B:Drag"], _log);
    }

    [Fact]
    public void A_drag_taken_over_by_a_parent_releases_the_pressed_child_without_a_click()
    {
        var list = Button("List", Vector2.zero, new Vector2(300, 300), only: ["BeginDrag", "EndDrag"]);
        _ui.Add("Item", Vector2.zero, new Vector2(100, 100), list.GetComponent<RectTransform>()).AddComponent<PressOnly>(p => p.Log = _log);
        // The release at 400,340 is still over Item, which reaches up to y 350, so the missing
        // click comes from the drag and not from leaving the item. List also receives Drag, but
        // its filter keeps that out of the log.
        _ui.DragFromTo(400, 300, 400, 340, steps: 2);
        Assert.Equal(["Item:Down", "List:BeginDrag", "Item:Up", "List:EndDrag"], _log);
    }

    [Fact]
    public void Hover_enters_and_exits_innermost_first_and_leaves_the_shared_parent_alone()
    {
        var panel = Button("Panel", Vector2.zero, new Vector2(400, 200), only: ["Enter", "Exit"]);
        var panelRect = panel.GetComponent<RectTransform>();
        Button("Left", new Vector2(-100, 0), parent: panelRect, only: ["Enter", "Exit"]);
        Button("Right", new Vector2(100, 0), parent: panelRect, only: ["Enter", "Exit"]);

        // Starting outside gives a known state with nothing hovered. Panel covers x 200 to 600,
        // Left x 250 to 350 and Right x 450 to 550, all of them at y 300.
        _ui.MoveTo(10, 10);
        _ui.MoveTo(300, 300);
        Assert.Equal(["Left:Enter", "Panel:Enter"], _log);
        _log.Clear();
        // Going from one child to the other never leaves Panel, so Panel gets neither an exit nor
        // a second enter.
        _ui.MoveTo(500, 300);
        Assert.Equal(["Left:Exit", "Right:Enter"], _log);
        _log.Clear();
        // 400 is the gap between the children and still inside Panel, so only Right is left.
        _ui.MoveTo(400, 300);
        Assert.Equal(["Right:Exit"], _log);
        _log.Clear();
        _ui.MoveTo(10, 10);
        Assert.Equal(["Panel:Exit"], _log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Other_buttons_press_click_and_drag_with_their_own_number_but_do_not_hover(int button)
    {
        var b = Button("B", Vector2.zero).GetComponent<Recorder>()!;
        b.Only = ["Down", "Click", "BeginDrag", "Enter"];
        _ui.MoveTo(400, 300);
        // Moving onto B wrote an Enter. Clearing both lists drops it, so an Enter found later
        // would come from the other button, and the check on d.button covers only records made by
        // that button.
        _log.Clear();
        b.Data.Clear();
        _ui.Press(button);
        _ui.Release(button);
        _ui.DragFromTo(400, 300, 440, 300, steps: 2, button: button);
        Assert.Equal(["B:Down", "B:Click", "B:Down", "B:BeginDrag"], _log);
        Assert.All(b.Data, d => Assert.Equal(button, d.button));
    }

    [Fact]
    public void The_pointer_record_carries_press_position_and_per_frame_delta()
    {
        var b = Button("B", Vector2.zero, only: ["Drag"]).GetComponent<Recorder>()!;
        var seen = new List<(Vector2 Press, Vector2 Delta, Vector2 Position)>();
        b.Log = new List<string>();
        _ui.MoveTo(380, 300);
        _ui.Press();
        // 15 pixels passes the default threshold, so the drag starts and delivers its first Drag
        // within this move.
        _ui.MoveTo(395, 300);
        // The values are copied out at once, so the checks hold whether or not a later frame
        // writes to the same record.
        seen.Add((b.Data[^1].pressPosition, b.Data[^1].delta, b.Data[^1].position));
        _ui.MoveTo(400, 310);
        seen.Add((b.Data[^1].pressPosition, b.Data[^1].delta, b.Data[^1].position));
        Assert.Equal((new Vector2(380, 300), new Vector2(15, 0), new Vector2(395, 300)), seen[0]);
        // The press position stays at 380,300 while delta is counted from the previous frame: from
        // 395,300 to 400,310 gives 5,10, not the 20,10 since the press.
        Assert.Equal((new Vector2(380, 300), new Vector2(5, 10), new Vector2(400, 310)), seen[1]);
    }

    [Fact]
    public void The_wheel_reaches_the_nearest_scroll_receiver_under_the_pointer()
    {
        var b = Button("B", Vector2.zero, only: ["Scroll"]).GetComponent<Recorder>()!;
        _ui.MoveTo(400, 300);
        _ui.Pointer.Scroll(new Vector2(0, -2));
        _ui.Step();
        Assert.Equal(new Vector2(0, -2), b.Data[0].scrollDelta);
        // A second frame without new wheel input must add no line, so a turn of the wheel counts
        // for one frame only.
        _ui.Step();
        Assert.Equal(["B:Scroll"], _log);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_others_and_the_frame_go_on()
    {
        using var log = new LogRecorder();
        var b = Button("B", Vector2.zero, only: ["Down", "Up", "Click"]);
        b.AddComponent<Thrower>();
        // This second recorder comes after the thrower on the same object. Its Down is the second
        // of the two B:Down lines and shows that the exception did not cut off the components
        // behind it. Up and Click then show that later frames still run.
        Record(b, "Down");
        _ui.MoveTo(400, 300);
        _ui.Press();
        _ui.Release();
        Assert.Equal(["B:Down", "B:Down", "B:Up", "B:Click"], _log);
        Assert.Contains("pressed too hard", Assert.Single(log.Messages(LogKind.Exception)));
    }

    [Fact]
    public void An_object_destroyed_under_the_pointer_gets_nothing_more_and_nothing_breaks()
    {
        using var log = new LogRecorder();
        var b = Button("B", Vector2.zero, only: ["Enter", "Exit", "Down", "Up", "EndDrag"]);
        _ui.MoveTo(400, 300);
        _ui.Press();
        // B goes away while it is both hovered and pressed. The 30 pixel move, the release and the
        // move off its place would otherwise bring it a drag, an up and an exit.
        SceneObject.Destroy(b);
        _ui.Step();
        _ui.MoveTo(430, 300);
        _ui.Release();
        _ui.MoveTo(10, 10);
        Assert.Equal(["B:Enter", "B:Down"], _log);
        Assert.Empty(log.Messages(LogKind.Exception));
    }

    [Fact]
    public void Without_a_pointer_nothing_is_notified()
    {
        Button("B", Vector2.zero);
        // The pointer is then moved to the middle of B and pressed, so the present flag alone
        // keeps the notifications back.
        _ui.Pointer.present = false;
        _ui.Pointer.MoveTo(400, 300);
        _ui.Press();
        _ui.Release();
        Assert.Empty(_log);
        Assert.False(UiEventSystem.current.IsPointerOverUi());
    }

    [Fact]
    public void RaycastAll_lists_every_hittable_graphic_topmost_first()
    {
        var panel = _ui.Add("Panel", Vector2.zero, new Vector2(300, 300));
        _ui.Add("Child", Vector2.zero, new Vector2(100, 100), panel.GetComponent<RectTransform>());
        // Off covers x 695 to 705, far from the tested point, so it must be missing from the hits.
        // Panel and Child both contain the point, and the child lies over its parent.
        _ui.Add("Off", new Vector2(300, 0), new Vector2(10, 10));
        var hits = new List<UiHit>();
        UiEventSystem.current.RaycastAll(new Vector2(400, 300), hits);
        Assert.Equal(["Child", "Panel"], hits.Select(h => h.sceneObject.name));
        Assert.All(hits, h => Assert.Same(_ui.Canvas, h.canvas));
    }

    /// <summary>
    /// Takes press, release and click but has no drag interface, so a drag begun on it goes to a
    /// parent. A Recorder could not stand in for it: its filter hides lines, yet it would still
    /// receive the drag itself.
    /// </summary>
    private sealed class PressOnly : ScriptComponent, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
    {
        public List<string> Log { get; set; } = new();

        public void OnPointerDown(PointerData eventData) => Log.Add(name + ":Down");

        public void OnPointerUp(PointerData eventData) => Log.Add(name + ":Up");

        public void OnPointerClick(PointerData eventData) => Log.Add(name + ":Click");
    }

    private sealed class Thrower : ScriptComponent, IPointerDownReceiver
    {
        /// <summary>
        /// The test looks for this text in the logged exception, so the two must change together.
        /// </summary>
        public void OnPointerDown(PointerData eventData) => throw new InvalidOperationException("pressed too hard");
    }
}

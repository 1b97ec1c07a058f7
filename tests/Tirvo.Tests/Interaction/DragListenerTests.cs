// UIDragListener: events made on first add, the order of press and drag events from the UI
// event system, duplicate and ordered callbacks, emptying, destruction and throwing callbacks.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Ui;
using Tirvo.Runtime.Interaction;
using Tirvo.Tests.Runtime;
using Tirvo.Tests.Ui;

namespace Tirvo.Tests.Interaction;

/// <summary>
/// The tests drive the listener in two ways: by calling its On methods with a bare PointerData,
/// which checks the dispatch alone, or by moving and pressing the pointer through UiTestScene,
/// which also checks the event system's order.
/// </summary>
[Collection("Serial")]
public sealed class DragListenerTests : IDisposable
{
    private readonly UiTestScene _ui = new();
    private readonly UIDragListener _listener;
    private readonly List<string> _log = new();

    public DragListenerTests()
    {
        // With a position of zero, the element lies under the screen point (400, 300) that the
        // pointer tests press.
        _listener = _ui.Add("Handle", Vector2.zero, new Vector2(100, 100)).AddComponent<UIDragListener>();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Nulls stay in the array, so Assert.All covers the events that were never made.
    /// </summary>
    private UIDragListener.DragEvent?[] Events() =>
        [_listener.onBeginDrag, _listener.onDrag, _listener.onEndDrag, _listener.onPointerDown, _listener.onPointerUp];

    [Fact]
    public void A_fresh_listener_has_no_events_and_notifications_make_none()
    {
        var data = new PointerData();
        _listener.OnBeginDrag(data);
        _listener.OnDrag(data);
        _listener.OnEndDrag(data);
        _listener.OnPointerDown(data);
        _listener.OnPointerUp(data);
        // Emptying a listener without events must not create them either.
        _listener.RemoveAllListeners();
        Assert.All(Events(), Assert.Null);
    }

    [Fact]
    public void A_drag_on_the_element_raises_press_begin_steps_release_and_end_in_that_order()
    {
        _listener.AddListenerPointerDown(_ => _log.Add("down"));
        _listener.AddListenerBeginDrag(e => _log.Add($"begin from {e.pressPosition.x}"));
        _listener.AddListenerDrag(e => _log.Add($"drag at {e.position.x}"));
        _listener.AddListenerPointerUp(_ => _log.Add("up"));
        _listener.AddListenerEndDrag(e => _log.Add($"end at {e.position.x}"));
        // 40 pixels in two steps gives positions 420 and 440. The begin event reports where the
        // press was, 400, although the pointer has already moved, and the release arrives before
        // the end of the drag.
        _ui.DragFromTo(400, 300, 440, 300, steps: 2);
        Assert.Equal(["down", "begin from 400", "drag at 420", "drag at 440", "up", "end at 440"], _log);
    }

    [Fact]
    public void Callbacks_run_in_the_order_added_and_a_duplicate_runs_twice()
    {
        Action<PointerData> a = _ => _log.Add("a");
        _listener.AddListenerDrag(a);
        _listener.AddListenerDrag(_ => _log.Add("b"));
        _listener.AddListenerDrag(a);
        _listener.OnDrag(new PointerData());
        Assert.Equal(["a", "b", "a"], _log);
    }

    [Fact]
    public void Removing_all_keeps_the_event_objects_empty_and_usable_and_leaves_unmade_ones_null()
    {
        _listener.AddListenerPointerDown(_ => _log.Add("old"));
        var kept = _listener.onPointerDown;
        _listener.RemoveAllListeners();
        // The event object survives the removal, so the callback added next goes into the one the
        // test already holds.
        Assert.Same(kept, _listener.onPointerDown);
        Assert.Equal(0, kept!.listenerCount);
        Assert.Null(_listener.onDrag);
        _listener.AddListenerPointerDown(_ => _log.Add("new"));
        _listener.OnPointerDown(new PointerData());
        Assert.Equal(["new"], _log);
    }

    [Fact]
    public void A_callback_that_empties_its_own_event_lets_the_others_of_that_notification_run()
    {
        // The first notification still reaches "other", because removal does not cut short the
        // dispatch that is running. The second finds the event empty.
        _listener.AddListenerPointerUp(_ => { _log.Add("emptier"); _listener.onPointerUp!.RemoveAllListeners(); });
        _listener.AddListenerPointerUp(_ => _log.Add("other"));
        _listener.OnPointerUp(new PointerData());
        _listener.OnPointerUp(new PointerData());
        Assert.Equal(["emptier", "other"], _log);
    }

    [Fact]
    public void After_destruction_an_event_object_kept_by_a_subscriber_is_empty()
    {
        _listener.AddListenerPointerDown(_ => _log.Add("down"));
        var kept = _listener.onPointerDown!;
        SceneObject.Destroy(_listener);
        // Gives the destruction a frame to take effect before the count is read.
        _ui.Step();
        Assert.Equal(0, kept.listenerCount);
    }

    [Fact]
    public void A_throwing_callback_ends_that_dispatch_into_the_log_and_the_next_one_calls_all()
    {
        // Records engine log messages, whereas the field _log collects what the callbacks did.
        using var log = new LogRecorder();
        bool fail = true;
        _listener.AddListenerPointerDown(_ => { if (fail) throw new InvalidOperationException("no grip"); });
        _listener.AddListenerPointerDown(_ => _log.Add("second"));
        // The pointer has to be over the element first, since a press goes to whatever lies under
        // it.
        _ui.MoveTo(400, 300);
        _ui.Press();
        // Without the release, the second Press would not be a new press and would raise no second
        // pointer-down.
        _ui.Release();
        fail = false;
        _ui.Press();
        // The first press throws before the second callback is reached, the next press runs both,
        // so "second" appears once and the log holds a single exception.
        Assert.Equal(["second"], _log);
        Assert.Equal(["InvalidOperationException: no grip"], log.Messages(LogKind.Exception));
    }
}

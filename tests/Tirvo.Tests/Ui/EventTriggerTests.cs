// The typed event's list semantics and the event-trigger component's per-kind entries, called by
// hand and by the event system.
using System.Numerics;
using Tirvo.Engine.Ui;

using Tirvo.Engine.Core;

namespace Tirvo.Tests.Ui;

/// <summary>
/// Entries are reached in two ways here: pointer kinds through simulated presses on the scene, and
/// Submit by calling the component's own method.
/// </summary>
public sealed class EventTriggerTests : IDisposable
{
    private readonly UiTestScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_typed_event_calls_in_order_keeps_duplicates_and_removes_the_last_equal_one()
    {
        var e = new TypedEvent<string>();
        var log = new List<string>();
        Action<string> a = s => log.Add("a" + s), b = s => log.Add("b" + s);
        e.AddListener(a);
        e.AddListener(b);
        e.AddListener(a);
        e.Invoke("1");
        // Takes out the later of the two a entries and leaves a, b. Had the first one gone, the
        // second dispatch would log b2 before a2.
        e.RemoveListener(a);
        // This lambda equals no entry, so the call must neither change the list nor throw.
        e.RemoveListener(s => log.Add("never added"));
        e.Invoke("2");
        Assert.Equal(["a1", "b1", "a1", "a2", "b2"], log);
        Assert.Throws<ArgumentNullException>(() => e.AddListener(null!));
    }

    [Fact]
    public void Changes_made_by_a_callback_apply_from_the_next_dispatch()
    {
        var e = new TypedEvent<int>();
        var log = new List<string>();
        // The list is emptied and refilled while dispatch 1 runs. That dispatch still reaches
        // "second" and leaves "late" out; dispatch 2 finds only "late".
        e.AddListener(n => { log.Add($"first {n}"); e.RemoveAllListeners(); e.AddListener(m => log.Add($"late {m}")); });
        e.AddListener(n => log.Add($"second {n}"));
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(["first 1", "second 1", "late 2"], log);
    }

    [Fact]
    public void Entries_run_for_their_own_kind_in_list_order()
    {
        var o = _ui.Add("B", Vector2.zero, new Vector2(100, 100));
        var trigger = o.AddComponent<UiEventTrigger>();
        var log = new List<string>();
        void Add(UiEventKind kind, string tag)
        {
            var entry = new UiTriggerEntry { eventID = kind };
            entry.callback.AddListener(_ => log.Add(tag));
            trigger.triggers!.Add(entry);
        }
        Add(UiEventKind.PointerClick, "click 1");
        Add(UiEventKind.PointerDown, "down");
        Add(UiEventKind.PointerClick, "click 2");
        Add(UiEventKind.Submit, "submit");

        _ui.MoveTo(400, 300);
        _ui.Press();
        _ui.Release();
        trigger.OnSubmit(new UiEventData());
        // With no list at all, the next OnSubmit must return quietly, so "submit" appears once.
        trigger.triggers = null;
        trigger.OnSubmit(new UiEventData());
        Assert.Equal(["down", "click 1", "click 2", "submit"], log);
    }
}

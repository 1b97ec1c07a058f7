// PointerTrigger: the button routing table of its nine handlers, multicast subscription rules,
// thread-safe subscription, trigger entries that it keeps or ignores, Get, Clear, destruction,
// and the whole path from a simulated pointer through the UI event system.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Ui;
using Tirvo.Runtime.Interaction;
using Tirvo.Tests.Runtime;
using Tirvo.Tests.Ui;

namespace Tirvo.Tests.Interaction;

/// <summary>
/// Checks that PointerTrigger turns pointer notifications into C# events chosen by button, and that
/// it also works as a UI event trigger with entries. The constructor puts a button into a test
/// scene and attaches the trigger, and SubscribeAll hooks recorders that append event names to
/// _raised. Some tests call the handlers directly or through Raise, which finds them by reflection;
/// the two at the end move a simulated pointer, so the calls come from the event system.
/// SubscribeAll has to run before the raises whose names a test compares, because nothing else
/// fills _raised.
/// </summary>
[Collection("Serial")]
public sealed class PointerTriggerTests : IDisposable
{
    /// <summary>
    /// Both the event names and the handler names are built from these suffixes, so a rename in
    /// PointerTrigger shows up here as a failed reflection lookup and not as a compile error.
    /// </summary>
    private static readonly string[] Notifications = ["Down", "Up", "Click", "Enter", "Exit", "BeginDrag", "Drag", "EndDrag", "Drop"];

    private readonly UiTestScene _ui = new();
    private readonly SceneObject _go;
    private readonly PointerTrigger _trigger;
    private readonly List<string> _raised = new();

    public PointerTriggerTests()
    {
        _go = _ui.Add("Button", Vector2.zero, new Vector2(100, 100));
        _trigger = PointerTrigger.Get(_go);
    }

    public void Dispose() => _ui.Dispose();

    private static string EventName(string prefix, string notification) => prefix + notification;

    /// <summary>
    /// The drag and drop handlers lack the word Pointer in their names: "Drag" gives OnDrag, while
    /// "Down" gives OnPointerDown.
    /// </summary>
    private static string HandlerName(string notification) => notification switch
    {
        "BeginDrag" or "Drag" or "EndDrag" or "Drop" => "On" + notification,
        _ => "OnPointer" + notification,
    };

    /// <summary>
    /// Hooks 27 events, three prefixes times nine notifications, with a callback that records the
    /// name of its own event.
    /// </summary>
    private void SubscribeAll()
    {
        foreach (var prefix in new[] { "Pointer", "Right", "Middle" })
            foreach (var n in Notifications)
            {
                // Declared inside the loop so that each callback captures its own name; a variable
                // shared by the iterations would make them all record the last one.
                string name = EventName(prefix, n);
                typeof(PointerTrigger).GetEvent(name)!.AddEventHandler(_trigger, new PointerCallback(_ => _raised.Add(name)));
            }
    }

    /// <summary>
    /// Invoke wraps an exception from the handler in a TargetInvocationException, so tests that
    /// expect a certain exception type call the handler directly instead.
    /// </summary>
    private void Raise(string notification, int button) =>
        typeof(PointerTrigger).GetMethod(HandlerName(notification))!.Invoke(_trigger, [new PointerData { button = button }]);

    /// <summary>
    /// Yields 36 rows, nine notifications times buttons 0 to 3. Button 3 has no event family, and
    /// its null means that nothing may be raised.
    /// </summary>
    public static TheoryData<string, int, string?> Routing()
    {
        var data = new TheoryData<string, int, string?>();
        foreach (var n in Notifications)
        {
            data.Add(n, 0, "Pointer" + n);
            data.Add(n, 1, "Right" + n);
            data.Add(n, 2, "Middle" + n);
            data.Add(n, 3, null);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Routing))]
    public void Each_handler_raises_only_the_event_of_its_button(string notification, int button, string? expected)
    {
        SubscribeAll();
        Raise(notification, button);
        // Comparing the whole list also catches a second event raised beside the expected one.
        Assert.Equal(expected == null ? [] : new[] { expected }, _raised);
    }

    /// <summary>
    /// The first notification runs the callback twice and the second runs it once, which makes 3.
    /// </summary>
    [Fact]
    public void A_callback_subscribed_twice_runs_twice_and_once_after_one_removal()
    {
        int runs = 0;
        PointerCallback cb = _ => runs++;
        _trigger.PointerDown += cb;
        _trigger.PointerDown += cb;
        _trigger.OnPointerDown(new PointerData());
        _trigger.PointerDown -= cb;
        // This lambda is a new delegate that equals no subscriber, so removing it must leave the
        // list as it is.
        _trigger.PointerDown -= _ => runs += 100;
        _trigger.OnPointerDown(new PointerData());
        Assert.Equal(3, runs);
    }

    /// <summary>
    /// The first dispatch logs "first" and ends at the exception, before the third callback. The
    /// second dispatch runs through, which gives first, first, third and shows that the failure
    /// unsubscribed nobody.
    /// </summary>
    [Fact]
    public void A_throwing_callback_stops_that_notification_and_the_next_one_calls_all_again()
    {
        var log = new List<string>();
        bool fail = true;
        _trigger.PointerClick += _ => log.Add("first");
        _trigger.PointerClick += _ => { if (fail) throw new InvalidOperationException("boom"); };
        _trigger.PointerClick += _ => log.Add("third");
        Assert.Throws<InvalidOperationException>(() => _trigger.OnPointerClick(new PointerData()));
        fail = false;
        _trigger.OnPointerClick(new PointerData());
        Assert.Equal(["first", "first", "third"], log);
    }

    /// <summary>
    /// Each worker mixes lasting subscriptions with ones it takes back, so a lost update shows
    /// either as a missing callback or as a leftover one.
    /// </summary>
    [Fact]
    public void Subscribing_from_many_threads_at_once_loses_no_callback()
    {
        const int threads = 8, each = 200;
        int calls = 0;
        var errors = new List<Exception>();
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                try
                {
                    for (int i = 0; i < each; i++)
                    {
                        PointerCallback keep = _ => Interlocked.Increment(ref calls);
                        // The large step makes a leftover stand out: one surviving drop would turn
                        // the final 1,600 into 1,001,600.
                        PointerCallback drop = _ => Interlocked.Add(ref calls, 1_000_000);
                        _trigger.RightDrag += keep;
                        _trigger.RightDrag += drop;
                        _trigger.RightDrag -= drop;
                    }
                }
                catch (Exception ex)
                {
                    // An exception that escapes a thread would end the test process, so it is kept
                    // for the assertion after the join. The lock is needed because List is not
                    // thread-safe.
                    lock (errors) errors.Add(ex);
                }
            });
            workers[t].Start();
        }
        // The main thread keeps dispatching meanwhile; each dispatch sees some consistent list.
        while (workers.Any(w => w.IsAlive)) _trigger.OnDrag(new PointerData { button = 1 });
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));
        Assert.Empty(errors);
        // The dispatches during the race have already counted an unpredictable amount, including
        // drops not yet removed. After the reset, a single dispatch counts the remaining
        // subscribers: 8 threads times 200.
        calls = 0;
        _trigger.OnDrag(new PointerData { button = 1 });
        Assert.Equal(threads * each, calls);
    }

    /// <summary>
    /// A row registers one entry and then calls the same five handlers, so the expected count tells
    /// whether the handler of that kind still serves entries. Scroll gives 1 because OnScroll alone
    /// matches it; PointerDown gives 0 although OnPointerDown is called.
    /// </summary>
    [Theory]
    [InlineData(UiEventKind.PointerDown, 0)]
    [InlineData(UiEventKind.PointerClick, 0)]
    [InlineData(UiEventKind.BeginDrag, 0)]
    [InlineData(UiEventKind.Scroll, 1)]
    [InlineData(UiEventKind.InitializePotentialDrag, 1)]
    public void Entries_of_routed_kinds_are_never_called_and_the_other_kinds_still_are(UiEventKind kind, int expected)
    {
        int calls = 0;
        PointerTrigger.AddEventListener(_go, kind, _ => calls++);
        // The listener went to the router already on the object, which is found as a
        // UiEventTrigger, and no second trigger was added.
        Assert.Same(_trigger, _go.GetComponent<UiEventTrigger>());
        var data = new PointerData();
        _trigger.OnPointerDown(data);
        _trigger.OnPointerClick(data);
        _trigger.OnBeginDrag(data);
        _trigger.OnScroll(data);
        _trigger.OnInitializePotentialDrag(data);
        Assert.Equal(expected, calls);
    }

    /// <summary>
    /// The same action added twice is not merged: two entries are stored, and one notification runs
    /// it twice.
    /// </summary>
    [Fact]
    public void AddEventListener_on_a_bare_object_adds_a_plain_trigger_and_every_call_appends_an_entry()
    {
        var bare = new SceneObject("Bare");
        int calls = 0;
        Action<UiEventData> action = _ => calls++;
        PointerTrigger.AddEventListener(bare, UiEventKind.PointerDown, action);
        PointerTrigger.AddEventListener(bare, UiEventKind.PointerDown, action);
        var plain = bare.GetComponent<UiEventTrigger>()!;
        // IsType demands the exact type, so a PointerTrigger created here would fail.
        Assert.IsType<UiEventTrigger>(plain);
        plain.OnPointerDown(new PointerData());
        Assert.Equal(2, calls);
        Assert.Equal(2, plain.triggers!.Count);
    }

    [Fact]
    public void Get_returns_the_existing_router_and_refuses_a_missing_object()
    {
        Assert.Same(_trigger, PointerTrigger.Get(_go));
        Assert.Single(_go.GetComponents<PointerTrigger>());
        Assert.Throws<ArgumentNullException>(() => PointerTrigger.Get(null!));
        Assert.Throws<ArgumentNullException>(() => PointerTrigger.AddEventListener(null!, UiEventKind.Scroll, _ => { }));
    }

    /// <summary>
    /// Calls the handlers again after the subscribers are gone. The destroyed component is still a
    /// live C# object, so its handler can be called and has to find no subscriber.
    /// </summary>
    [Fact]
    public void Clear_and_destruction_drop_every_subscriber()
    {
        SubscribeAll();
        _trigger.Clear();
        foreach (var n in Notifications)
            for (int b = 0; b < 3; b++) Raise(n, b);
        Assert.Empty(_raised);

        var other = PointerTrigger.Get(new SceneObject("Other"));
        int runs = 0;
        other.MiddleUp += _ => runs++;
        SceneObject.DestroyImmediate(other);
        other.OnPointerUp(new PointerData { button = 2 });
        Assert.Equal(0, runs);
    }

    /// <summary>
    /// Calls the handler directly to see the exception unwrapped. The empty list shows that it
    /// failed before any subscriber ran.
    /// </summary>
    [Fact]
    public void A_handler_without_event_data_fails_with_a_null_reference_and_raises_nothing()
    {
        SubscribeAll();
        Assert.Throws<NullReferenceException>(() => _trigger.OnPointerDown(null!));
        Assert.Empty(_raised);
    }

    [Fact]
    public void Handlers_write_no_trace_to_the_log()
    {
        // Recording starts before the subscriptions, so a log line written while subscribing would
        // fail the test too.
        using var log = new LogRecorder();
        SubscribeAll();
        foreach (var n in Notifications) Raise(n, 0);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_real_right_click_through_the_event_system_raises_only_the_right_events()
    {
        SubscribeAll();
        _ui.MoveTo(400, 300);
        // Moving onto the button has already raised PointerEnter; clearing leaves just the click
        // and the move away.
        _raised.Clear();
        _ui.Press(1);
        _ui.Release(1);
        _ui.MoveTo(10, 10);
        // The exit arrives as PointerExit because a plain move carries button 0, even right after
        // a right click.
        Assert.Equal(["RightDown", "RightUp", "RightClick", "PointerExit"], _raised);
    }

    [Fact]
    public void A_left_drag_through_the_event_system_raises_the_pointer_drag_events_in_order()
    {
        SubscribeAll();
        _ui.DragFromTo(400, 300, 400, 340, steps: 2);
        // Two steps give one BeginDrag and two Drags. Up comes before Drop and EndDrag, and no
        // click follows the drag. The pointer ends 40 units from its start, still on the button,
        // so there is no exit.
        Assert.Equal(["PointerEnter", "PointerDown", "PointerBeginDrag", "PointerDrag", "PointerDrag", "PointerUp", "PointerDrop", "PointerEndDrag"], _raised);
    }
}

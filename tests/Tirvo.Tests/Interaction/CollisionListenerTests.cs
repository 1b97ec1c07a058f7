/*
 * Tests CollisionListener, which passes trigger and collision notifications on to six events that
 * are created when a callback is first added. Some tests build colliders and let World.Step raise
 * the notifications through physics. Others call a notification method such as OnTriggerEnter
 * directly, which leaves physics out and checks only the dispatch. TriggerScene supplies the zone
 * and the movable ball for the first kind, and Events gathers the six events for null checks.
 */
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Physics;
using Tirvo.Runtime.Interaction;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Interaction;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other. That matters
/// here because Time.fixedDeltaTime, which one test sets, is static state.
/// </summary>
[Collection("Serial")]
public sealed class CollisionListenerTests : IDisposable
{
    /// <summary>
    /// One step of this length runs one physics step in these tests, so steps can be counted as
    /// enter, stay and exit.
    /// </summary>
    private const float Frame = 0.02f;
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The object is put in place before the collider is added, so the collider never exists at the
    /// origin first. The configure callback is handed to AddComponent and may be null.
    /// </summary>
    private static T At<T>(string name, Vector3 position, Action<T>? configure = null) where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        return o.AddComponent(configure);
    }

    /// <summary>A trigger zone with a listener, and a kinematic ball the test moves in and out of it.</summary>
    private (CollisionListener Listener, SphereCollider Ball) TriggerScene()
    {
        // The box reaches from -1 to 1 on each axis, so the ball at x = 10 starts well outside and
        // a ball at the origin is inside.
        var zone = At<BoxCollider>("zone", Vector3.zero, b => { b.size = new Vector3(2, 2, 2); b.isTrigger = true; });
        var ball = At<SphereCollider>("ball", new Vector3(10, 0, 0));
        // Kinematic, so gravity does not move the ball and only the test's writes to its position
        // take it in or out.
        ball.sceneObject.AddComponent<Rigidbody>(b => b.isKinematic = true);
        return (zone.sceneObject.AddComponent<CollisionListener>(), ball);
    }

    /// <summary>
    /// Keeps the nulls in the list, so Assert.All can show that not one of the events was made.
    /// </summary>
    private static IEnumerable<object?> Events(CollisionListener l) =>
        [l.onTriggerEnter, l.onTriggerExit, l.onTriggerStay, l.onCollisionEnter, l.onCollisionExit, l.onCollisionStay];

    [Fact]
    public void FreshListenerHasNoEventsAndNotificationsLeaveItSo()
    {
        var (listener, ball) = TriggerScene();

        // Two steps inside and one outside bring enter, stay and exit to a listener that has no
        // events.
        ball.transform.position = Vector3.zero;
        _world.Step(Frame);
        _world.Step(Frame);
        ball.transform.position = new Vector3(10, 0, 0);
        _world.Step(Frame);

        Assert.All(Events(listener), Assert.Null);
    }

    [Fact]
    public void TriggerEventsReceiveTheOtherColliderForEnterEachStayAndExit()
    {
        var (listener, ball) = TriggerScene();
        var seen = new List<string>();
        listener.AddListenerTriggerEnter(c => seen.Add("enter:" + c.name));
        listener.AddListenerTriggerStay(c => seen.Add("stay:" + c.name));
        listener.AddListenerTriggerExit(c => { Assert.Same(ball, c); seen.Add("exit:" + c.name); });

        ball.transform.position = Vector3.zero;
        // The first step inside raises enter, and the next two raise stay.
        for (int i = 0; i < 3; i++) _world.Step(Frame);
        ball.transform.position = new Vector3(10, 0, 0);
        _world.Step(Frame);
        // A second step outside must add nothing, so exit is raised once and not for as long as
        // the ball is away.
        _world.Step(Frame);

        Assert.Equal(new[] { "enter:ball", "stay:ball", "stay:ball", "exit:ball" }, seen);
        Assert.Null(listener.onCollisionEnter);
    }

    [Fact]
    public void CollisionStayRunsOncePerPhysicsStepWhileTheContactLasts()
    {
        // The floor is 1 high and centred at -0.5, so its top is at y = 0, half a unit below the
        // ball's centre.
        At<BoxCollider>("floor", new Vector3(0, -0.5f, 0), b => b.size = new Vector3(10, 1, 10));
        var ball = At<SphereCollider>("ball", new Vector3(0, 0.5f, 0));
        ball.sceneObject.AddComponent<Rigidbody>();
        var listener = ball.sceneObject.AddComponent<CollisionListener>();
        var records = new List<(string Kind, Collision Record)>();
        listener.AddListenerCollisionEnter(c => records.Add(("enter", c)));
        listener.AddListenerCollisionStay(c => records.Add(("stay", c)));
        // With a physics step of 0.125 s, the frames below run 1, 3 and 0 physics steps: the
        // enter, three stays, and nothing for the half step of 0.0625. The values are exact in
        // binary, so no rounding shifts a step into another frame.
        Time.fixedDeltaTime = 0.125f;

        _world.Step(0.125f);
        _world.Step(0.375f);
        _world.Step(0.0625f);

        Assert.Equal(new[] { "enter", "stay", "stay", "stay" }, records.Select(r => r.Kind));
        // The listener sits on the ball, and the record names the other side of the contact.
        Assert.All(records, r => Assert.Equal("floor", r.Record.collider.name));
    }

    [Fact]
    public void CallbacksRunInOrderAddedAndTheSameOneAddedTwiceRunsTwice()
    {
        var listener = new SceneObject("l").AddComponent<CollisionListener>();
        var other = At<SphereCollider>("other", Vector3.zero);
        var calls = new List<string>();
        Action<Collider> a = _ => calls.Add("a");
        listener.AddListenerTriggerStay(a);
        listener.AddListenerTriggerStay(_ => calls.Add("b"));
        listener.AddListenerTriggerStay(a);

        // Called directly, so exactly one notification is dispatched and the order is not mixed
        // with physics steps.
        listener.OnTriggerStay(other);

        Assert.Equal(new[] { "a", "b", "a" }, calls);
    }

    [Fact]
    public void RemoveAllListenersEmptiesExistingEventsKeepsThemAndSkipsMissingOnes()
    {
        var listener = new SceneObject("l").AddComponent<CollisionListener>();
        // On a fresh listener the call passes over the missing events and creates none.
        listener.RemoveAllListeners();
        Assert.All(Events(listener), Assert.Null);

        var other = At<SphereCollider>("other", Vector3.zero);
        int count = 0;
        listener.AddListenerTriggerEnter(_ => count++);
        listener.AddListenerCollisionExit(_ => count++);
        // Held from before the removal, to tell an emptied event from one replaced by a new
        // object.
        var enter = listener.onTriggerEnter;
        var exit = listener.onCollisionExit;

        listener.RemoveAllListeners();
        listener.OnTriggerEnter(other);

        Assert.Equal(0, count);
        Assert.Same(enter, listener.onTriggerEnter);
        Assert.Same(exit, listener.onCollisionExit);
        Assert.Equal(0, enter!.listenerCount);
        // Events that never had a callback stay null even when others on the same listener were
        // emptied.
        Assert.Null(listener.onTriggerStay);
        Assert.Null(listener.onCollisionEnter);

        listener.AddListenerTriggerEnter(_ => count++);
        listener.OnTriggerEnter(other);
        // Only the callback added after the removal runs. Had the old one come back, the count
        // would be 2.
        Assert.Equal(1, count);
        Assert.Same(enter, listener.onTriggerEnter);
    }

    [Fact]
    public void CallbackThatEmptiesItsOwnEventLetsTheRestOfThatNotificationRun()
    {
        var listener = new SceneObject("l").AddComponent<CollisionListener>();
        var other = At<SphereCollider>("other", Vector3.zero);
        var calls = new List<string>();
        // Empties the event while it is being invoked. The running dispatch still reaches
        // "second", and the second notification then finds nobody.
        listener.AddListenerTriggerEnter(_ => { calls.Add("first"); listener.onTriggerEnter!.RemoveAllListeners(); });
        listener.AddListenerTriggerEnter(_ => calls.Add("second"));

        listener.OnTriggerEnter(other);
        listener.OnTriggerEnter(other);

        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void ThrowingCallbackEndsThatDispatchIsLoggedAndTheNextDispatchReachesAll()
    {
        using var logs = new LogRecorder();
        var (listener, ball) = TriggerScene();
        var calls = new List<string>();
        bool fail = true;
        listener.AddListenerTriggerStay(_ => calls.Add("before"));
        listener.AddListenerTriggerStay(_ => { if (fail) throw new InvalidOperationException("stay callback failed"); });
        listener.AddListenerTriggerStay(_ => calls.Add("after"));

        ball.transform.position = Vector3.zero;
        // This step raises only enter, which has no callback here. The next one raises the first
        // stay, which throws after "before".
        _world.Step(Frame);
        _world.Step(Frame);
        fail = false;
        _world.Step(Frame);

        // The failing stay gives "before", the good one "before" and "after". The exception did
        // not remove any callback.
        Assert.Equal(new[] { "before", "before", "after" }, calls);
        Assert.Single(logs.Messages(LogKind.Exception), m => m.Contains("stay callback failed"));
    }

    [Fact]
    public void DestroyedListenerLeavesTheEventObjectsSubscribersKeptEmpty()
    {
        var (listener, ball) = TriggerScene();
        int count = 0;
        listener.AddListenerTriggerEnter(_ => count++);
        listener.AddListenerCollisionStay(_ => count++);
        var kept = listener.onTriggerEnter!;
        var keptCollision = listener.onCollisionStay!;

        // Removes only the component. The test still holds two event objects, as a subscriber
        // might.
        SceneObject.DestroyImmediate(listener);
        // Invoking a kept event is still allowed after the destruction, but its callbacks are
        // gone, so the count stays 0.
        kept.Invoke(ball);

        Assert.Equal(0, count);
        Assert.Equal(0, kept.listenerCount);
        Assert.Equal(0, keptCollision.listenerCount);
    }

    [Fact]
    public void AssigningNullDropsTheEventAndTheNextAddMakesANewOne()
    {
        var listener = new SceneObject("l").AddComponent<CollisionListener>();
        listener.AddListenerCollisionEnter(_ => { });
        var first = listener.onCollisionEnter;

        // Dropping the event differs from emptying it: the next add finds null and creates a new
        // object, which starts with just that one callback.
        listener.onCollisionEnter = null;
        listener.AddListenerCollisionEnter(_ => { });

        Assert.NotNull(listener.onCollisionEnter);
        Assert.NotSame(first, listener.onCollisionEnter);
        Assert.Equal(1, listener.onCollisionEnter!.listenerCount);
    }
}

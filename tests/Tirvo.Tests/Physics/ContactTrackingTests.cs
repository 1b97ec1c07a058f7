/*
 * Places overlapping or falling colliders in a world, steps it and compares the notifications
 * written by ContactJournal components. Contacts are worked out in fixed steps: the first
 * overlapping step gives Enter, later ones Stay, and the first step apart gives Exit. Moving or
 * disabling a collider therefore shows up in the journals after the next step, not at once. The
 * tests also cover which objects hear of a contact and what happens when a handler throws or
 * destroys the other object.
 */
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Physics;
using Tirvo.Tests.Runtime;
using static Tirvo.Tests.PhysicsLayer.Scene;

namespace Tirvo.Tests.PhysicsLayer;

/// <summary>
/// The tests change or read state shared across the process, such as Time.fixedDeltaTime, so they
/// must not run beside others of this collection.
/// </summary>
[Collection("Serial")]
public sealed class ContactTrackingTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A kinematic sphere that the test moves by hand, one fixed step per frame.</summary>
    private static SphereCollider Mover(string name, Vector3 position)
    {
        var s = Sphere(name, position, 0.5f);
        // Without a body the sphere would report nothing against a trigger that has none either.
        // Kinematic keeps it where the test puts it.
        s.sceneObject.AddComponent<Rigidbody>(b => b.isKinematic = true);
        return s;
    }

    [Fact]
    public void TriggerContactEntersStaysAndExitsAcrossFixedSteps()
    {
        var zone = Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Mover("ball", new Vector3(10, 0, 0));
        var zoneLog = zone.sceneObject.AddComponent<ContactJournal>(j => j.Tag = "zone");
        var ballLog = ball.sceneObject.AddComponent<ContactJournal>(j => j.Tag = "ball");

        var steps = new List<string>();
        // The zone reaches from -1 to 1 and the ball has radius 0.5, so 10 is outside while 0 and
        // 0.5 overlap. The repeated 10 at the end shows that Exit is not sent twice.
        foreach (float x in new[] { 10f, 0f, 0.5f, 10f, 10f })
        {
            ball.transform.position = new Vector3(x, 0, 0);
            _world.Step(Frame);
            // Joining the zone's entries before the ball's fixes their order in the text, so the
            // test does not depend on which side is told first.
            steps.Add(string.Join(" ", zoneLog.Entries.Concat(ballLog.Entries)));
            zoneLog.Entries.Clear();
            ballLog.Entries.Clear();
        }

        Assert.Equal(new[]
        {
            "",
            "zone.TriggerEnter:ball ball.TriggerEnter:zone",
            "zone.TriggerStay:ball ball.TriggerStay:zone",
            "zone.TriggerExit:ball ball.TriggerExit:zone",
            "",
        }, steps);
    }

    [Fact]
    public void ContactsAreTrackedPerFixedStepNotPerFrame()
    {
        var zone = Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        Mover("ball", Vector3.zero);
        var log = zone.sceneObject.AddComponent<ContactJournal>();
        Time.fixedDeltaTime = 0.125f;

        // 0.375 / 0.125 is three fixed steps in one frame: Enter, Stay, Stay. The next frame of
        // 0.0625 is half a step and adds nothing. These values are exact in binary, so rounding
        // cannot shift the count.
        _world.Step(0.375f);
        _world.Step(0.0625f);

        Assert.Equal(new[] { "j.TriggerEnter:ball", "j.TriggerStay:ball", "j.TriggerStay:ball" }, log.Entries);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void ContactEndsForTheRemainingSideWhenTheOtherColliderGoesAway(string how)
    {
        var zone = Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Mover("ball", Vector3.zero);
        var log = zone.sceneObject.AddComponent<ContactJournal>();
        // The contact has to exist before the ball goes away, otherwise there would be nothing to
        // end.
        _world.Step(Frame);

        switch (how)
        {
            case "disable": ball.enabled = false; break;
            case "deactivate": ball.sceneObject.SetActive(false); break;
            default: SceneObject.DestroyImmediate(ball.sceneObject); break;
        }
        _world.Step(Frame);
        // A second step after the removal shows that the single Exit is not followed by another
        // entry.
        _world.Step(Frame);

        Assert.Equal(new[] { "j.TriggerEnter:ball", "j.TriggerExit:ball" }, log.Entries);
    }

    [Fact]
    public void StaticCollidersWithoutABodyReportNoContacts()
    {
        var zone = Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        // Sits in the middle of the zone, so it is the lack of a body on both sides, not distance,
        // that keeps the journal empty.
        Sphere("rock", Vector3.zero, 0.5f);
        var log = zone.sceneObject.AddComponent<ContactJournal>();

        _world.Step(Frame);

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void FallingBodyNotifiesBothSidesWithRecordsFacingEachReceiver()
    {
        var floor = Floor();
        var ball = Sphere("ball", new Vector3(0, 0.6f, 0), 0.5f);
        var body = ball.sceneObject.AddComponent<Rigidbody>();
        var floorLog = floor.sceneObject.AddComponent<ContactJournal>(j => j.Tag = "floor");
        var ballLog = ball.sceneObject.AddComponent<ContactJournal>(j => j.Tag = "ball");

        // Steps until the first contact, which starts 0.1 below the ball. The limit of 30 stops
        // the loop if none comes.
        for (int i = 0; i < 30 && ballLog.Entries.Count == 0; i++) _world.Step(Frame);
        // Read now because the Stay notifications of the next steps replace LastCollision, and by
        // then the landing speed is gone.
        var enterVelocity = ballLog.LastCollision!.relativeVelocity;
        _world.Step(Frame);
        _world.Step(Frame);

        Assert.Equal(new[] { "ball.CollisionEnter:floor", "ball.CollisionStay:floor", "ball.CollisionStay:floor" }, ballLog.Entries);
        Assert.Equal(new[] { "floor.CollisionEnter:ball", "floor.CollisionStay:ball", "floor.CollisionStay:ball" }, floorLog.Entries);

        var seenByBall = ballLog.LastCollision!;
        var seenByFloor = floorLog.LastCollision!;
        Assert.Same(floor, seenByBall.collider);
        // The record describes the other side, and the floor has no body, so the field is null.
        // The floor's own record does name the ball's body.
        Assert.Null(seenByBall.rigidbody);
        Assert.Same(ball, seenByFloor.collider);
        Assert.Same(body, seenByFloor.rigidbody);
        // The normal points towards the receiver: up for the ball resting on top, down for the
        // floor beneath it.
        Near(Vector3.up, seenByBall.GetContact(0).normal);
        Near(-Vector3.up, seenByFloor.GetContact(0).normal);
        Assert.Same(ball, seenByBall.GetContact(0).thisCollider);
        Near(0, seenByBall.GetContact(0).point.y, 0.02f);
        // The floor stands still and the ball came down onto it: seen from the ball, the floor rises.
        Assert.True(enterVelocity.y > 0.5f, $"relative velocity {enterVelocity}");
        Assert.True(seenByBall.impulse.y > 0, $"impulse {seenByBall.impulse}");

        // Made kinematic so that the ball stays at the height it is moved to, which ends the
        // contact.
        body.isKinematic = true;
        ball.transform.position = new Vector3(0, 5, 0);
        _world.Step(Frame);

        Assert.Equal("ball.CollisionExit:floor", ballLog.Entries[^1]);
        Assert.Equal("floor.CollisionExit:ball", floorLog.Entries[^1]);
    }

    [Fact]
    public void ChildCollidersReportToTheirBodysObjectToo()
    {
        var zone = Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        var root = Place("player", new Vector3(10, 0, 0));
        // The root has the body but no collider of its own; the sphere on the child is what
        // touches the zone.
        root.AddComponent<Rigidbody>(b => b.isKinematic = true);
        var rootLog = root.AddComponent<ContactJournal>(j => j.Tag = "root");
        var hand = Place("hand", new Vector3(10, 0, 0));
        hand.transform.SetParent(root.transform);
        hand.AddComponent<SphereCollider>(s => s.radius = 0.25f);
        var handLog = hand.AddComponent<ContactJournal>(j => j.Tag = "hand");

        // Moving the root carries the child from x = 10 into the zone.
        root.transform.position = Vector3.zero;
        _world.Step(Frame);

        // Both journals name the zone, because the notification goes to the collider's object and
        // also to the object holding its body.
        Assert.Equal(new[] { "hand.TriggerEnter:zone" }, handLog.Entries);
        Assert.Equal(new[] { "root.TriggerEnter:zone" }, rootLog.Entries);
        Assert.True(zone.isTrigger);
    }

    [Fact]
    public void HandlerThatThrowsIsLoggedAndTheOthersStillHearOfTheContact()
    {
        using var logs = new LogRecorder();
        var zone = Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        Mover("ball", Vector3.zero);
        // The failing journal is added ahead of the healthy one, and its hook throws on each
        // notification.
        var failing = zone.sceneObject.AddComponent<ContactJournal>(j => { j.Tag = "bad"; j.Hook = _ => throw new InvalidOperationException("handler broke"); });
        var healthy = zone.sceneObject.AddComponent<ContactJournal>(j => j.Tag = "good");
        var silenced = zone.sceneObject.AddComponent<ContactJournal>(j => j.Tag = "off");
        // Disabling the component is enough to stop its notifications, although its object stays
        // active.
        silenced.enabled = false;

        _world.Step(Frame);
        _world.Step(Frame);

        Assert.Equal(new[] { "good.TriggerEnter:ball", "good.TriggerStay:ball" }, healthy.Entries);
        // The entry is written before the hook throws, so two steps leave two entries; a handler
        // that failed once is called again.
        Assert.Equal(2, failing.Entries.Count);
        Assert.Empty(silenced.Entries);
        // One logged exception for each of the two notifications.
        Assert.Equal(2, logs.Messages(LogKind.Exception).Count(m => m.Contains("handler broke")));
    }

    [Fact]
    public void HandlerMayDestroyTheOtherObjectDuringNotification()
    {
        var zone = Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Mover("ball", Vector3.zero);
        var log = zone.sceneObject.AddComponent<ContactJournal>(j => j.Hook = kind =>
        {
            // Destroys the ball while its contact is still being reported. The check on the kind
            // keeps the later Exit from destroying it again.
            if (kind == "TriggerEnter") SceneObject.DestroyImmediate(ball.sceneObject);
        });

        _world.Step(Frame);
        _world.Step(Frame);

        // The Exit still arrives on the next step and can still name the destroyed ball.
        Assert.Equal(new[] { "j.TriggerEnter:ball", "j.TriggerExit:ball" }, log.Entries);
    }
}

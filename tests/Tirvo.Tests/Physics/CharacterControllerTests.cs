/*
 * Drives a CharacterController through Move against boxes and a floor, checking its final
 * position, collision flags and grounded state. Positions refer to the controller's centre, one
 * unit above its feet, so standing on the floor at height 0 reads as y = 1. Move acts at once, and
 * most tests never step the world themselves. The trigger test does step, because it reads the
 * contact from a journal afterwards.
 */
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Physics;
using static Tirvo.Tests.PhysicsLayer.Scene;

namespace Tirvo.Tests.PhysicsLayer;

public sealed class CharacterControllerTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly World _world = new();

    /// <summary>
    /// One step before each test gives the world a frame time, which the velocity test relies on
    /// because it takes no step of its own.
    /// </summary>
    public CharacterControllerTests() => _world.Step(Frame);

    public void Dispose() => _world.Dispose();

    /// <summary>A 2-unit-tall controller of radius 0.5 standing with its feet at <paramref name="feet"/>.</summary>
    private static CharacterController Player(Vector3 feet) =>
        Place("player", feet + new Vector3(0, 1, 0)).AddComponent<CharacterController>();

    [Fact]
    public void FallingOntoAFloorStopsOnItAndIsGrounded()
    {
        Floor();
        var cc = Player(new Vector3(0, 0.3f, 0));

        // The feet start 0.3 above the floor, so a move of 1 is cut short and the centre comes to
        // rest at y = 1.
        var first = cc.Move(new Vector3(0, -1, 0));

        Assert.Equal(CollisionFlags.Below, first);
        Assert.True(cc.isGrounded);
        Near(1f, cc.transform.position.y, 0.005f);

        // A move of zero must still find the floor, or a standing character would lose its
        // grounded state.
        var still = cc.Move(Vector3.zero);
        Assert.True(cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, still);
    }

    [Fact]
    public void InTheAirItIsNotGrounded()
    {
        Floor();
        var cc = Player(new Vector3(0, 3, 0));

        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0.5f, -0.5f, 0)));

        Assert.False(cc.isGrounded);
        Near(new Vector3(0.5f, 3.5f, 0), cc.transform.position);
    }

    [Fact]
    public void WalkingIntoAWallSlidesAlongIt()
    {
        Floor();
        Box("wall", new Vector3(2, 1.5f, 0), new Vector3(1, 3, 20));
        var cc = Player(Vector3.zero);

        CollisionFlags flags = CollisionFlags.None;
        // Flags are gathered over the whole walk. The wall's face is at 2 - 0.5 = 1.5, so a radius
        // of 0.5 stops x at 1, while z still covers 10 * 0.2 = 2.
        for (int i = 0; i < 10; i++) flags |= cc.Move(new Vector3(0.3f, -0.05f, 0.2f));

        var p = cc.transform.position;
        Near(1f, p.x, 0.01f);
        Near(2f, p.z, 0.01f);
        Near(1f, p.y, 0.01f);
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void LowLedgeIsSteppedOntoAndATallOneStopsIt()
    {
        Floor();
        Box("step", new Vector3(2, 0.1f, 0), new Vector3(2, 0.2f, 2));
        Box("ledge", new Vector3(2, 0.25f, 5), new Vector3(2, 0.5f, 2));
        var low = Player(Vector3.zero);
        var high = Place("other", new Vector3(0, 1, 5)).AddComponent<CharacterController>();

        // Both ask for 20 * 0.1 = 2 units. The low box has its top at 0.2, so that controller ends
        // at y = 1.2; the other's top is at 0.5, and its face at x = 1 holds the controller at
        // 0.5.
        for (int i = 0; i < 20; i++)
        {
            low.Move(new Vector3(0.1f, -0.05f, 0));
            high.Move(new Vector3(0.1f, -0.05f, 0));
        }

        Near(new Vector3(2, 1.2f, 0), low.transform.position, 0.02f);
        Near(0.5f, high.transform.position.x, 0.02f);
        Near(1f, high.transform.position.y, 0.01f);
    }

    [Fact]
    public void TriggersDoNotBlockButReportTheController()
    {
        Floor();
        var zone = Box("zone", new Vector3(2, 1, 0), new Vector3(1, 2, 1), trigger: true);
        var log = zone.sceneObject.AddComponent<ContactJournal>();
        var cc = Player(Vector3.zero);

        // Ends in the middle of the zone, which spans x 1.5 to 2.5, so the following step finds
        // the overlap.
        cc.Move(new Vector3(2, 0, 0));
        _world.Step(Frame);

        Near(2f, cc.transform.position.x);
        Assert.Equal(new[] { "j.TriggerEnter:player" }, log.Entries);
    }

    [Fact]
    public void VelocityIsTheLastMoveOverTheFrameTime()
    {
        var cc = Player(Vector3.zero);

        cc.Move(new Vector3(0.1f, 0, 0));

        // 0.1 units over 0.02 seconds is 5 units per second.
        Near(new Vector3(0.1f / Frame, 0, 0), cc.velocity, 1e-2f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NonFiniteMotionIsRefusedAndMovesNothing(float bad)
    {
        var cc = Player(Vector3.zero);

        var error = Assert.Throws<ArgumentException>(() => cc.Move(new Vector3(0, bad, 0)));

        Assert.Contains("'player'", error.Message);
        // The tolerance of 0 demands that the refused move changed nothing at all.
        Near(new Vector3(0, 1, 0), cc.transform.position, 0);
    }

    [Fact]
    public void DisabledControllerRefusesToMove()
    {
        var cc = Player(Vector3.zero);
        cc.enabled = false;

        Assert.Throws<InvalidOperationException>(() => cc.Move(Vector3.right));
        Near(new Vector3(0, 1, 0), cc.transform.position, 0);
    }

    [Fact]
    public void CollidersOnItsOwnObjectTreeDoNotBlockIt()
    {
        Floor();
        var cc = Player(Vector3.zero);
        // This sphere overlaps the controller's upper half, so it would block the move if children
        // were not left out.
        var head = Place("head", new Vector3(0, 1.6f, 0));
        head.transform.SetParent(cc.transform);
        head.AddComponent<SphereCollider>(s => s.radius = 0.4f);

        cc.Move(new Vector3(1, 0, 0));

        Near(new Vector3(1, 1, 0), cc.transform.position, 0.005f);
    }
}

/*
 * Checks how bodies move under gravity, forces and contacts when the world is stepped. Most tests
 * place objects with the Scene helpers, add a Rigidbody, advance time with Run in fixed steps of
 * Frame seconds, and then compare position and velocity with values worked out by hand. Tolerances
 * leave room for the error of stepping and for contacts that settle slightly off the exact
 * surface.
 */
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Physics;
using static Tirvo.Tests.PhysicsLayer.Scene;
using Queries = Tirvo.Engine.Physics.Physics;

namespace Tirvo.Tests.PhysicsLayer;

public sealed class RigidbodyTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Rounds rather than truncates, so a quotient just under a whole number doesn't lose a step:
    /// one second is 50 steps.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) _world.Step(Frame);
    }

    [Fact]
    public void BodyInFreeFallGainsGravitysSpeed()
    {
        var body = Place("stone", new Vector3(0, 100, 0)).AddComponent<Rigidbody>();

        Run(1);

        Near(-9.81f, body.velocity.y, 0.01f);
        // Half g t squared, within what one step of explicit integration adds.
        Near(100 - 4.905f, body.position.y, 0.12f);
    }

    [Fact]
    public void BoxFallingOntoABoxComesToRestOnItsTop()
    {
        Box("table", Vector3.zero, new Vector3(4, 1, 4));
        var crate = Box("crate", new Vector3(0.3f, 3, 0), Vector3.one);
        var body = crate.sceneObject.AddComponent<Rigidbody>();

        Run(2);
        // The fall of 2 units takes about 0.64 s, so the crate has landed by now; the extra second
        // shows that it doesn't creep or sink. Table top 0.5 plus half a crate gives the height of
        // 1.
        var settled = body.position;
        Run(1);

        Near(1f, settled.y, 0.02f);
        Near(settled, body.position, 0.005f);
        Near(0.3f, body.position.x, 1e-3f);
        Assert.True(body.velocity.magnitude < 0.25f, $"velocity {body.velocity}");
    }

    [Fact]
    public void BodyPushedIntoAWallIsStoppedByItsFaceNotLiftedOverIt()
    {
        Floor();
        // The wall's near face is at x = 2.5, so a crate with a half width of 0.5 must stop at x =
        // 2, still at floor height.
        Box("wall", new Vector3(3, 1, 0), new Vector3(1, 2, 4));
        var crate = Box("crate", new Vector3(0, 0.5f, 0), Vector3.one);
        var body = crate.sceneObject.AddComponent<Rigidbody>(b => b.velocity = new Vector3(5, 0, 0));

        Run(1);

        Near(2f, body.position.x, 0.02f);
        Near(0.5f, body.position.y, 0.02f);
        Assert.True(MathF.Abs(body.velocity.x) < 0.01f, $"velocity {body.velocity}");
    }

    [Fact]
    public void KinematicAndGravityFreeBodiesKeepTheirMotion()
    {
        var floating = Place("balloon", Vector3.zero).AddComponent<Rigidbody>(b => { b.useGravity = false; b.velocity = new Vector3(1, 0, 0); });
        var held = Place("held", new Vector3(0, 5, 0)).AddComponent<Rigidbody>(b => b.isKinematic = true);

        Run(1);

        Near(new Vector3(1, 0, 0), floating.position, 1e-3f);
        // A tolerance of 0 demands that a kinematic body doesn't move at all, though its
        // useGravity was left at the default.
        Near(new Vector3(0, 5, 0), held.position, 0);
    }

    [Fact]
    public void ForcesAccelerateByMass()
    {
        var light = Place("light", Vector3.zero).AddComponent<Rigidbody>(b => b.useGravity = false);
        var heavy = Place("heavy", new Vector3(0, 0, 10)).AddComponent<Rigidbody>(b => { b.useGravity = false; b.mass = 4; });

        light.AddForce(new Vector3(2, 0, 0));
        heavy.AddForce(new Vector3(2, 0, 0));
        _world.Step(Frame);
        // The second step adds no speed, since a force lasts for one step only: 2 * 0.02 = 0.04
        // for mass 1, and a quarter of that for mass 4.
        _world.Step(Frame);

        Near(2 * Frame, light.velocity.x, 1e-5f);
        Near(0.5f * Frame, heavy.velocity.x, 1e-5f);
    }

    [Fact]
    public void HeavyBodyLandingOnALightOneSharesTheContact()
    {
        Floor();
        var low = Box("low", new Vector3(0, 0.5f, 0), Vector3.one);
        var lowBody = low.sceneObject.AddComponent<Rigidbody>();
        var high = Box("high", new Vector3(0, 2.5f, 0), Vector3.one);
        // Five times the mass of the box below, which must neither be pressed into the floor nor
        // let the upper box sink in: the centres end near 0.5 and 1.5.
        high.sceneObject.AddComponent<Rigidbody>(b => b.mass = 5);

        Run(3);

        Near(0.5f, lowBody.position.y, 0.05f);
        Near(1.5f, high.transform.position.y, 0.08f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void MassMustBePositive(float mass)
    {
        var body = Place("b", Vector3.zero).AddComponent<Rigidbody>();

        // The message must name the object, and the refused value must leave the default mass of
        // 1.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => body.mass = mass);

        Assert.Contains("'b'", error.Message);
        Assert.Equal(1f, body.mass);
    }

    [Fact]
    public void SimulateRunsAStepOnDemand()
    {
        var body = Place("stone", Vector3.zero).AddComponent<Rigidbody>();

        // One call covers the whole half second, without _world.Step: 9.81 * 0.5 = 4.905
        // downwards.
        Queries.Simulate(0.5f);

        Near(-9.81f * 0.5f, body.velocity.y, 1e-4f);
    }
}

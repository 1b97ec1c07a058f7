/*
 * Checks how PlayerController turns a body, tilts its head, walks it against colliders and moves a
 * follow camera. Rig builds a floor, a body and a head in the test's world; the test then calls
 * the controller's operations directly and compares transforms with Near and Same. Operations that
 * scale by frame time use the length of the latest world step, so a test that needs another length
 * steps the world before it calls them. One test goes through simulated keys instead, with
 * KeyDriver calling the operations from Update.
 */
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Physics;
using Tirvo.Runtime.Interaction;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Interaction;

/// <summary>
/// Shares its collection name with OutlineTests, so xUnit does not run the two classes side by
/// side.
/// </summary>
[Collection("Serial")]
public sealed class PlayerControllerTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly World _world = new();

    /// <summary>
    /// This first step sets the frame time to 0.02, which the expected values rely on wherever a
    /// test does not step again.
    /// </summary>
    public PlayerControllerTests() => _world.Step(Frame);

    public void Dispose() => _world.Dispose();

    /// <summary>A body with a character controller standing on a floor, a head as its first child, and the rig component.</summary>
    private static (PlayerController Rig, Transform Body, Transform Head) Rig(bool withController = true, bool withHead = true)
    {
        var floor = new SceneObject("floor");
        // The box is one unit thick and centred at -0.5, so its top face lies at y = 0, one unit
        // below the body's origin.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(b => b.size = new Vector3(40, 1, 40));
        var body = new SceneObject("body");
        body.transform.position = new Vector3(0, 1, 0);
        if (withController) body.AddComponent<CharacterController>();
        Transform head = null!;
        if (withHead)
        {
            head = new SceneObject("head").transform;
            head.SetParent(body.transform, worldPositionStays: false);
            head.localPosition = new Vector3(0, 0.8f, 0);
        }
        // Added last because the component looks for its head while it is being created; without
        // one, an exception is logged at this point.
        return (body.AddComponent<PlayerController>(), body.transform, head);
    }

    private static Quaternion Euler(float x, float y = 0, float z = 0) =>
        System.Numerics.Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);

    /// <summary>
    /// The limit is inclusive, so a tolerance of 0 asks for an exact match.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The threshold
    /// accepts a difference of about 0.16 degrees.
    /// </summary>
    private static void Same(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-6f, $"expected {expected}, got {actual}");

    private static Vector3 Forward(Transform t) => System.Numerics.Vector3.Transform(Vector3.forward, t.rotation);

    /// <summary>
    /// Heading on the ground plane: 0 degrees is +z and 90 degrees is +x.
    /// </summary>
    private static Vector3 Yawed(float degrees) => new(MathF.Sin(degrees * MathF.PI / 180f), 0, MathF.Cos(degrees * MathF.PI / 180f));

    /// <summary>
    /// Angles run from 0 to 360. Below 180, a tilt above the limit drops to the limit: 45 becomes
    /// 30. Above 180, a tilt under 360 minus the limit rises to it: 300 becomes 330. Exactly 180
    /// belongs to neither side and stays. With a limit of 200 the upper bound is 160, so 300 is
    /// left alone.
    /// </summary>
    public static TheoryData<float, float, float> Tilts() => new()
    {
        // head tilt about x, limit → tilt afterwards
        { 45, 30, 30 },
        { 30, 30, 30 },
        { 300, 30, 330 },
        { 330, 30, 330 },
        { 180, 30, 180 },
        { 10, 30, 10 },
        { 89, 30, 30 },
        { 45, 180, 45 },
        { 300, 200, 300 },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void TiltLimitPullsTheHeadBackWithinTheLimitEitherSideOfLevel(float tilt, float limit, float expected)
    {
        var (rig, _, head) = Rig();
        head.localRotation = Euler(tilt);

        // Both inputs are zero, so the limit alone can change the head.
        rig.RotateInSimulator(0, 0, limit, 1);

        Same(Euler(expected), head.localRotation);
    }

    [Fact]
    public void LimitResetsTheHeadsOtherAnglesOnlyWhenItApplies()
    {
        var (rig, _, head) = Rig();
        head.localRotation = Euler(20, 15, 5);
        rig.RotateInMobile(0, 0, 30, 1);
        Same(Euler(20, 15, 5), head.localRotation);

        head.localRotation = Euler(50, 15, 5);
        rig.RotateInMobile(0, 0, 30, 1);
        // Past the limit the rotation is replaced by a pure tilt of 30, which drops the 15 and 5
        // degrees on the other axes.
        Same(Euler(30), head.localRotation);
    }

    [Fact]
    public void SimulatorTurnsTheBodyByFiftyTimesTheInputAboutWorldDownWhateverTheFrameTime()
    {
        var (rig, body, _) = Rig();
        // A frame 25 times longer than usual would show in the result if the turn were scaled by
        // it; the expected angle stays 1 × 50.
        _world.Step(0.5f);

        rig.RotateInSimulator(1, 0, 30, 1);

        Near(Yawed(-50), Forward(body));
    }

    [Fact]
    public void MobileTurnsTheBodyByTheInputTimesTheFrameTimeAboutWorldUp()
    {
        var (rig, body, _) = Rig();

        rig.RotateInMobile(1, 0, 30, 1);
        // The turn is 1 × 1 × 0.02 degrees, about 0.00035 radians. The default tolerance would
        // pass even with no turn at all, hence the tighter one.
        Near(Yawed(0.02f), Forward(body), 1e-6f);

        rig.RotateInMobile(100, 0, 30, 45);
        // 100 × 45 × 0.02 adds 90 degrees to the 0.02 from the first call.
        Near(Yawed(90.02f), Forward(body));
    }

    [Fact]
    public void TheTwoOperationsTiltTheHeadOppositeWays()
    {
        var (simRig, _, simHead) = Rig();
        simRig.RotateInSimulator(0, 0.2f, 30, 1);
        // 0.2 × 50 gives +10 here, while below 1 × 500 × 0.02 gives 10 the other way, which reads
        // as 350.
        Same(Euler(10), simHead.localRotation);

        var (mobileRig, _, mobileHead) = Rig();
        mobileRig.RotateInMobile(0, 1, 30, 500);
        Same(Euler(350), mobileHead.localRotation);
    }

    [Fact]
    public void BodyTurnKeepsTheHeadsTiltInItsOwnSpace()
    {
        var (rig, body, head) = Rig();
        rig.RotateInSimulator(0, 0.2f, 30, 1);

        // -1.8 × 50 is -90 about world down, a quarter turn to the right.
        rig.RotateInSimulator(-1.8f, 0, 30, 1);

        Near(Yawed(90), Forward(body));
        Same(Euler(10), head.localRotation);
        // Tilting by +10 about x looks down; the head now faces +x after the body's quarter turn.
        Near(new Vector3(MathF.Cos(10 * MathF.PI / 180f), -MathF.Sin(10 * MathF.PI / 180f), 0), Forward(head));
    }

    [Fact]
    public void PlayerMoveWalksByDirectionTimesSpeedTimesFrameTimeAndStopsAtWalls()
    {
        var (rig, body, _) = Rig();
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(3, 1, 0);
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 2, 10));
        // With this frame time each move is (2, 0, 1) × 2 × 0.25 = (1, 0, 0.5).
        _world.Step(0.25f);

        rig.PlayerMove(new Vector3(2, 0, 1), 2);
        Near(new Vector3(1, 1, 0.5f), body.position, 2e-3f);

        for (int i = 0; i < 4; i++) rig.PlayerMove(new Vector3(2, 0, 1), 2);
        // The wall's near face is at x = 2.5 and stops the body half a unit short of it, while z
        // goes on sliding through five moves of 0.5.
        Near(new Vector3(2, 1, 2.5f), body.position, 0.01f);
        Assert.True(body.sceneObject.GetComponent<CharacterController>()!.collisionFlags.HasFlag(CollisionFlags.Sides));
    }

    [Fact]
    public void PlayerMoveWithZeroSpeedStillHandsAZeroMotionToTheController()
    {
        var (rig, body, _) = Rig();
        var cc = body.sceneObject.GetComponent<CharacterController>()!;
        // The controller has not moved yet, so it does not report the floor under it; only a move,
        // even one of zero length, refreshes that state.
        Assert.False(cc.isGrounded);

        rig.PlayerMove(new Vector3(1, 0, 0), 0);

        Assert.True(cc.isGrounded);
        Near(new Vector3(0, 1, 0), body.position);
    }

    [Fact]
    public void RigMovesWithKeyboardInputAcrossFrames()
    {
        var (rig, body, _) = Rig();
        body.sceneObject.AddComponent<KeyDriver>(d => d.Rig = rig);

        Input.SimulateKeyDown(KeyCode.W);
        _world.Step(0.1f);
        // W is still down, but GetKeyDown holds only for the first frame, so this step must not
        // walk again; a second walk would end at z = 1.
        _world.Step(0.1f);
        Input.SimulateKeyDown(KeyCode.D);
        _world.Step(0.1f);

        // W walks one frame forward at 5 units a second; D turns a quarter to the right.
        Near(new Vector3(0, 1, 0.5f), body.position, 2e-3f);
        Near(Yawed(90), Forward(body));
    }

    [Fact]
    public void CameraFollowEasesTowardTheTargetAndFacesTheHead()
    {
        var (rig, _, head) = Rig();
        var camera = new SceneObject("camera").transform;
        var cur = new Vector3(0, 3, -6);
        var target = new Vector3(0, 3, -2);

        rig.CamaraFollow(camera, cur, target, 25);
        // 25 × 0.02 = 0.5, halfway from cur to target. The start is the cur argument, not the
        // camera's own position.
        Near(new Vector3(0, 3, -4), camera.position);
        Near(Vector3.Normalize(head.position - camera.position), Forward(camera));
        // The camera pitches down by about 17 degrees to see the head, which moves its up vector
        // by about 0.3; the wide tolerance allows that but not a camera on its side.
        Near(Vector3.up, System.Numerics.Vector3.Transform(Vector3.up, camera.rotation), 0.5f);

        // 1000 × 0.02 = 20 is held at 1 and lands on the target; the negative speed below is held
        // at 0 and stays at cur.
        rig.CamaraFollow(camera, cur, target, 1000);
        Near(target, camera.position);

        rig.CamaraFollow(camera, cur, target, -3);
        Near(cur, camera.position);
        Near(Vector3.Normalize(head.position - cur), Forward(camera));
    }

    [Fact]
    public void WithoutAControllerPlayerMoveFailsAndMovesNothing()
    {
        var (rig, body, _) = Rig(withController: false);

        Assert.Throws<NullReferenceException>(() => rig.PlayerMove(Vector3.right, 1));
        Near(new Vector3(0, 1, 0), body.position, 0);
    }

    [Fact]
    public void WithoutAHeadCreationLogsAnErrorRotationsTurnTheBodyThenFailAndFollowKeepsTheCameraTurn()
    {
        using var logs = new LogRecorder();
        var (rig, body, _) = Rig(withHead: false);
        Assert.Single(logs.Messages(LogKind.Exception));

        Assert.Throws<NullReferenceException>(() => rig.RotateInSimulator(1, 0, 30, 1));
        // The body is turned before the head is touched, so the turn remains although the call
        // throws.
        Near(Yawed(-50), Forward(body));

        var camera = new SceneObject("camera").transform;
        camera.rotation = Euler(0, 30);
        rig.CamaraFollow(camera, Vector3.zero, new Vector3(0, 0, 4), 1000);
        Near(new Vector3(0, 0, 4), camera.position);
        Same(Euler(0, 30), camera.rotation);

        Assert.Throws<NullReferenceException>(() => rig.CamaraFollow(null!, Vector3.zero, Vector3.one, 1));
    }

    /// <summary>A script-side driver: W walks forward at 5 units a second for the frame, D turns right by a quarter.</summary>
    public sealed class KeyDriver : ScriptComponent
    {
        public PlayerController? Rig;

        protected internal override void Update()
        {
            // W is handled before D, so with both pressed in one frame the walk uses the heading
            // from before the turn.
            if (Input.GetKeyDown(KeyCode.W)) Rig!.PlayerMove(Rig.transform.forward, 5);
            if (Input.GetKeyDown(KeyCode.D)) Rig!.RotateInSimulator(-1.8f, 0, 30, 1);
        }
    }
}

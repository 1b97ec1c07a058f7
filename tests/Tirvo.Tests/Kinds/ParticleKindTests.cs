/*
 * Drives one particle system from Lua in fixed frames and checks particle counts, playback state
 * and the mesh drawn for a frame. The constructor launches an empty script and adds a camera; each
 * test then runs Setup, which creates the global ps that later chunks change. Counts are read
 * through the System property and positions from the frame's draws, so a change made by a chunk
 * needs a Steps call before it shows there.
 */
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Particles;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Host;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Kinds;

/// <summary>A particle system a launched script sets up: emission, lifetime, motion, spaces and playback.</summary>
[Collection("Serial")]
public sealed class ParticleKindTests : IDisposable
{
    /// <summary>
    /// At the 50 particles per second of Setup, one frame of 0.02 s emits exactly one, which is
    /// what makes the expected counts easy to follow.
    /// </summary>
    private const float Frame = 0.02f;
    private readonly RuntimeFixture _rt = new();

    public ParticleKindTests()
    {
        _rt.Script("main", "").Launch();
        new SceneObject("camera").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
    }

    public void Dispose() => _rt.Dispose();

    private object? Run(string chunk)
    {
        var results = LuaManager.luaEnv!.DoString(chunk);
        return results.Length > 0 ? results[0] : null;
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) _rt.World.Step(Frame);
    }

    /// <summary>
    /// Looked up by name at each read, so Setup must have run first. Inside this class the name
    /// hides the System namespace.
    /// </summary>
    private ParticleSystem System => SceneObject.Find("fx")!.GetComponent<ParticleSystem>()!;

    private const string Setup = """
        fx = CS.SceneObject('fx')
        ps = fx:AddComponent(CS.ParticleSystem)
        ps:SetRandomSeed(7)
        ps.emissionRate = 50
        ps.startLifetime = 0.5
        ps.startSpeed = 0
        ps.shapeAngle = 0
        """;

    /// <summary>
    /// After 10 frames there are 10 from the rate and 25 from the burst, so 35. After 25 frames the
    /// rate has given 25 and lost one: 24 + 25 = 49. By frame 36, at 0.72 s, the burst of 0.2 s has
    /// passed its 0.5 s and 24 remain.
    /// </summary>
    [Fact]
    public void Rate_and_bursts_emit_and_lifetime_ends_particles()
    {
        Run(Setup + "\nps:AddBurst(0.2, 25)");
        Steps(5); // 0.1 s at 50/s
        Assert.Equal(5, System.particleCount);
        Steps(5); // the burst at 0.2 s
        Assert.Equal(35, System.particleCount);
        Steps(15); // 0.5 s: the first frame's particle reached its lifetime, 24 of the rate remain
        Assert.Equal(49, System.particleCount);
        Steps(11); // the burst's particles reached theirs
        Assert.Equal(24, System.particleCount);
        Run("ps:Stop()");
        Assert.Equal(false, Run("return ps.isEmitting"));
        // Stopping ends emission but lets living particles finish; 0.6 s outlasts their 0.5 s.
        Steps(30);
        Assert.Equal(0, System.particleCount);
        Assert.Equal(true, Run("return ps.isStopped"));
    }

    [Fact]
    public void Pause_freezes_and_play_goes_on_and_the_limit_holds()
    {
        Run(Setup + "\nps.maxParticles = 8");
        Steps(10);
        Assert.Equal(8, System.particleCount);
        Run("ps:Pause()");
        // Two seconds, four times the lifetime, so an unchanged count here means that ageing
        // stopped as well.
        Steps(100);
        Assert.Equal(8, System.particleCount);
        Assert.Equal(true, Run("return ps.isPaused"));
        Run("ps:Play()");
        Steps(50);
        Assert.Equal(8, System.particleCount);

        // Settings that would spin or flood the frame are bounded.
        Run("ps:Clear() ps.startLifetime = 0 ps:Emit(2147483647) ps.emissionRate = 1e30 ps.duration = 0");
        // With a lifetime of zero nothing may survive the frames, however much was asked for. Once
        // the lifetime is 1, the huge rate fills the system up to its limit of 8 and no further.
        Steps(2);
        Assert.Equal(0, System.particleCount);
        Run("ps.startLifetime = 1");
        Steps(2);
        Assert.Equal(8, System.particleCount);
    }

    [Fact]
    public void Speed_gravity_and_space_move_particles_and_each_frame_draws_them_as_one_mesh_of_quads()
    {
        Run(Setup + """

            ps.emissionRate = 0
            ps.startSpeed = 2
            ps.gravityModifier = 1
            ps.startSize = 0.5
            ps.sizeOverLifetime = CS.AnimationCurve.Linear(0, 1, 1, 0)
            ps.startLifetime = 10
            ps:Emit(1)
            """);
        Steps(50); // 1 s: forward 2, down 9.81 / 2
        var draw = Graphics.FrameDraws(_rt.World).Single(d => d.material.name == "Particles");
        var v = draw.mesh.vertices;
        // Corners 0 and 2 lie opposite each other, so their mean is the centre of the quad and
        // their difference its size.
        var centre = (v[0] + v[2]) / 2;
        Assert.Equal(2f, centre.z, 1);
        // Compared in whole units, because stepping frame by frame only approximates the exact
        // fall of 4.905.
        Assert.Equal(-4.9f, centre.y, 0);
        // A tenth of the life gone: the size curve leaves 0.9 of the start size, facing the camera (x, y).
        Assert.Equal(0.45f, (v[2] - v[0]).x, 2);
        Assert.Equal(0.45f, (v[2] - v[0]).y, 2);

        // Local particles follow their system; world particles stay where they were.
        Run("ps.gravityModifier = 0 ps.startSpeed = 0 ps:Clear() ps:Emit(1) fx.transform.position = CS.Vector3(3, 0, 0)");
        Steps(1);
        Assert.Equal(3f, FirstQuadCentre().x, 3);
        // Emitted while the system stood at x = 3 and then left behind as it moves to -3; a local
        // particle would read -3.
        Run("ps:Clear() ps.simulationSpace = CS.ParticleSystemSimulationSpace.World ps:Emit(1) fx.transform.position = CS.Vector3(-3, 0, 0)");
        Steps(1);
        Assert.Equal(3f, FirstQuadCentre().x, 3);
    }

    /// <summary>
    /// Single fails unless exactly one particle mesh was drawn in the frame, so the check on a
    /// single draw holds here too.
    /// </summary>
    private Vector3 FirstQuadCentre()
    {
        var v = Graphics.FrameDraws(_rt.World).Single(d => d.material.name == "Particles").mesh.vertices;
        return (v[0] + v[2]) / 2;
    }
}

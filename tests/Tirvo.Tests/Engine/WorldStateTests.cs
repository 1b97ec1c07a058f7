/*
 * Checks that engine settings, clock and input, though reached through static members, belong to a
 * `World` and not to the process. The tests create worlds one after another, side by side on two
 * threads, or not at all, and read the static members back. `OnOwnThread` runs a body on a fresh
 * thread and hands its result or failure to the test. Two more tests cover posting work to a world
 * from other threads and what disposing a world ends.
 */
using System.Numerics;
using Tirvo.Engine.Audio;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Recording;
using Tirvo.Engine.Rendering;
using EnginePhysics = Tirvo.Engine.Physics.Physics;

namespace Tirvo.Tests.Engine;

public sealed class WorldStateTests
{
    // Each world runs on a thread of its own, as tests beside each other and the product's one main thread do.
    private static T OnOwnThread<T>(Func<T> body)
    {
        T result = default!;
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { result = body(); }
            catch (Exception ex) { failure = ex; }
        });
        t.Start();
        t.Join();
        if (failure != null) throw new InvalidOperationException("the world's thread failed", failure);
        return result;
    }

    [Fact]
    public void A_new_world_starts_with_default_settings_whatever_the_last_one_set()
    {
        // Changes settings across several subsystems and then disposes the world, so that anything
        // kept outside it would show up in the next one on the same thread.
        using (new World())
        {
            EnginePhysics.gravity = new Vector3(0, -1, 0);
            EnginePhysics.queriesHitTriggers = false;
            RenderSettings.ambientLight = new Color(1, 0, 0);
            RenderSettings.renderPipeline = new RenderPipelineAsset();
            MP4Recorder.ffmpegPath = "/nowhere/ffmpeg";
            Time.fixedDeltaTime = 1f;
            Application.targetFrameRate = 30;
            Input.SimulateKey(KeyCode.A, true);
        }
        using var world = new World();
        // Stepping before the checks gives a key press left over from the first world a frame in
        // which to show up.
        world.Step(0.1f);
        Assert.Equal(new Vector3(0, -9.81f, 0), EnginePhysics.gravity);
        Assert.True(EnginePhysics.queriesHitTriggers);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), RenderSettings.ambientLight);
        Assert.Null(RenderSettings.renderPipeline);
        Assert.NotEqual("/nowhere/ffmpeg", MP4Recorder.ffmpegPath);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Assert.Equal(-1, Application.targetFrameRate);
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.Equal(1, Time.frameCount);
    }

    [Fact]
    public void Worlds_side_by_side_keep_their_own_clock_input_and_settings()
    {
        // Holds the two threads together at two points: once both have written their settings, and
        // once both have stepped. Each world therefore reads its values while the other is alive
        // and has written different ones.
        using var gate = new Barrier(2);
        string Run(float gravity, KeyCode key, int frames)
        {
            // The screen width carries the frame count, 100 + 3 = 103 and 100 + 5 = 105, so each
            // result shows which backend it was read from.
            using var world = new World(new HeadlessBackend(100 + frames, 50));
            EnginePhysics.gravity = new Vector3(0, gravity, 0);
            Input.SimulateKey(key, true);
            Assert.True(gate.SignalAndWait(TimeSpan.FromSeconds(30)));
            for (int i = 0; i < frames; i++) world.Step(0.01f);
            Assert.True(gate.SignalAndWait(TimeSpan.FromSeconds(30)));
            return $"{EnginePhysics.gravity.y} {Input.GetKey(KeyCode.A)}{Input.GetKey(KeyCode.B)} {Time.frameCount} {Screen.width}";
        }
        string? a = null, b = null;
        var ta = new Thread(() => a = Run(-1, KeyCode.A, 3));
        var tb = new Thread(() => b = Run(-2, KeyCode.B, 5));
        ta.Start();
        tb.Start();
        ta.Join();
        tb.Join();
        Assert.Equal(("-1 TrueFalse 3 103", "-2 FalseTrue 5 105"), (a, b));
    }

    [Fact]
    public void Work_posted_from_a_task_or_a_thread_started_in_the_world_reaches_that_world()
    {
        var seen = OnOwnThread(() =>
        {
            using var world = new World();
            var order = new List<string>();
            // `Task.Run` and `Thread.Start` carry the caller's execution context along, so the
            // static `Post` can find the world from there. Waiting for each one in turn fixes the
            // order of the entries.
            Task.Run(() => MainThread.Post(() => order.Add($"task:{World.Current == world}"))).Wait();
            var thread = new Thread(() => MainThread.Post(() => order.Add($"thread:{World.Current == world}")));
            thread.Start();
            thread.Join();
            // A thread the runtime did not start (a native callback, say) reaches the world it holds.
            var foreign = new Thread(() => world.Post(() => order.Add("held")));
            // `UnsafeStart` does not pass the execution context on, so this thread has to post
            // through the world reference it holds.
            foreign.UnsafeStart();
            foreign.Join();
            // Posted work waits for a step; without this one the list would stay empty.
            world.Step(0.01f);
            return string.Join(" ", order);
        });
        Assert.Equal("task:True thread:True held", seen);
    }

    [Fact]
    public void Without_a_world_reads_give_defaults_and_settings_cannot_be_changed()
    {
        var (frames, gravity, error) = OnOwnThread(() =>
        {
            // Reading without a world falls back to defaults, but writing throws, as there is no
            // world to keep the value.
            var e = Assert.Throws<InvalidOperationException>(() => EnginePhysics.gravity = Vector3.zero);
            return (Time.frameCount, EnginePhysics.gravity.y, e.Message);
        });
        Assert.Equal((0, -9.81f), (frames, gravity));
        Assert.Contains("create a World", error);
    }

    [Fact]
    public void Disposing_the_world_stops_its_audio_thread_and_ends_its_folder_settings()
    {
        using var folder = new TempFolder();
        var (running, stopped, after) = OnOwnThread(() =>
        {
            var world = new World();
            AppFolders.temporaryCachePath = folder.Path;
            // Kept in a local so that the same mixer can be asked again after the world is gone.
            var mixer = AudioMixer.Shared;
            mixer.Start();
            bool wasRunning = mixer.isRunning;
            world.Dispose();
            // Read right after `Dispose`, so the mixer must already report itself stopped when
            // that call returns.
            return (wasRunning, !mixer.isRunning, AppFolders.temporaryCachePath);
        });
        Assert.True(running);
        Assert.True(stopped);
        Assert.NotEqual(folder.Path, after);
    }
}

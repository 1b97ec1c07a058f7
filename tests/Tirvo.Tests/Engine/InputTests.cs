// The input service as headless runs, tests and the platform drive it: events queued between two
// frames apply, in order, when the next frame starts.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Tests.Engine;

/// <summary>
/// Queued input becomes visible only through a step, so each test that reads frame state queues
/// first, steps, then asserts. The world field is initialised before the constructor body runs,
/// which gives the watcher's SceneObject a current world to join.
/// </summary>
public sealed class InputTests : IDisposable
{
    private readonly World _world = new();
    private readonly KeyWatcher _watcher;

    public InputTests() => _watcher = new SceneObject("Watcher").AddComponent<KeyWatcher>();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Runs one frame and returns what the watcher saw in it. Update empties Seen first, so keys of
    /// an earlier frame never carry over.
    /// </summary>
    private string Frame()
    {
        _world.Step(0.016f);
        return _watcher.Seen;
    }

    [Theory]
    [InlineData(KeyCode.A)]
    [InlineData(KeyCode.Z)]
    [InlineData(KeyCode.Digit0)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.RightArrow)]
    public void A_press_is_down_for_exactly_the_next_frame(KeyCode key)
    {
        Input.SimulateKeyDown(key);
        Assert.Equal(key + ";", Frame());
        Assert.Equal("", Frame());
    }

    [Fact]
    public void A_press_during_a_frame_counts_in_the_frame_after()
    {
        // The watcher scans the keys before it presses B, so the first frame sees nothing and the
        // press shows up in the second. Setting None in between stops a second press, which is
        // what leaves the third frame empty.
        _watcher.PressInUpdate = KeyCode.B;
        Assert.Equal("", Frame());
        _watcher.PressInUpdate = KeyCode.None;
        Assert.Equal("B;", Frame());
        Assert.Equal("", Frame());
    }

    [Fact]
    public void Keys_pressed_together_are_down_together_and_others_are_not()
    {
        Input.SimulateKeyDown(KeyCode.A);
        Input.SimulateKeyDown(KeyCode.Return);
        // The text follows Enum.GetValues, which sorts by numeric value, so A is expected before
        // Return whatever the order of the presses.
        Assert.Equal("A;Return;", Frame());
    }

    [Fact]
    public void A_press_before_the_first_frame_counts_in_the_first_frame()
    {
        // Creating this world replaces and disposes _world, so the watcher has to be made after it
        // to belong to the world that is stepped.
        using var fresh = new World();
        var watcher = new SceneObject("Watcher").AddComponent<KeyWatcher>();
        Input.SimulateKeyDown(KeyCode.Escape);
        fresh.Step(0.016f);
        Assert.Equal("Escape;", watcher.Seen);
    }

    [Fact]
    public void A_new_engine_forgets_presses_of_the_old_one()
    {
        for (int i = 0; i < 3; i++) Frame();
        // No step follows in the old world, so this press is still queued when the new one takes
        // over. Five frames are checked in case it turns up late.
        Input.SimulateKeyDown(KeyCode.C);
        using var fresh = new World();
        var watcher = new SceneObject("Watcher").AddComponent<KeyWatcher>();
        for (int i = 0; i < 5; i++)
        {
            fresh.Step(0.016f);
            Assert.Equal("", watcher.Seen);
        }
    }

    [Theory]
    [InlineData(KeyCode.None)]
    [InlineData((KeyCode)(-3))]
    [InlineData((KeyCode)10_000)]
    public void Unknown_keys_are_never_down_and_cannot_be_pressed(KeyCode key)
    {
        // Reading an unknown key simply gives false, while simulating one throws. None is treated
        // as unknown although it is a member of the enum.
        Assert.False(Input.GetKeyDown(key));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.SimulateKeyDown(key));
    }

    [Fact]
    public void A_held_key_is_held_every_frame_and_up_once_when_released()
    {
        Input.SimulateKey(KeyCode.W, true);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            _world.Step(0.016f);
            seen.Add($"{Input.GetKeyDown(KeyCode.W)}/{Input.GetKey(KeyCode.W)}/{Input.GetKeyUp(KeyCode.W)}");
        }
        Input.SimulateKey(KeyCode.W, false);
        for (int i = 0; i < 2; i++)
        {
            _world.Step(0.016f);
            seen.Add($"{Input.GetKeyDown(KeyCode.W)}/{Input.GetKey(KeyCode.W)}/{Input.GetKeyUp(KeyCode.W)}");
        }
        // Each entry reads down/held/up. Down is true in the press frame alone, held lasts three
        // frames, and the release frame reports up with held already false.
        Assert.Equal(["True/True/False", "False/True/False", "False/True/False", "False/False/True", "False/False/False"], seen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_click_between_two_frames_is_down_held_and_up_in_the_next_frame(int button)
    {
        InputQueue.MouseButton(button, true);
        InputQueue.MouseButton(button, false);
        _world.Step(0.016f);
        Assert.True(Input.GetMouseButtonDown(button) && Input.GetMouseButton(button) && Input.GetMouseButtonUp(button));
        // Both events were applied before the frame was read, so the live state is already
        // released, while the frame state above still shows down and held. A click shorter than a
        // frame is therefore not lost.
        Assert.False(Input.IsMouseButtonPressedNow(button));
        _world.Step(0.016f);
        Assert.False(Input.GetMouseButtonDown(button) || Input.GetMouseButton(button) || Input.GetMouseButtonUp(button));
    }

    [Fact]
    public void Mouse_movement_and_wheel_add_up_between_frames_and_reset_after()
    {
        InputQueue.MousePosition(new Vector2(10, 10));
        _world.Step(0.016f);
        // The first known position yields no delta; counting from the origin would report a jump
        // of (10, 10).
        Assert.Equal((new Vector3(10, 10, 0), Vector2.zero), (Input.mousePosition, Input.mousePositionDelta));
        InputQueue.MousePosition(new Vector2(15, 12));
        InputQueue.MousePosition(new Vector2(30, 4));
        InputQueue.Scroll(new Vector2(0, 1));
        InputQueue.Scroll(new Vector2(0, 2));
        _world.Step(0.016f);
        // The moves add up to (5, 2) + (15, -8) = (20, -6), the distance from the previous frame's
        // position, and the wheel to 1 + 2 = 3. The position is that of the last event.
        Assert.Equal((new Vector3(30, 4, 0), new Vector2(20, -6), new Vector2(0, 3)), (Input.mousePosition, Input.mousePositionDelta, Input.mouseScrollDelta));
        _world.Step(0.016f);
        Assert.Equal((Vector2.zero, Vector2.zero), (Input.mousePositionDelta, Input.mouseScrollDelta));
        Assert.True(Input.mousePresent);
    }

    /// <summary>Writes down, each frame, which keys the key test reports; can press a key from inside the frame.</summary>
    public sealed class KeyWatcher : ScriptComponent
    {
        public string Seen = "";
        /// <summary>
        /// Pressed at the end of every Update while it is set. None switches this off and must not
        /// reach SimulateKeyDown, which rejects it.
        /// </summary>
        public KeyCode PressInUpdate;

        protected internal override void Update()
        {
            Seen = "";
            foreach (var key in Enum.GetValues<KeyCode>())
                if (Input.GetKeyDown(key)) Seen += key + ";";
            if (PressInUpdate != KeyCode.None) Input.SimulateKeyDown(PressInUpdate);
        }
    }
}

// The per-frame key test as headless runs and tests drive it: a simulated press counts as "down"
// in exactly the next frame that starts.
using Tirvo.Engine.Core;

namespace Tirvo.Tests.Engine;

public sealed class InputTests : IDisposable
{
    private readonly World _world = new();
    private readonly KeyWatcher _watcher;

    public InputTests() => _watcher = new SceneObject("Watcher").AddComponent<KeyWatcher>();

    public void Dispose() => _world.Dispose();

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
        Assert.Equal("A;Return;", Frame());
    }

    [Fact]
    public void A_press_before_the_first_frame_counts_in_the_first_frame()
    {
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
        Assert.False(Input.GetKeyDown(key));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.SimulateKeyDown(key));
    }

    /// <summary>Writes down, each frame, which keys the key test reports; can press a key from inside the frame.</summary>
    public sealed class KeyWatcher : ScriptComponent
    {
        public string Seen = "";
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

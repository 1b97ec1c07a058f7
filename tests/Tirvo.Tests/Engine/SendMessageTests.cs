/*
 * Checks how messages sent by name reach script components: when they arrive, which component gets
 * them, and what is logged when nothing can. A test builds scene objects in its own `World`, calls
 * `SendMessage`, then `Step`, which delivers the queued messages before the components' `Update`.
 * The nested components write each call into the static `Received` list, and `LogCapture` holds
 * what the engine logs, so a test compares both after the step.
 */
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Tests.Engine;

public sealed class SendMessageTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly World _world = new();
    /// <summary>
    /// Static because the nested components have no reference to the test instance. xUnit makes a
    /// new instance for each test, so the list outlives them and the constructor has to clear it.
    /// </summary>
    private static readonly List<string> Received = new();

    public SendMessageTests()
    {
        // Field initializers run before this body, so the world already exists here; setting
        // engine time needs one.
        Time.fixedDeltaTime = 1000f;
        Received.Clear();
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    private class Receiver : ScriptComponent
    {
        public string Tag = "r";

        /// <summary>
        /// The frame number in the entry lets a test tell in which frame the call ran, not just
        /// that it ran.
        /// </summary>
        public void OnPublic(string data) => Received.Add($"{Tag}.public({data})@{Time.frameCount}");

        private void OnPrivate(string data) => Received.Add($"{Tag}.private({data})");

        public void OnNumber(int n) => Received.Add($"{Tag}.number({n})");

        public string OnReturning(string data)
        {
            Received.Add($"{Tag}.returning({data})");
            return data;
        }

        public void OnFailing(string data) => throw new InvalidDataException($"cannot take '{data}'");

        protected internal override void Update() => Received.Add($"{Tag}.Update");
    }

    /// <summary>
    /// Adds nothing of its own, so `OnPrivate` is a private method of its base class, which
    /// reflection on the derived type alone does not return.
    /// </summary>
    private sealed class DerivedReceiver : Receiver;

    private sealed class Other : ScriptComponent
    {
        public void OnlyHere(string data) => Received.Add($"other.only({data})");

        public void OnPublic(string data) => Received.Add($"other.public({data})");
    }

    [Fact]
    public void A_message_is_delivered_at_the_start_of_the_next_frame()
    {
        new SceneObject("target").AddComponent<Receiver>();
        // Takes the world to frame 1 and its `Update` entry is cleared, so the message sent next
        // must show frame 2.
        _world.Step(0.1f);
        Received.Clear();

        _world.SendMessage("target", "OnPublic", "hello");
        Assert.Empty(Received);
        _world.Step(0.1f);
        Assert.Equal(["r.public(hello)@2", "r.Update"], Received);
    }

    [Fact]
    public void Messages_sent_from_another_thread_arrive_in_order_on_the_main_thread()
    {
        new SceneObject("target").AddComponent<Receiver>();
        var t = new Thread(() =>
        {
            _world.SendMessage("target", "OnPublic", "1");
            _world.SendMessage("target", "OnPrivate", "2");
        });
        t.Start();
        // Joining before the step guarantees that both messages are queued when the frame begins.
        t.Join();
        _world.Step(0.1f);
        Assert.Equal(["r.public(1)@1", "r.private(2)", "r.Update"], Received);
    }

    [Theory]
    [InlineData("OnPublic", "a.public(x)@1")]
    [InlineData("OnPrivate", "a.private(x)")]
    [InlineData("OnReturning", "a.returning(x)")]
    [InlineData("OnlyHere", "other.only(x)")]
    public void The_first_component_with_a_matching_method_receives_the_message(string method, string expected)
    {
        var o = new SceneObject("target");
        o.AddComponent<Other>();
        // With this first `Other` gone, "a" is first in line. If destroyed components were still
        // searched, `OnPublic` would give "other.public(x)".
        SceneObject.DestroyImmediate(o.GetComponent<Other>());
        o.AddComponent<DerivedReceiver>(r => r.Tag = "a");
        o.AddComponent<Receiver>(r => r.Tag = "b");
        o.AddComponent<Other>();

        _world.SendMessage("target", method, "x");
        _world.Step(0.1f);
        // Only the first entry is compared, as the `Update` calls of "a" and "b" follow it. For
        // `OnlyHere` the search must pass both receivers and reach the last component.
        Assert.Equal(expected, Received[0]);
        Assert.DoesNotContain(Received, e => e.StartsWith("b.") && !e.EndsWith("Update"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("nobody", "OnPublic", "nobody")]
    [InlineData("asleep", "OnPublic", "asleep")]
    [InlineData("target", "Missing", "Missing")]
    [InlineData("target", "OnNumber", "OnNumber")]
    public void A_message_without_a_receiver_gives_one_error_naming_what_was_missing(string objectName, string method, string named)
    {
        new SceneObject("target").AddComponent<Receiver>();
        var asleep = new SceneObject("asleep");
        asleep.AddComponent<Receiver>();
        // An inactive object counts as missing for messages, and its `Update` does not run either,
        // which is why a single "r.Update" is expected below.
        asleep.SetActive(false);

        _world.SendMessage(objectName, method, "x");
        _world.Step(0.1f);
        // `OnNumber` exists but takes an int, so a string argument makes it no match and the error
        // names the method.
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.Contains(named, error.Message);
        Assert.Equal(["r.Update"], Received);
    }

    [Fact]
    public void A_receiver_that_throws_gives_one_exception_entry_and_the_frame_goes_on()
    {
        new SceneObject("target").AddComponent<Receiver>();
        _world.SendMessage("target", "OnFailing", "bad");
        _world.SendMessage("target", "OnPublic", "next");
        _world.Step(0.1f);
        Assert.Equal(["InvalidDataException: cannot take 'bad'"], _log.Of(LogKind.Exception));
        // The failure costs only its own message: the one queued behind it and the frame's
        // `Update` still run.
        Assert.Equal(["r.public(next)@1", "r.Update"], Received);
    }
}

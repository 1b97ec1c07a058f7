// The desktop host's AR SDK stand-in without a window: each frame request shows on the stdout
// protocol and is answered on the next tick, never inside the request, on the AR component's
// object, with no texture.
using Tirvo.Desktop;
using Tirvo.Engine.Core;
using Tirvo.Engine.Interop;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Ar;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Ar;

[Collection("Serial")]
public sealed class ArFrameSourceTests : IDisposable
{
    private readonly StringWriter _stdout = new();
    private readonly World _world = new(new HeadlessBackend(1280, 720));
    private readonly ArFrameSource _frames;
    private readonly InsightARManager _manager;

    public ArFrameSourceTests()
    {
        _frames = new ArFrameSource(_world, withTexture: false);
        var host = new HostDelegate(new StdoutProtocol(_stdout), false) { ArFrames = _frames };
        host.Register();
        // Any object name: the stand-in addresses the object that carries the AR component.
        _manager = new SceneObject("AR Session").AddComponent<InsightARManager>();
    }

    public void Dispose()
    {
        _frames.Dispose();
        _world.Dispose();
        JavaBridge.UnregisterClass(Platform.DelegateClassName);
    }

    [Fact]
    public void Each_request_is_printed_and_answered_on_the_next_tick_with_no_texture()
    {
        var heard = new List<(string Text, int Frame)>();
        _manager.updateCallback = s => heard.Add((s, Time.frameCount));
        _manager.SetScenarioType("AR");

        _world.Step(0.016f);
        Assert.Contains("{\"call\":\"onExecuteScript\",\"args\":[\"EZ\",\"ArUpdateOnGLThread\",\"{\\\"autoCreateTexture\\\": 1}\"]}", _stdout.ToString());
        Assert.Empty(heard);

        _world.Step(0.016f);
        _world.Step(0.016f);
        int first = heard[0].Frame;
        Assert.Equal(new[] { first, first + 1 }, heard.Select(h => h.Frame));
        Assert.All(heard, h => Assert.Equal("""{"state": 7, "width": 640, "height": 480, "textureTarget": 3553, "textureId": 0}""", h.Text));
        Assert.Equal(new InsightARResult { state = 7, width = 640, height = 480, textureTarget = 3553 }, new InsightARInterface().GetTrackingResult);
    }

    [Fact]
    public void Requests_made_while_nothing_carries_the_AR_component_go_unanswered()
    {
        SceneObject.DestroyImmediate(_manager.sceneObject);
        _frames.OnFrameRequest(InsightARManager.FrameRequestData);
        Assert.Equal(0, MainThread.PendingCount);
    }
}

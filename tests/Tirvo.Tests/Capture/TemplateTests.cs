// The packaged recorder object template: it instantiates with a configured Recorder and its listener.
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Capture;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Capture;

[Collection("Serial")]
public sealed class TemplateTests : IDisposable
{
    private readonly World _world = new(new HeadlessBackend());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_recorder_template_instantiates_with_its_recorder_and_scene_values()
    {
        using var log = new LogRecorder();

        var instance = SceneFile.Instantiate("Prefab/Kestrum");

        Assert.NotNull(instance);
        Assert.Equal("Kestrum", instance.name);
        var recorder = instance.GetComponent<Recorder>();
        Assert.NotNull(recorder);
        Assert.Equal((1280, 720, false, true, false),
            (recorder.videoWidth, recorder.videoHeight, recorder.recordMicrophone, recorder.recordInternal, recorder.startMicrophone));
        // Scene sound is on, so the template brings the listener it records.
        Assert.Same(instance.GetComponent<Tirvo.Engine.Audio.AudioListener>(), recorder.audioListener);
        Assert.NotNull(recorder.audioListener);
        // No cameras come with the template: the caller gives them.
        Assert.False(recorder.StartRecording());
        Assert.Equal(["StartRecording fail , cameras is invalid"], log.Messages(LogKind.Info));
    }
}

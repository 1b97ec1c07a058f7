// A runtime under a recording host with the AR component on its own object "InsightARManager",
// a probe that records what the host had received by the time of each frame's Update, and helpers
// to answer frame requests as the host does and to reach the background cameras' pass.
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Ar;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Ar;

public sealed class ArRig : IDisposable
{
    public const string ManagerName = "InsightARManager";

    public ArRig()
    {
        Runtime = new RuntimeFixture();
        Manager = new SceneObject(ManagerName).AddComponent<InsightARManager>();
        Probe = new SceneObject("Probe").AddComponent<UpdateProbe>(p => p.Host = Runtime.Host);
        Runtime.World.Step(0.016f);
    }

    public RuntimeFixture Runtime { get; }

    public InsightARManager Manager { get; }

    public UpdateProbe Probe { get; }

    public FakeHost Host => Runtime.Host;

    public World World => Runtime.World;

    public List<string[]> FrameRequests => Host.CallsWith("EZ").ToList();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(0.016f);
    }

    /// <summary>Delivers <paramref name="json"/> as the host does (by object and method name) and runs the frame that delivers it.</summary>
    public void Answer(string json)
    {
        World.SendMessage(ManagerName, "OnArUpdateOnGLThread", json);
        Step();
    }

    public static string Frame(int state = 7, int width = 1280, int height = 720, int target = 3553, long textureId = 5) =>
        $"{{\"state\": {state}, \"width\": {width}, \"height\": {height}, \"textureTarget\": {target}, \"textureId\": {textureId}}}";

    /// <summary>The process-wide tracking result, read through a fresh interface object.</summary>
    public static InsightARResult TrackResult => new InsightARInterface().GetTrackingResult;

    /// <summary>The background material of the pass attached to the on-screen background camera, or null when none is attached.</summary>
    public static Material? BackgroundMaterial()
    {
        var camera = SceneObject.Find(InsightARBackground.ARBackgroundCameraFeature)?.GetComponent<Camera>();
        var buffers = camera?.GetCommandBuffers(CameraEvent.BeforeForwardOpaque);
        return buffers is { Length: > 0 } ? buffers[0].Commands[0].Material : null;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Display.SetOrientation(null);
    }

    /// <summary>Records how many frame requests the host had seen when the frame's Update ran.</summary>
    public sealed class UpdateProbe : ScriptComponent
    {
        public FakeHost? Host;

        public List<int> RequestsSeenAtUpdate { get; } = new();

        protected internal override void Update() => RequestsSeenAtUpdate.Add(Host!.CallsWith("EZ").Count());
    }
}

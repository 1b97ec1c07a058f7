using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>A backend that draws nothing, so the scene, lifecycle and scripts run without a display.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    public bool CloseRequested => false;

    public void Render(World world) { }

    public void Dispose() { }
}

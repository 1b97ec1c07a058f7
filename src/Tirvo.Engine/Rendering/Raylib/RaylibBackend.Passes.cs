// The window backend's off-screen camera passes: the standing passes (CameraPass) drawn each frame
// right after the screen's cameras, and the one-off draws of RenderCameras (screenshots), which run
// between frames and present nothing. Both draw each camera through DrawCamera, the code that draws
// it to the screen, with the pass's texture as the target. Depends on Raylib-cs.
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibBackend
{
    private readonly List<Camera> _passCameras = new();

    /// <summary>Frames shown in the window so far; off-screen draws add none.</summary>
    public long framesPresented { get; private set; }

    /// <summary>Render textures whose GPU side is alive.</summary>
    internal int renderTargetCount => _targets.Count;

    public bool RenderCameras(World world, IReadOnlyList<Camera> cameras, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(cameras);
        ArgumentNullException.ThrowIfNull(target);
        if (_disposed) return false;
        SetLight(world);
        DrawPass(world, cameras, target);
        return true;
    }

    private void DrawCameraPasses(World world)
    {
        var passes = CameraPass.Active;
        for (int i = 0; i < passes.Length; i++)
        {
            var pass = passes[i];
            if (pass.isDisposed) continue;
            try
            {
                DrawPass(world, pass.cameras, pass.target);
                pass.Drawn();
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void DrawPass(World world, IReadOnlyList<Camera> cameras, RenderTexture target)
    {
        CameraPass.InDrawOrder(cameras, _passCameras);
        try
        {
            // Cleared as the screen is at the start of a frame, so cameras that clear only depth draw over black.
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Raylib.BeginTextureMode(GetTarget(target));
            Rl.Rlgl.ClearColor(0, 0, 0, 255);
            Rl.Rlgl.ClearScreenBuffers();
            Rl.Raylib.EndTextureMode();
            target.hasContent = true;
            for (int i = 0; i < _passCameras.Count; i++)
            {
                try { DrawCamera(world, _passCameras[i], target); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { _passCameras.Clear(); }
    }
}

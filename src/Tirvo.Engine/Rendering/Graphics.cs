// Immediate drawing requests: a mesh submitted with Graphics.DrawMesh is drawn once, by the cameras
// of the frame it was submitted in (after their scene renderers, with depth), and then forgotten.
// Requests are kept per world and frame (Time.frameCount): the first submission of a new frame
// drops the old list, so nothing needs to clear it and the list's storage is reused. The mesh is
// held by reference, so the window backend draws the data it holds when the frame renders. The
// headless backend keeps the requests but draws nothing. Main thread only. Depends on Core (World,
// Time).
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>Submits meshes to be drawn in the current frame only.</summary>
public static class Graphics
{
    /// <summary>Every engine mesh has one sub-mesh: the whole triangle list.</summary>
    public const int SubMeshCount = 1;

    private static readonly List<MeshDraw> Draws = new();
    private static World? s_world;
    private static int s_frame = -1;

    /// <summary>Draws <paramref name="mesh"/> with <paramref name="matrix"/> (local to world) and <paramref name="material"/> in this frame, on <paramref name="layer"/> (0–31), for <paramref name="camera"/> or every camera when null.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int submeshIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        if ((uint)submeshIndex >= SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(submeshIndex), submeshIndex, $"Mesh '{mesh.name}' has {SubMeshCount} sub-mesh(es).");
        var world = World.Current ?? throw new InvalidOperationException("No engine is running: create a World before submitting drawings.");
        if (s_world != world || s_frame != Time.frameCount)
        {
            Draws.Clear();
            s_world = world;
            s_frame = Time.frameCount;
        }
        Draws.Add(new MeshDraw(mesh, matrix, material, layer, camera, submeshIndex));
    }

    /// <summary>The drawings submitted in <paramref name="world"/>'s current frame, in submission order; read by the backends and tests.</summary>
    internal static IReadOnlyList<MeshDraw> FrameDraws(World world)
    {
        if (s_world == world && s_frame == Time.frameCount) return Draws;
        // Stale requests of an earlier frame or world go now, so they hold no meshes alive.
        Draws.Clear();
        return Draws;
    }
}

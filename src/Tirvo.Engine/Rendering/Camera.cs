// A viewpoint the scene is drawn from. Cameras draw in depth order (lower first, creation order
// among equals) into their viewport rect of the screen or of their target texture, after clearing
// what their clear flags say. The view looks along the object's forward axis (+z) with its up axis
// (+y); matrices here use System.Numerics' row-vector convention and GL's clip space (z in -1..1,
// the view space looking down -z), so the window backend hands them to GL transposed.
// Command buffers, the culling mask and the HDR flag live in Camera.CommandBuffers.cs.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>Draws the scene from its object's transform into a viewport of the screen or a render texture.</summary>
public sealed partial class Camera : ScriptComponent
{
    /// <summary>Lower depths draw first, so higher ones draw over them.</summary>
    public float depth { get; set; }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The viewport as a fraction of the target: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public bool orthographic { get; set; }

    /// <summary>Half the vertical extent of the view in world units (orthographic cameras).</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Draws into this texture instead of the screen when set.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Marks the camera as the scene's main one; scene objects carry no tags yet, so the camera does.</summary>
    public bool taggedMain { get; set; }

    /// <summary>Size in pixels of what the camera draws into: its target texture or the screen.</summary>
    public int targetWidth => targetTexture?.width ?? Screen.width;

    public int targetHeight => targetTexture?.height ?? Screen.height;

    /// <summary>The viewport in pixels of the target, clamped to it; origin bottom-left.</summary>
    public Rect pixelRect
    {
        get
        {
            var (x, y, w, h) = PixelViewport(targetWidth, targetHeight);
            return new Rect(x, y, w, h);
        }
    }

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float aspect
    {
        get
        {
            var (_, _, w, h) = PixelViewport(targetWidth, targetHeight);
            return h > 0 ? (float)w / h : 1f;
        }
    }

    /// <summary>World to view space: the camera at the origin looking down -z, +y up, +x right.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var pose = System.Numerics.Matrix4x4.CreateFromQuaternion(t.rotation) * System.Numerics.Matrix4x4.CreateTranslation(t.position);
            System.Numerics.Matrix4x4.Invert(pose, out var inverse);
            // The engine's forward is +z; GL's view space looks down -z, so the flip turns one into the other.
            return inverse * System.Numerics.Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>View to GL clip space for the current aspect.</summary>
    public Matrix4x4 projectionMatrix => Projection(aspect);

    /// <summary>View to GL clip space for a viewport of <paramref name="viewAspect"/> (width over height).</summary>
    public Matrix4x4 Projection(float viewAspect)
    {
        float n = nearClipPlane, f = farClipPlane;
        if (!(f > n)) f = n + 0.01f;
        if (orthographic)
        {
            float top = orthographicSize, right = orthographicSize * viewAspect;
            return new System.Numerics.Matrix4x4(
                1f / right, 0, 0, 0,
                0, 1f / top, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float fov = Math.Clamp(fieldOfView, 0.01f, 179f) * MathF.PI / 180f;
        float s = 1f / MathF.Tan(fov / 2f);
        return new System.Numerics.Matrix4x4(
            s / viewAspect, 0, 0, 0,
            0, s, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }

    /// <summary>The viewport in whole pixels of a <paramref name="width"/> × <paramref name="height"/> target, clamped to it.</summary>
    public (int x, int y, int width, int height) PixelViewport(int width, int height)
    {
        var r = rect;
        int x0 = Math.Clamp((int)MathF.Round(r.x * width), 0, width);
        int y0 = Math.Clamp((int)MathF.Round(r.y * height), 0, height);
        int x1 = Math.Clamp((int)MathF.Round(r.xMax * width), 0, width);
        int y1 = Math.Clamp((int)MathF.Round(r.yMax * height), 0, height);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The first enabled camera on an active object tagged main, else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            var world = World.Current;
            if (world == null) return null;
            var cameras = Scratch;
            world.CollectAll(cameras);
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.enabled) continue;
                if (c.taggedMain) return c;
                first ??= c;
            }
            return first;
        }
    }

    [ThreadStatic] private static List<Camera>? t_scratch;

    private static List<Camera> Scratch => t_scratch ??= new List<Camera>();

    /// <summary>Fills <paramref name="result"/> with the enabled cameras on active objects in draw order: by depth, then creation order.</summary>
    public static void CollectInDrawOrder(World world, List<Camera> result)
    {
        world.CollectAll(result);
        result.RemoveAll(static c => !c.enabled);
        SortByDepth(result);
    }

    /// <summary>Sorts <paramref name="result"/> by depth, keeping the list's order among equal depths.</summary>
    internal static void SortByDepth(List<Camera> result)
    {
        // Insertion sort: stable (equal depths keep creation order) and allocation-free for the few cameras a scene has.
        for (int i = 1; i < result.Count; i++)
        {
            var c = result[i];
            int j = i - 1;
            while (j >= 0 && result[j].depth > c.depth)
            {
                result[j + 1] = result[j];
                j--;
            }
            result[j + 1] = c;
        }
    }
}

// Conversions between screen pixels (origin bottom-left), camera viewports and the planes of UI
// rectangles. Screen-space canvases live in pixel space, so a null camera means "the screen
// itself": the pointer's ray runs straight along +z. Depends on Rendering (Camera) and Core.
using System.Numerics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

/// <summary>Screen, viewport and world conversions for UI rectangles and pointers.</summary>
public static class UiGeometry
{
    private const float ScreenRayStart = -100000f;

    /// <summary>The ray through <paramref name="screenPoint"/> from <paramref name="camera"/>; with no camera, the ray into screen space along +z.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Camera? camera, Vector2 screenPoint)
    {
        if (camera == null) return (new Vector3(screenPoint.x, screenPoint.y, ScreenRayStart), Vector3.forward);
        var ray = camera.ScreenPointToRay(new System.Numerics.Vector3(screenPoint, 0f));
        return (ray.origin, ray.direction);
    }

    /// <summary>Where <paramref name="camera"/> sees <paramref name="world"/>: x and y from 0 to 1 across its view (origin bottom-left), z the distance in front of it.</summary>
    public static Vector3 WorldToViewportPoint(Camera camera, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.WorldToViewportPoint(world);
    }

    /// <summary>Where <paramref name="camera"/> draws <paramref name="world"/> in screen pixels (origin bottom-left), z the distance in front of it; null camera means screen space.</summary>
    public static Vector3 WorldToScreenPoint(Camera? camera, Vector3 world) => camera == null ? world : camera.WorldToScreenPoint(world);

    /// <summary>Intersects the pointer ray with the z = 0 plane of <paramref name="localToWorld"/> and gives the point in that local space.</summary>
    public static bool ScreenPointToPlane(Matrix4x4 localToWorld, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!PlaneDistance(localToWorld, screenPoint, camera, out float t, out var origin, out var direction)) return false;
        if (!System.Numerics.Matrix4x4.Invert(localToWorld, out var toLocal)) return false;
        Vector3 local = System.Numerics.Vector3.Transform(origin + direction * t, toLocal);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    /// <summary>How far along the pointer ray (from <paramref name="origin"/> along <paramref name="direction"/>) it meets the z = 0 plane of <paramref name="localToWorld"/>; false when it does not, in front.</summary>
    public static bool PlaneDistance(Matrix4x4 localToWorld, Vector2 screenPoint, Camera? camera, out float distance, out Vector3 origin, out Vector3 direction)
    {
        distance = float.PositiveInfinity;
        (origin, direction) = ScreenPointToRay(camera, screenPoint);
        Vector3 p0 = System.Numerics.Vector3.Transform(Vector3.zero, localToWorld);
        var normal = Vector3.Cross(System.Numerics.Vector3.TransformNormal(Vector3.right, localToWorld), System.Numerics.Vector3.TransformNormal(Vector3.up, localToWorld));
        float denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-12f) return false;
        float t = Vector3.Dot(p0 - origin, normal) / denom;
        if (t < 0) return false;
        distance = t;
        return true;
    }
}

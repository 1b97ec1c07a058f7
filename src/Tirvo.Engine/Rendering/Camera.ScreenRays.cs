// Screen points and rays of a camera: the ray from the camera through a pixel of its viewport
// (origin bottom-left), the way pointer events and scripts pick 3D objects.
using System.Numerics;
using Tirvo.Engine.Physics;

namespace Tirvo.Engine.Rendering;

public sealed partial class Camera
{
    /// <summary>The ray from the near plane through <paramref name="position"/> (screen pixels, origin bottom-left; z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var pr = pixelRect;
        float w = pr.width > 0 ? pr.width : 1, h = pr.height > 0 ? pr.height : 1;
        float nx = (position.x - pr.x) / w * 2f - 1f;
        float ny = (position.y - pr.y) / h * 2f - 1f;
        var viewProjection = System.Numerics.Matrix4x4.Multiply(worldToCameraMatrix, Projection(w / h));
        if (!System.Numerics.Matrix4x4.Invert(viewProjection, out var inverse)) return new Ray(transform.position, transform.forward);
        Vector4 near = System.Numerics.Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inverse);
        Vector4 far = System.Numerics.Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inverse);
        var a = new Vector3(near.x, near.y, near.z) / near.w;
        var b = new Vector3(far.x, far.y, far.z) / far.w;
        var d = b - a;
        return new Ray(a, d.sqrMagnitude > 0 ? d : transform.forward);
    }

    /// <summary>Where the camera sees <paramref name="position"/>: x and y from 0 to 1 across its view (origin bottom-left), z the distance in front of it.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix;
        Vector4 clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(position, 1f), System.Numerics.Matrix4x4.Multiply(view, projectionMatrix));
        float wClip = clip.w != 0 ? clip.w : 1e-7f;
        Vector3 inView = System.Numerics.Vector3.Transform(position, view);
        return new Vector3((clip.x / wClip + 1f) * 0.5f, (clip.y / wClip + 1f) * 0.5f, -inView.z);
    }

    /// <summary>Where the camera draws <paramref name="position"/> in screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var pr = pixelRect;
        return new Vector3(pr.x + v.x * pr.width, pr.y + v.y * pr.height, v.z);
    }
}

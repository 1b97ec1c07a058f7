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
        float nx = (position.X - pr.x) / w * 2f - 1f;
        float ny = (position.Y - pr.y) / h * 2f - 1f;
        var viewProjection = worldToCameraMatrix * Projection(w / h);
        if (!Matrix4x4.Invert(viewProjection, out var inverse)) return new Ray(transform.position, transform.forward);
        var near = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        var d = b - a;
        return new Ray(a, d.LengthSquared() > 0 ? d : transform.forward);
    }

    /// <summary>Where the camera sees <paramref name="position"/>: x and y from 0 to 1 across its view (origin bottom-left), z the distance in front of it.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix;
        var clip = Vector4.Transform(new Vector4(position, 1f), view * projectionMatrix);
        float wClip = clip.W != 0 ? clip.W : 1e-7f;
        var inView = Vector3.Transform(position, view);
        return new Vector3((clip.X / wClip + 1f) * 0.5f, (clip.Y / wClip + 1f) * 0.5f, -inView.Z);
    }

    /// <summary>Where the camera draws <paramref name="position"/> in screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var pr = pixelRect;
        return new Vector3(pr.x + v.X * pr.width, pr.y + v.Y * pr.height, v.Z);
    }
}

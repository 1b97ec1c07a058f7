// Rotation helpers of the first-person rig: Euler angles as the engine's rotate operation defines
// them (about Z, then X, then Y; each in degrees, reported in [0, 360)), rotation about an axis in
// world or own space, and turning a transform to face a point. Angles are worked out in double
// precision and reported to 1e-4 degrees, so a tilt set to a whole number reads back as that number.
// Depends on Core.Transform and System.Numerics.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Runtime.Interaction;

/// <summary>Euler angles, axis rotations and look-at for transforms.</summary>
internal static class RigRotation
{
    private const double Degrees = 180.0 / Math.PI;

    /// <summary>The Euler angles (x, y, z) in degrees, each in [0, 360), of a rotation.</summary>
    public static Vector3 EulerAngles(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Columns of the rotation matrix: where the local axes end up.
        double fx = 2 * (x * z + w * y), fy = 2 * (y * z - w * x), fz = 1 - 2 * (x * x + y * y);
        double rx = 1 - 2 * (y * y + z * z), ry = 2 * (x * y + w * z), rz = 2 * (x * z - w * y);
        double uy = 1 - 2 * (x * x + z * z);
        double pitch = Math.Asin(Math.Clamp(-fy, -1.0, 1.0));
        double yaw, roll;
        if (Math.Abs(fy) < 0.9999999)
        {
            yaw = Math.Atan2(fx, fz);
            roll = Math.Atan2(ry, uy);
        }
        else
        {
            yaw = Math.Atan2(-rz, rx);
            roll = 0;
        }
        return new Vector3(Wrap(pitch * Degrees), Wrap(yaw * Degrees), Wrap(roll * Degrees));
    }

    /// <summary>The rotation of Euler angles in degrees: about Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(Radians(degrees.Y), Radians(degrees.X), Radians(degrees.Z));

    /// <summary>Rotates <paramref name="t"/> by <paramref name="angle"/> degrees about <paramref name="axis"/>, given in world space or in the transform's own space.</summary>
    public static void Rotate(Transform t, Vector3 axis, float angle, bool worldSpace)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), Radians(angle));
        if (worldSpace) t.rotation = Quaternion.Normalize(turn * t.rotation);
        else t.localRotation = Quaternion.Normalize(t.localRotation * turn);
    }

    /// <summary>Turns <paramref name="t"/> so its forward axis points at <paramref name="target"/>; nothing for a missing target or one at the same place.</summary>
    public static void LookAt(Transform t, Transform? target, Vector3 worldUp)
    {
        if (target != null) t.LookAt(target.position, worldUp);
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;

    private static float Wrap(double degrees)
    {
        double d = Math.Round(degrees % 360.0, 4);
        if (d < 0) d += 360.0;
        return d >= 360.0 ? 0f : (float)d;
    }
}

// Position, rotation and scale of a scene object, local to its parent, with world values derived
// on read. Children keep their local values when the parent moves; SetParent can keep the world pose.
// Euler angles are in degrees and turn about Z, then X, then Y; they read back each in [0, 360),
// worked out in double precision and rounded to 1e-4 degrees, so an angle set to a whole number
// reads back as that number.
using System.Numerics;

namespace Tirvo.Engine.Core;

/// <summary>The place of a scene object in the hierarchy and in space.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    public Vector3 localPosition { get; set; }

    public Quaternion localRotation { get; set; } = Quaternion.Identity;

    public Vector3 localScale { get; set; } = Vector3.One;

    /// <summary>The local rotation as Euler angles in degrees, each read in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => EulerAngles(localRotation);
        set => localRotation = EulerRotation(value);
    }

    /// <summary>The world rotation as Euler angles in degrees, each read in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => EulerAngles(rotation);
        set => rotation = EulerRotation(value);
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> children => _children;

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                        * Matrix4x4.CreateTranslation(localPosition);
            return _parent == null ? local : local * _parent.localToWorldMatrix;
        }
    }

    public Vector3 position
    {
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set
        {
            if (_parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get => _parent == null ? localRotation : Quaternion.Normalize(_parent.rotation * localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => _parent == null ? localScale : localScale * _parent.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (destroyed) throw new ObjectDestroyedException($"transform of '{sceneObject.name}'");
        if (newParent is { destroyed: true }) throw new ObjectDestroyedException($"transform of '{newParent.sceneObject.name}'");
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent!.name}'.");

        bool wasActive = sceneObject.activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        if (wasActive != sceneObject.activeInHierarchy) sceneObject.World.OnActiveChanged(sceneObject, !wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public Transform? Find(string childName)
    {
        foreach (var c in _children)
            if (c.name == childName) return c;
        return null;
    }

    /// <summary>The rotation whose forward axis (+z) points along <paramref name="forward"/> and whose up is as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        // Looking along the up axis: any right angle will do, so take one that is not parallel.
        if (right.LengthSquared() < 1e-12f)
            right = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(f, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Turns the forward axis towards a world position; nothing when the position is this one.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var forward = worldPosition - position;
        if (forward.LengthSquared() < 1e-12f) return;
        rotation = LookRotation(forward, worldUp);
    }

    public void Rotate(float xDegrees, float yDegrees, float zDegrees) => Rotate(new Vector3(xDegrees, yDegrees, zDegrees));

    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Normalize(localRotation * EulerRotation(eulerDegrees));

    /// <summary>Turns by <paramref name="angle"/> degrees about <paramref name="axis"/>, given in world space or in the transform's own space.</summary>
    public void Rotate(Vector3 axis, float angle, bool worldSpace)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), Radians(angle));
        if (worldSpace) rotation = Quaternion.Normalize(turn * rotation);
        else localRotation = Quaternion.Normalize(localRotation * turn);
    }

    /// <summary>The rotation of Euler angles in degrees: about Z, then X, then Y.</summary>
    internal static Quaternion EulerRotation(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(Radians(degrees.Y), Radians(degrees.X), Radians(degrees.Z));

    /// <summary>The Euler angles (x, y, z) in degrees, each in [0, 360), of a rotation.</summary>
    internal static Vector3 EulerAngles(Quaternion q)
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
            // Looking straight up or down: yaw and roll turn about the same axis, so yaw takes it all.
            yaw = Math.Atan2(-rz, rx);
            roll = 0;
        }
        return new Vector3(WrapDegrees(pitch * DegreesPerRadian), WrapDegrees(yaw * DegreesPerRadian), WrapDegrees(roll * DegreesPerRadian));
    }

    private const double DegreesPerRadian = 180.0 / Math.PI;

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;

    private static float WrapDegrees(double degrees)
    {
        double d = Math.Round(degrees % 360.0, 4);
        if (d < 0) d += 360.0;
        // A negative zero reads as zero, so printed angles never show "-0".
        return d >= 360.0 || d == 0 ? 0f : (float)d;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}

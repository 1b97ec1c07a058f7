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

    public Quaternion localRotation { get; set; } = Quaternion.identity;

    public Vector3 localScale { get; set; } = Vector3.one;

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
            var local = System.Numerics.Matrix4x4.CreateScale(localScale) * System.Numerics.Matrix4x4.CreateFromQuaternion(localRotation)
                        * System.Numerics.Matrix4x4.CreateTranslation(localPosition);
            return _parent == null ? local : System.Numerics.Matrix4x4.Multiply(local, _parent.localToWorldMatrix);
        }
    }

    public Vector3 position
    {
        get => _parent == null ? localPosition : System.Numerics.Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set
        {
            if (_parent == null) { localPosition = value; return; }
            System.Numerics.Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
            localPosition = System.Numerics.Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get => _parent == null ? localRotation : Quaternion.Normalize(_parent.rotation * localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => _parent == null ? localScale : Vector3.Scale(localScale, _parent.lossyScale);

    public Vector3 forward => System.Numerics.Vector3.Transform(Vector3.forward, rotation);

    public Vector3 up => System.Numerics.Vector3.Transform(Vector3.up, rotation);

    public Vector3 right => System.Numerics.Vector3.Transform(Vector3.right, rotation);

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
            var ps = newParent?.lossyScale ?? Vector3.one;
            localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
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
    public static Quaternion LookRotation(Vector3 forward, Vector3 up) => Quaternion.LookRotation(forward, up);

    /// <summary>Turns the forward axis towards a world position; nothing when the position is this one.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var forward = worldPosition - position;
        if (forward.sqrMagnitude < 1e-12f) return;
        rotation = LookRotation(forward, worldUp);
    }

    public void Rotate(float xDegrees, float yDegrees, float zDegrees) => Rotate(new Vector3(xDegrees, yDegrees, zDegrees));

    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Normalize(localRotation * EulerRotation(eulerDegrees));

    /// <summary>Turns by <paramref name="angle"/> degrees about <paramref name="axis"/>, given in world space or in the transform's own space.</summary>
    public void Rotate(Vector3 axis, float angle, bool worldSpace)
    {
        var turn = Quaternion.AngleAxis(angle, axis);
        if (worldSpace) rotation = Quaternion.Normalize(turn * rotation);
        else localRotation = Quaternion.Normalize(localRotation * turn);
    }

    /// <summary>The rotation of Euler angles in degrees: about Z, then X, then Y.</summary>
    internal static Quaternion EulerRotation(Vector3 degrees) => Quaternion.Euler(degrees);

    /// <summary>The Euler angles (x, y, z) in degrees, each in [0, 360), of a rotation.</summary>
    internal static Vector3 EulerAngles(Quaternion q) => q.eulerAngles;

    /// <summary>Empties the child list of a transform whose children are all being destroyed with it.</summary>
    internal void ForgetChildrenForDestroy()
    {
        foreach (var c in _children) c._parent = null;
        _children.Clear();
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}

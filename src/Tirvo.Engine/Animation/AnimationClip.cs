// A clip of float curves, each bound to one property of one object below the animated root: a
// relative path ("" for the root itself, "Arm/Hand" for a descendant), a component type and a
// property name. Transform properties are localPosition.x/y/z, localScale.x/y/z,
// localEulerAngles.x/y/z (degrees) and localRotation.x/y/z/w; other components take any public
// settable float property by name ("intensity", "fieldOfView"), or "color.r/g/b/a" of a colour
// property. Sampling sets the values of every curve at one time.
using System.Numerics;
using System.Reflection;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Animation;

/// <summary>Float curves over time, bound to properties of an object tree.</summary>
public sealed class AnimationClip
{
    private readonly List<Binding> _bindings = new();

    public string name { get; set; } = "";

    /// <summary>Seconds from 0 to the last key of any curve.</summary>
    public float length
    {
        get
        {
            float end = 0;
            foreach (var b in _bindings)
                if (b.Curve.length > 0) end = Math.Max(end, b.Curve.GetKey(b.Curve.length - 1).time);
            return end;
        }
    }

    public float frameRate { get; set; } = 60f;

    /// <summary>What a legacy animation playing the clip does at its end unless the state says otherwise.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    /// <summary>Always true: these clips are played by the legacy animation component (the animator samples its own clips).</summary>
    public bool legacy { get; set; } = true;

    public bool empty => _bindings.Count == 0;

    /// <summary>Binds <paramref name="curve"/> to <paramref name="propertyName"/> of the <paramref name="type"/> component at <paramref name="relativePath"/>; a null curve removes the binding.</summary>
    public void SetCurve(string? relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        string path = relativePath ?? "";
        _bindings.RemoveAll(b => b.Path == path && b.Type == type && b.Property == propertyName);
        if (curve == null) return;
        if (type != typeof(Transform) && !typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"Curves animate components; {type.Name} is not one.", nameof(type));
        _bindings.Add(new Binding(path, type, propertyName, curve));
    }

    /// <summary>Drops every curve.</summary>
    public void ClearCurves() => _bindings.Clear();

    /// <summary>Sets the animated properties under <paramref name="root"/> to their values at <paramref name="time"/>; bindings whose object or property is missing are skipped.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var b in _bindings)
        {
            var t = FindPath(root.transform, b.Path);
            if (t == null) continue;
            float v = b.Curve.Evaluate(time);
            if (b.Type == typeof(Transform)) SetTransform(t, b.Property, v);
            else if (t.sceneObject.GetComponent(b.Type) is { } c) SetMember(c, b.Property, v);
        }
    }

    private static Transform? FindPath(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var t = root;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in t.children)
                if (child.sceneObject.name == part) { next = child; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    private static void SetTransform(Transform t, string property, float v)
    {
        int dot = property.LastIndexOf('.');
        if (dot < 0) return;
        string head = property[..dot];
        int axis = property[(dot + 1)..] switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
        if (axis < 0) return;
        switch (head)
        {
            case "localPosition" when axis < 3:
                var p = t.localPosition; p[axis] = v; t.localPosition = p;
                break;
            case "localScale" when axis < 3:
                var s = t.localScale; s[axis] = v; t.localScale = s;
                break;
            case "localEulerAngles" when axis < 3:
                var e = EulerOf(t.localRotation);
                e[axis] = v;
                t.localRotation = SceneFile.Euler(e);
                break;
            case "localRotation":
                var q = t.localRotation;
                var a = new Vector4(q.x, q.y, q.z, q.w);
                a[axis] = v;
                var r = new Quaternion(a.x, a.y, a.z, a.w);
                if (Quaternion.Dot(r, r) > 1e-12f) t.localRotation = Quaternion.Normalize(r);
                break;
        }
    }

    /// <summary>Euler angles in degrees (X pitch, Y yaw, Z roll) of a rotation, the inverse of SceneFile.Euler.</summary>
    internal static Vector3 EulerOf(Quaternion q)
    {
        var m = System.Numerics.Matrix4x4.CreateFromQuaternion(q);
        float pitch = MathF.Asin(Math.Clamp(-m.M32, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(m.M32) < 0.9999f)
        {
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Looking straight up or down, yaw and roll turn about the same axis: keep it all in yaw.
            yaw = MathF.Atan2(-m.M13, m.M11);
            roll = 0;
        }
        const float deg = 180f / MathF.PI;
        return new Vector3(pitch * deg, yaw * deg, roll * deg);
    }

    private static void SetMember(Component c, string property, float v)
    {
        var type = c.GetType();
        int dot = property.IndexOf('.');
        if (dot > 0)
        {
            var colourProp = type.GetProperty(property[..dot], BindingFlags.Public | BindingFlags.Instance);
            if (colourProp?.PropertyType != typeof(Color) || !colourProp.CanWrite) return;
            var col = (Color)colourProp.GetValue(c)!;
            switch (property[(dot + 1)..])
            {
                case "r": col.r = v; break;
                case "g": col.g = v; break;
                case "b": col.b = v; break;
                case "a": col.a = v; break;
                default: return;
            }
            colourProp.SetValue(c, col);
            return;
        }
        var prop = type.GetProperty(property, BindingFlags.Public | BindingFlags.Instance);
        if (prop is { CanWrite: true } && prop.PropertyType == typeof(float) && prop.GetSetMethod() != null) prop.SetValue(c, v);
    }

    private sealed record Binding(string Path, Type Type, string Property, AnimationCurve Curve);
}

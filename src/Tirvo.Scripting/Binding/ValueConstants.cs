// The named directions that engine scripts take from the vector types (Vector3.up, Vector2.left, ...)
// and the lower-case read-only members they use on a vector (v.magnitude, v.normalized). System.Numerics
// has only the unit axes and Length(), so these read as extra members of the exported types; forward is
// +Z, as the engine's transforms use it.
using System.Numerics;
using System.Reflection;

namespace Tirvo.Scripting.Binding;

/// <summary>Extra static constants and read-only members scripts see on the vector types.</summary>
internal static class ValueConstants
{
    /// <summary>Static methods taking the value, read as instance members named after them.</summary>
    public static MethodInfo[] InstanceGetters(Type t)
    {
        Type? holder = t == typeof(Vector3) ? typeof(Vector3Members) : t == typeof(Vector2) ? typeof(Vector2Members) : t == typeof(Vector4) ? typeof(Vector4Members) : null;
        return holder is null ? Array.Empty<MethodInfo>() : holder.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
    }

    public static PropertyInfo[] For(Type t) =>
        t == typeof(Vector3) ? typeof(Vector3Directions).GetProperties(BindingFlags.Public | BindingFlags.Static)
        : t == typeof(Vector2) ? typeof(Vector2Directions).GetProperties(BindingFlags.Public | BindingFlags.Static)
        : Array.Empty<PropertyInfo>();

    private static class Vector3Directions
    {
        public static Vector3 up => Vector3.UnitY;
        public static Vector3 down => -Vector3.UnitY;
        public static Vector3 right => Vector3.UnitX;
        public static Vector3 left => -Vector3.UnitX;
        public static Vector3 forward => Vector3.UnitZ;
        public static Vector3 back => -Vector3.UnitZ;
    }

    private static class Vector2Directions
    {
        public static Vector2 up => Vector2.UnitY;
        public static Vector2 down => -Vector2.UnitY;
        public static Vector2 right => Vector2.UnitX;
        public static Vector2 left => -Vector2.UnitX;
    }

    private static class Vector3Members
    {
        public static float magnitude(Vector3 v) => v.Length();
        public static float sqrMagnitude(Vector3 v) => v.LengthSquared();
        public static Vector3 normalized(Vector3 v) => v == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(v);
    }

    private static class Vector2Members
    {
        public static float magnitude(Vector2 v) => v.Length();
        public static float sqrMagnitude(Vector2 v) => v.LengthSquared();
        public static Vector2 normalized(Vector2 v) => v == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(v);
    }

    private static class Vector4Members
    {
        public static float magnitude(Vector4 v) => v.Length();
        public static float sqrMagnitude(Vector4 v) => v.LengthSquared();
        public static Vector4 normalized(Vector4 v) => v == Vector4.Zero ? Vector4.Zero : Vector4.Normalize(v);
    }
}

// The named directions that engine scripts take from the vector types (Vector3.up, Vector2.left, ...).
// System.Numerics has only the unit axes, so these read as extra static members of the exported types;
// forward is +Z, as the engine's transforms use it.
using System.Numerics;
using System.Reflection;

namespace Tirvo.Scripting.Binding;

/// <summary>Extra static constants scripts see on the vector types.</summary>
internal static class ValueConstants
{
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
}

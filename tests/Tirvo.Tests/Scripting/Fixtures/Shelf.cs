/*
 * Supplies the member shapes needed to test conversions: arrays, lists and read-only lists,
 * overloads that differ only in numeric type, and narrow or unsigned numbers. Most methods return
 * their input or name the overload that ran, so a script's result shows which conversion took
 * place. Run is the odd one out, as it calls back into the script.
 */
using System.Numerics;
using System.Text;

namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>An exported class holding collections, numbers of several kinds and a vector.</summary>
public class Shelf
{
    public int[] Numbers = { 10, 20, 30 };
    public List<int> Counts { get; } = new() { 1, 2 };
    public IReadOnlyList<string> Names { get; } = new[] { "a", "b" }.AsReadOnly();
    public List<Widget> Widgets { get; } = new() { new Widget("w0"), new Widget("w1") };
    public Vector3 Position { get; set; } = new(1, 2, 3);
    public Vector3[] Corners = { Vector3.zero, Vector3.one };

    public static int Sum(List<int> values)
    {
        int s = 0;
        foreach (var v in values) s += v;
        return s;
    }

    public static string Join(string[] parts) => string.Join("+", parts);

    /// <summary>
    /// IReadOnlyList is covariant, so a list of a Widget subclass is accepted as well.
    /// </summary>
    public static int CountAll(IReadOnlyList<Widget> widgets) => widgets.Count;

    public static string Kind(int v) => "int";
    public static string Kind(double v) => "double";
    public static string Kind(char v) => "char";

    public static string Wide(long v) => "long " + v;
    public static string Wide(int v) => "int " + v;

    public static byte Byte(byte b) => b;
    public static int Narrow(int v) => v;
    public static float Single(float f) => f;
    public static uint Unsigned(uint u) => u;
    /// <summary>
    /// The value is above long.MaxValue, so it does not fit a signed 64-bit Lua integer.
    /// </summary>
    public static ulong Huge => ulong.MaxValue;

    public static Vector3 Scale(Vector3 v, float k) => v * k;

    /// <summary>
    /// Changes the caller's builder and returns its whole text, so a second call on the same
    /// builder includes the first number.
    /// </summary>
    public static string Append(StringBuilder sb, int v) => sb.Append(v).ToString();

    public float Dot(Vector3 v) => Vector3.Dot(Position, v);

    /// <summary>Calls back into the script: errors it raises travel through this C# frame.</summary>
    public static void Run(Action a) => a();
}

using System.Numerics;

namespace Tirvo.Bench.Scripting;

/// <summary>An exported object with a vector property and an instance method, for the member benchmarks.</summary>
public sealed class BenchHolder
{
    public Vector3 Position { get; set; } = new(1, 2, 3);

    public double Scaled(double a, double b, string s) => a * b + s.Length;
}

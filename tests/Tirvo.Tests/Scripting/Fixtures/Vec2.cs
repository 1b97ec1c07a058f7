/*
 * A mutable pair of doubles that shows how a struct crosses into scripts. Its arithmetic returns
 * new values, and equality compares both components exactly, without tolerance.
 */
namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>An exported value type: copies in scripts, with its operators as metamethods.</summary>
public struct Vec2
{
    public double X;
    public double Y;

    public Vec2(double x, double y)
    {
        X = x;
        Y = y;
    }

    /// <summary>
    /// Computed on each read, so it follows later writes to X and Y: (3, 4) gives 5.
    /// </summary>
    public double Length => Math.Sqrt(X * X + Y * Y);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator *(Vec2 a, double k) => new(a.X * k, a.Y * k);
    public static bool operator ==(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    /// <summary>
    /// Defers to the == operator, so both agree; a NaN component makes a value unequal even to
    /// itself.
    /// </summary>
    public override bool Equals(object? obj) => obj is Vec2 v && v == this;
    public override int GetHashCode() => HashCode.Combine(X, Y);
}

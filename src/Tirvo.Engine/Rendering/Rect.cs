// An axis-aligned rectangle by corner and size; cameras use it for their normalised viewport,
// where (0, 0) is the bottom-left of the target and (1, 1) its top-right.
namespace Tirvo.Engine.Rendering;

/// <summary>A rectangle given by its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float xMax => x + width;

    public readonly float yMax => y + height;

    /// <summary>True when <paramref name="point"/> lies inside, the lower edges included and the upper ones not.</summary>
    public readonly bool Contains(Vector2 point) => point.x >= x && point.x < xMax && point.y >= y && point.y < yMax;

    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect p, Rect q) => p.Equals(q);

    public static bool operator !=(Rect p, Rect q) => !p.Equals(q);

    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}

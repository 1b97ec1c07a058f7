// A packed 8-bit-per-channel RGBA colour: the pixel format of Texture2D and mesh vertex colours.
// Laid out as four bytes r, g, b, a so arrays of it can be handed to the GPU and encoders as bytes.
using System.Runtime.InteropServices;

namespace Tirvo.Engine.Rendering;

/// <summary>An RGBA colour with one byte per channel, as stored in textures.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

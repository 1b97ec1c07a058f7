// A sprite: a rectangle of a texture in pixels (origin bottom-left, as texture rows are stored),
// with a pivot as a fraction of that rectangle and a pixels-per-unit scale for world sizes.
using System.Numerics;

namespace Tirvo.Engine.Rendering;

/// <summary>A region of a texture to draw as a picture.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Makes a sprite of <paramref name="rect"/> (pixels) of <paramref name="texture"/>; <paramref name="pivot"/> is a fraction of the rectangle (0.5, 0.5 the centre).</summary>
    /// <exception cref="ArgumentException">The rectangle is empty or reaches outside the texture.</exception>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.width > 0 && rect.height > 0) || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"Sprite rectangle {rect} is empty or outside the {texture.width}x{texture.height} texture '{texture.name}'.", nameof(rect));
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentException($"Pixels per unit must be a positive number, got {pixelsPerUnit}.", nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit) { name = texture.name };
    }

    /// <summary>A sprite of the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    public string name { get; set; } = "";

    public Texture2D texture { get; }

    /// <summary>The region in pixels.</summary>
    public Rect rect { get; }

    /// <summary>The same as rect: sprites here are never packed into atlases.</summary>
    public Rect textureRect => rect;

    /// <summary>The pivot as a fraction of the rectangle.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>The region in texture coordinates (0..1): x, y, width, height.</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
}

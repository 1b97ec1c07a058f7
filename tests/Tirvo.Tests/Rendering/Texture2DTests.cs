// Decoding into textures (PNG, JPEG, garbage), pixel orientation and pixel access.
using StbImageSharp;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Rendering;

/// <summary>
/// Works on Texture2D in memory only, so no window or world is needed. Patterned supplies source
/// pixels that differ by position, and the tests encode, decode or copy them and compare the
/// arrays. Row order is checked against a separate decoder, StbImageSharp, because a round trip
/// through Texture2D alone would hide a flip made in both directions.
/// </summary>
public sealed class Texture2DTests
{
    private static Texture2D Patterned(int width, int height)
    {
        var t = new Texture2D(width, height);
        // Each channel depends on the position differently, so swapped axes, rows or channels show
        // up: pixel (2, 1) is (80, 30, 3, 202). The casts do not wrap at the sizes used here,
        // where x is at most 4 and y at most 6.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 30), (byte)(x ^ y), (byte)(200 + x)));
        return t;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(2, 7)]
    public void Png_from_EncodeToPNG_loads_back_into_the_same_pixels(int width, int height)
    {
        var source = Patterned(width, height);
        // Starts at another size, so loading has to replace the dimensions as well as the pixels.
        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(source.EncodeToPNG()));
        Assert.Equal((width, height), (loaded.width, loaded.height));
        Assert.Equal(source.GetPixels32(), loaded.GetPixels32());
    }

    [Fact]
    public void Pixel_row_zero_is_the_bottom_row_of_the_image_file()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        // The decoder returns the top row first with four bytes a pixel, so in a 2 x 2 image the
        // bottom left pixel starts at byte 1 * 2 * 4 = 8.
        var file = ImageResult.FromMemory(t.EncodeToPNG(), ColorComponents.RedGreenBlueAlpha);
        // The file's last row is the bottom one.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, file.Data[8..12]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, file.Data[0..4]);
    }

    [Fact]
    public void Jpeg_loads_with_its_size_and_colours_bottom_row_first()
    {
        var jpeg = JpegFixture.FlatBlocks((200, 40, 40), (40, 60, 220));
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(jpeg));
        Assert.Equal((8, 16), (t.width, t.height));
        // The image is two flat areas of 8 x 8, the first on top. Row 2 counted from the bottom is
        // in the second colour and row 13 in the first.
        AssertNear(new Color32(40, 60, 220, 255), t.GetPixel(3, 2));
        AssertNear(new Color32(200, 40, 40, 255), t.GetPixel(3, 13));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0 })]
    public void Data_that_is_not_an_image_reports_false_and_leaves_the_texture_unchanged(byte[] data)
    {
        // A patterned texture is used so that even a partial overwrite or a reset would be
        // noticed.
        var t = Patterned(3, 2);
        var before = t.GetPixels32();
        Assert.False(t.LoadImage(data));
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.Equal(before, t.GetPixels32());
    }

    [Fact]
    public void GetPixels32_is_a_copy_and_SetPixels32_checks_the_count()
    {
        var t = new Texture2D(2, 1);
        // Writes into the returned array; the texture must not change, so the pixel read next is
        // still the default.
        t.GetPixels32()[0] = new Color32(9, 9, 9, 9);
        Assert.Equal(default, t.GetPixel(0, 0));
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[3]));
        t.SetPixels32([new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8)]);
        Assert.Equal(new Color32(5, 6, 7, 8), t.GetPixel(1, 0));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 0)]
    [InlineData(0, 1)]
    public void Pixels_outside_the_texture_are_refused(int x, int y)
    {
        // For this size x may be 0 or 1 and y only 0, and each case lies just past one edge.
        var t = new Texture2D(2, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(x, y));
    }

    /// <summary>
    /// JPEG is lossy, so each colour channel may be off by 3; alpha is not compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual)
    {
        Assert.True(Math.Abs(expected.r - actual.r) <= 3 && Math.Abs(expected.g - actual.g) <= 3 && Math.Abs(expected.b - actual.b) <= 3,
            $"expected about {expected}, got {actual}");
    }
}

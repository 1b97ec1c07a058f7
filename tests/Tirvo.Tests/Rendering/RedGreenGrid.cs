// A big test mesh for window tests: a 320 x 320 grid (103,041 vertices, about 6 MB on the GPU,
// more than 16-bit indices and more than one upload chunk) filling a 160 x 120 view from a camera
// at -3 z, its left half red and its right half green by vertex colour.
using System.Numerics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Rendering;

internal static class RedGreenGrid
{
    public static Mesh Make()
    {
        const int n = 320;
        var vertices = new Vector3[(n + 1) * (n + 1)];
        var colors = new Color32[vertices.Length];
        for (int y = 0; y <= n; y++)
            for (int x = 0; x <= n; x++)
            {
                int i = y * (n + 1) + x;
                vertices[i] = new Vector3(x * 8f / n - 4f, y * 8f / n - 4f, 0);
                colors[i] = x < n / 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255);
            }
        var triangles = new int[n * n * 6];
        int k = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int a = y * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // Clockwise seen from -Z, where the camera is.
                foreach (int corner in (ReadOnlySpan<int>)[a, c, b, b, c, d]) triangles[k++] = corner;
            }
        return new Mesh { vertices = vertices, colors = colors, triangles = triangles };
    }

    /// <summary>Every sampled pixel of the 160 x 120 <paramref name="frame"/> is the grid's red or green, none the blue background.</summary>
    public static void AssertCovers(Texture2D frame, string context = "")
    {
        for (int x = 10; x < 150; x += 7)
            for (int y = 10; y < 110; y += 7)
            {
                var c = frame.GetPixel(x, y);
                Assert.True(c.b < 40 && (c.r > 200 || c.g > 200), $"pixel ({x},{y}) is {c}{context}");
            }
    }
}

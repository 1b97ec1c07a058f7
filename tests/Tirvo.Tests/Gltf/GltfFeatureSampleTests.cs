// Third-party samples that each exercise one feature, drawn from a Lua launch in a window like the
// other samples: every primitive mode of one square (the triangle modes draw the same square, the
// points and lines modes draw nothing and are named in the log), and a controller whose occlusion
// map darkens the ambient light it gets (lit mostly by a bright ambient light, with a dim sun).
using System.Text;
using Tirvo.Engine.Rendering;
using Tirvo.Tests.Rendering;
using S = Tirvo.Tests.Gltf.GltfSampleRenderTests;

namespace Tirvo.Tests.Gltf;

[Collection("Serial")]
public sealed class GltfFeatureSampleTests
{
    private const string Square = "0, 0, -1.6";

    /// <summary>Triangles, strips and fans, without indices and with 32-, 8- and 16-bit ones: one square, drawn alike.</summary>
    [DisplayTheory]
    [InlineData("04", "triangle strip")]
    [InlineData("05", "triangle fan")]
    [InlineData("06", "triangles")]
    [InlineData("11", "indexed triangle strip")]
    [InlineData("12", "indexed triangle fan")]
    [InlineData("13", "triangles, 32-bit indices")]
    [InlineData("14", "triangles, 8-bit indices")]
    [InlineData("15", "triangles, 16-bit indices")]
    public void Every_triangle_mode_draws_the_same_square(string number, string _)
    {
        var frame = S.Render(new S.Sample("PrimitiveModes", $"Mesh_PrimitiveMode_{number}.gltf", Square, "0, 0, 0"), out var warnings);
        Assert.Empty(warnings);
        S.AssertMatchesReference(frame, "primitive-mode-square", warnings);
    }

    /// <summary>Points and lines are not drawn: the frame stays the camera's background, and the log names what was passed over.</summary>
    [DisplayTheory]
    [InlineData("00", "points primitives")]
    [InlineData("01", "lines primitives")]
    [InlineData("02", "lines primitives")]
    [InlineData("03", "lines primitives")]
    [InlineData("07", "points primitives")]
    [InlineData("08", "lines primitives")]
    [InlineData("09", "lines primitives")]
    [InlineData("10", "lines primitives")]
    public void Points_and_lines_draw_nothing_and_are_named_in_the_log(string number, string kind)
    {
        var frame = S.Render(new S.Sample("PrimitiveModes", $"Mesh_PrimitiveMode_{number}.gltf", Square, "0, 0, 0"), out var warnings);
        Assert.Contains("1 " + kind, Assert.Single(warnings));
        var background = frame.GetPixel(0, 0);
        Assert.Equal((26, 26, 77), (background.r, background.g, background.b), new ChannelsNear(2));
        for (int y = 0; y < S.Height; y++)
            for (int x = 0; x < S.Width; x++)
                Assert.Equal(background, frame.GetPixel(x, y));
    }

    private static readonly S.Sample Controller = new("GenericTriggerSqueeze", "none.glb", "0.08, 0.08, 0.07", "0, -0.006, 0.006", Ambient: 1, Sun: 0.3f);

    [DisplayFact]
    public void A_controller_with_an_occlusion_map_draws_its_reference_picture()
    {
        var frame = S.Render(Controller, out var warnings);
        Assert.Empty(warnings);
        S.AssertMatchesReference(frame, "generic-trigger-squeeze", warnings);
    }

    /// <summary>The same model with its occlusion map blanked out of the material: the map only darkens, and where it is dark (most of the body) clearly.</summary>
    [DisplayFact]
    public void The_occlusion_map_darkens_the_ambient_light()
    {
        var occluded = S.Render(Controller, out _);
        var open = S.Render(Controller, out var warnings, dir => Blank(Path.Combine(dir, "none.glb"), "\"occlusionTexture\": {\n\"index\": 1,\n\"texCoord\": 0\n},"));
        Assert.Empty(warnings);
        int darker = 0, lighter = 0, model = 0;
        var background = open.GetPixel(0, 0);
        for (int y = 0; y < S.Height; y++)
            for (int x = 0; x < S.Width; x++)
            {
                Color32 o = open.GetPixel(x, y), c = occluded.GetPixel(x, y);
                if (o.Equals(background)) continue;
                model++;
                int change = (c.r + c.g + c.b) - (o.r + o.g + o.b);
                if (change < -60) darker++;
                if (change > 12) lighter++;
            }
        Assert.True(model > S.Width * S.Height / 10, $"the model covers only {model} pixels");
        Assert.True(darker > model / 50, $"only {darker} of {model} pixels are darker with the occlusion map");
        Assert.True(lighter < model / 200, $"{lighter} of {model} pixels are lighter with the occlusion map");
    }

    /// <summary>Overwrites a piece of a binary model's JSON with spaces, so the chunk keeps its length.</summary>
    private static void Blank(string path, string text)
    {
        var bytes = File.ReadAllBytes(path);
        var needle = Encoding.ASCII.GetBytes(text);
        int at = bytes.AsSpan().IndexOf(needle);
        Assert.True(at > 0, "no occlusion texture in " + path);
        bytes.AsSpan(at, needle.Length).Fill((byte)' ');
        File.WriteAllBytes(path, bytes);
    }

    private sealed class ChannelsNear(int tolerance) : IEqualityComparer<(int, int, int)>
    {
        public bool Equals((int, int, int) a, (int, int, int) b) => Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance && Math.Abs(a.Item3 - b.Item3) <= tolerance;
        public int GetHashCode((int, int, int) v) => 0;
    }
}

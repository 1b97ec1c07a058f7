// Third-party samples that each exercise one feature, drawn from a Lua launch in a window like the
// other samples: every primitive mode of one square (the triangle modes draw the same square, the
// points and lines modes draw nothing and are named in the log), and a controller whose occlusion
// map darkens the ambient light it gets (lit mostly by a bright ambient light, with a dim sun). No
// package searched carries a sample with punctual lights, alpha masks or vertex colours, so those are
// written into copies of these samples: one light of each kind in front of the square, with
// localLight on (the model's own slots) and off (engine lights); a colour per corner of the square;
// the clear-coat sample's soft-edged blended coating made a mask with a cutoff.
using System.Text;
using System.Text.Json.Nodes;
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

    /// <summary>A coloured light of each kind in front of the square, the sun off and the ambient light dim: the light's colour lights the square as its kind says.</summary>
    [DisplayTheory]
    [InlineData("point", true)]
    [InlineData("point", false)]
    [InlineData("spot", true)]
    [InlineData("spot", false)]
    [InlineData("directional", true)]
    [InlineData("directional", false)]
    public void A_light_written_into_the_square_lights_it(string kind, bool localLight)
    {
        var sample = new S.Sample("PrimitiveModes", "Mesh_PrimitiveMode_13.gltf", Square, "0, 0, 0", Ambient: 0.02f, Sun: 0, LocalLight: localLight);
        var frame = S.Render(sample, out var warnings, dir => AddLight(Path.Combine(dir, sample.File), kind));
        Assert.Empty(warnings);
        S.AssertMatchesReference(frame, $"light-{kind}-{(localLight ? "local" : "engine")}", warnings);
        // The light's own channel lights the square where the light faces it (a row counts from the bottom), the others stay near the dim ambient.
        var middle = frame.GetPixel(S.Width / 2 + 13, S.Height / 2 + 13);
        var (lit, rest) = kind switch { "point" => (middle.r, Math.Max(middle.g, middle.b)), "spot" => (middle.g, Math.Max(middle.r, middle.b)), _ => (middle.b, Math.Max(middle.r, middle.g)) };
        Assert.True(lit > 90 && rest < 40, $"the square under the light is {middle}");
        // A spot's cone leaves the square's corners dark; a directional light lights it evenly.
        var corner = frame.GetPixel(S.Width / 2 - 60, S.Height / 2 - 60);
        if (kind == "spot") Assert.True(corner.g < lit / 2, $"the corner {corner} is as lit as the square under the light {middle}");
        if (kind == "directional") Assert.InRange(corner.b, lit - 8, lit + 8);
    }

    /// <summary>
    /// The clear-coat sample's blended partial coating (a texture whose alpha runs in soft stripes), seen alone, drawn as a mask
    /// with its cutoff written into a copy: a pixel is the coating or the background, never a blend, and a lower cutoff keeps more.
    /// </summary>
    [DisplayFact]
    public void A_mask_cuts_the_coating_at_its_cutoff()
    {
        var covered = new Dictionary<string, int>();
        foreach (var cutoff in new[] { "0.25", "0.75" })
        {
            var sample = new S.Sample("ClearCoat", "ClearCoatTest.gltf", "2.1, 3.15, -1.5", "2.1, 3.15, 0");
            var frame = S.Render(sample, out var warnings, dir => Mask(Path.Combine(dir, sample.File), "Partial_Coating", cutoff));
            Assert.Contains("KHR_materials_clearcoat", Assert.Single(warnings));
            S.AssertMatchesReference(frame, "alpha-mask-" + cutoff, warnings);
            var background = new Color32(26, 26, 77, 255);
            int count = 0, between = 0;
            // The middle rows cross the stripes of the coating alone.
            for (int y = S.Height / 2 - 20; y < S.Height / 2 + 20; y++)
                for (int x = 0; x < S.Width; x++)
                {
                    var p = frame.GetPixel(x, y);
                    if (Math.Abs(p.r - background.r) + Math.Abs(p.g - background.g) + Math.Abs(p.b - background.b) <= 6) continue;
                    count++;
                    // A blend of the dark coating over the blue background would be a darker blue (the blended original has about one such pixel in eight).
                    if (p.b > p.r + 20 && p.b < background.b - 4) between++;
                }
            Assert.True(between < count / 50, $"{between} of {count} pixels look blended at cutoff {cutoff}");
            covered[cutoff] = count;
        }
        Assert.True(covered["0.25"] > covered["0.75"] * 1.08 && covered["0.75"] > 0, $"the coating covers {covered["0.25"]} pixels at 0.25 and {covered["0.75"]} at 0.75");
    }

    /// <summary>The square with a colour per corner written into a copy (red, green, blue, white): the colours blend across it.</summary>
    [DisplayFact]
    public void Vertex_colours_written_into_the_square_blend_across_it()
    {
        var frame = S.Render(new S.Sample("PrimitiveModes", "Mesh_PrimitiveMode_13.gltf", Square, "0, 0, 0"), out var warnings, dir => AddColours(Path.Combine(dir, "Mesh_PrimitiveMode_13.gltf")));
        Assert.Empty(warnings);
        S.AssertMatchesReference(frame, "vertex-colours", warnings);
        // Near each corner its own colour leads; the middle mixes all four.
        Color32 Near(int dx, int dy) => frame.GetPixel(S.Width / 2 + dx, S.Height / 2 + dy);
        var corners = new[] { Near(-58, -58), Near(58, -58), Near(58, 58), Near(-58, 58) };
        var middle = Near(0, 0);
        Assert.True(middle.r > 40 && middle.g > 40 && middle.b > 40, $"the middle is {middle}");
        Assert.Equal(4, corners.Select(Leading).Distinct().Count());
    }

    /// <summary>Which channel leads a pixel (3 when none leads clearly, as in white).</summary>
    private static int Leading(Color32 c)
    {
        int max = Math.Max(c.r, Math.Max(c.g, c.b)), min = Math.Min(c.r, Math.Min(c.g, c.b));
        if (max - min < 30) return 3;
        return max == c.r ? 0 : max == c.g ? 1 : 2;
    }

    /// <summary>Gives the square's four vertices a colour each, in a buffer of their own.</summary>
    private static void AddColours(string path)
    {
        var gltf = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        float[] rgba = [1, 0, 0, 1, 0, 1, 0, 1, 0, 0, 1, 1, 1, 1, 1, 1];
        var bytes = new byte[rgba.Length * 4];
        Buffer.BlockCopy(rgba, 0, bytes, 0, bytes.Length);
        var buffers = gltf["buffers"]!.AsArray();
        buffers.Add(new JsonObject { ["byteLength"] = bytes.Length, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes) });
        var views = gltf["bufferViews"]!.AsArray();
        views.Add(new JsonObject { ["buffer"] = buffers.Count - 1, ["byteLength"] = bytes.Length });
        var accessors = gltf["accessors"]!.AsArray();
        accessors.Add(new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = 5126, ["count"] = 4, ["type"] = "VEC4" });
        gltf["meshes"]![0]!["primitives"]![0]!["attributes"]!["COLOR_0"] = accessors.Count - 1;
        File.WriteAllText(path, gltf.ToJsonString());
    }

    /// <summary>Makes the named material of a model's JSON a mask with <paramref name="cutoff"/>.</summary>
    private static void Mask(string path, string material, string cutoff)
    {
        var gltf = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var m = gltf["materials"]!.AsArray().Single(m => (string?)m!["name"] == material)!.AsObject();
        m["alphaMode"] = "MASK";
        m["alphaCutoff"] = double.Parse(cutoff, System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(path, gltf.ToJsonString());
    }

    /// <summary>Adds one light of <paramref name="kind"/> on a node of its own in front of the square (lights shine along their node's -z, towards it).</summary>
    private static void AddLight(string path, string kind)
    {
        var gltf = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var light = kind switch
        {
            "point" => new JsonObject { ["type"] = "point", ["color"] = new JsonArray(1, 0, 0), ["intensity"] = 0.3, ["range"] = 3 },
            // A cone whose edge falls on the square with the model's own slots and with engine lights alike.
            "spot" => new JsonObject { ["type"] = "spot", ["color"] = new JsonArray(0, 1, 0), ["intensity"] = 0.5, ["range"] = 3, ["spot"] = new JsonObject { ["innerConeAngle"] = 0.1, ["outerConeAngle"] = 0.161 } },
            _ => new JsonObject { ["type"] = "directional", ["color"] = new JsonArray(0, 0, 1), ["intensity"] = 0.5 },
        };
        gltf["extensionsUsed"] = new JsonArray("KHR_lights_punctual");
        gltf["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["lights"] = new JsonArray(light) } };
        var nodes = gltf["nodes"]!.AsArray();
        nodes.Add(new JsonObject { ["name"] = "Light", ["translation"] = new JsonArray(0.1, 0.1, 0.8), ["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["light"] = 0 } } });
        gltf["scenes"]![0]!["nodes"]!.AsArray().Add(nodes.Count - 1);
        File.WriteAllText(path, gltf.ToJsonString());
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

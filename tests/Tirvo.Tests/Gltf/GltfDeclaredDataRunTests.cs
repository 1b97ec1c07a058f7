// Models that declare more than they hold, loaded as content loads them: a Lua launch in the
// desktop host's own process loads the model through the Gltf component and prints its outcome
// and the holder's children from the completion callback.
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tirvo.Tests.Desktop;

namespace Tirvo.Tests.Gltf;

/// <summary>
/// The host sees the model only as a file on disk and answers only with text on stderr, so the
/// print format in the Lua driver and the patterns the test parses have to change together.
/// </summary>
[Collection("Serial")]
public sealed class GltfDeclaredDataRunTests
{
    private const string Driver = """
        LuaEntry = {}
        function LuaEntry:Init(json)
          local cfg = CS.PlainJson.FromJson(json)
          local holder = CS.SceneObject("Model")
          local model = holder:AddComponent(CS.Gltf)
          model.url = cfg.path .. "/" .. cfg.model
          model:Load(function()
            print(string.format("HARDEN done isError=%s code=%d children=%d msg=%s",
              tostring(model.isError), model:GetErrorCode(), holder.transform.childCount, tostring(model:GetErrorMessage())))
          end)
        end
        function LuaEntry:Update(dt) end
        """;

    /// <summary>
    /// Builds one triangle with one material and lets the edit alter its JSON. With textured set,
    /// that material carries a PNG, the one WithImageHeader later searches for.
    /// </summary>
    private static byte[] Model(Action<JsonObject> edit, bool textured = false)
    {
        var m = new GltfModels();
        byte[]? png = textured ? GltfModels.Png(new Tirvo.Engine.Rendering.Color32(9, 9, 9, 255)) : null;
        m.Node("N", m.Triangle(m.Material(Vector4.one, png)));
        return GltfDeclaredDataTests.Glb(m, edit);
    }

    /// <summary>
    /// A code of 0 marks a load that succeeds: the oversized image costs only a warning, so that
    /// row still expects its text in the output, but with one child instead of none.
    /// </summary>
    public static TheoryData<string, int, string> Models() => new()
    {
        { "bomb", 2102, "attribute NORMAL of primitive 0 of mesh 0 has 3 elements, attribute POSITION has 150000000" },
        { "material", 2006, "material 7 of primitive 0 of mesh 0: the model has 1 materials" },
        { "image", 0, "Image0 (16384x16384 pixels, over the 8192 a side a texture may have)" },
    };

    /// <summary>
    /// The last arm serves "image" with its JSON unedited, because that fault sits in the PNG
    /// header and the test patches it into the finished bytes.
    /// </summary>
    private static byte[] Make(string name) => name switch
    {
        "bomb" => Model(GltfDeclaredDataTests.PositionBomb),
        "material" => Model(j => j["meshes"]![0]!["primitives"]![0]!["material"] = 7),
        _ => Model(_ => { }, textured: true),
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void A_model_declaring_more_than_it_holds_reports_its_code_from_a_launch_and_leaves_nothing(string name, int code, string text)
    {
        using var host = new DesktopProcess();
        host.Settings["TIRVO_CACHE"] = Path.Combine(host.Folder, "cache");
        host.Launch("{\"path\":\".\",\"launchType\":\"Lua\",\"model\":\"" + name + ".glb\"}");
        host.Script(Driver);
        var bytes = Make(name);
        if (name == "image") bytes = WithImageHeader(bytes, 16384, 16384);
        // Has to be on disk before Run, under the same name the launch JSON gives as its model.
        File.WriteAllBytes(Path.Combine(host.Folder, "launch", name + ".glb"), bytes);
        var run = host.Run(["--headless", "--fps", "60", "--frames", "300", "--launch", host.LaunchPath], []);
        var line = run.Stderr.Split('\n').FirstOrDefault(l => l.StartsWith("HARDEN done ", StringComparison.Ordinal));
        Assert.True(line != null, "no callback:\n" + run);
        var code_ = int.Parse(Regex.Match(line!, "code=(\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(code == code_, line);
        int children = int.Parse(Regex.Match(line!, "children=(\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Equal(code == 0 ? 1 : 0, children);
        Assert.True(run.Stderr.Contains(text, StringComparison.Ordinal), run.ToString());
        // This is the text .NET gives an index exception, so its absence shows that material 7 of
        // 1 did not surface as a raw list access.
        Assert.DoesNotContain("Index was out of range", run.Stderr);
    }

    /// <summary>The .glb with its one PNG's header saying <paramref name="width"/> x <paramref name="height"/> (checksum mended).</summary>
    private static byte[] WithImageHeader(byte[] glb, int width, int height)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        int at = glb.AsSpan().IndexOf(signature);
        Assert.True(at >= 0);
        // The signature takes 8 bytes, the chunk length 4 and the chunk type 4, which puts width
        // at 16 and height at 20. The checksum at 29 covers type and header data, 4 + 13 = 17
        // bytes from 12. Nothing changes size, so the container's lengths still hold.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(glb.AsSpan(at + 16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(glb.AsSpan(at + 20), height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(glb.AsSpan(at + 29), Tirvo.Engine.Data.Crc32.Compute(glb.AsSpan(at + 12, 17)));
        return glb;
    }
}

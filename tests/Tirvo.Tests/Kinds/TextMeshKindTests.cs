/*
 * Tests text in the 3D scene at two levels. The first test runs a script in-process, steps the
 * world so that the text gets its mesh, and checks vertex counts and bounds for two anchors. The
 * second launches the desktop host as a separate process, lets it save a screenshot, and counts
 * yellow pixels to show that the text is drawn where it was placed.
 */
using StbImageSharp;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Host;
using Tirvo.Tests.Desktop;
using Tirvo.Tests.Rendering;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Kinds;

/// <summary>Text placed in the 3D scene by a launched script: its layout, and its pixels in the window.</summary>
[Collection("Serial")]
public sealed class TextMeshKindTests : IDisposable
{
    private readonly DesktopProcess _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Lines_are_laid_out_with_one_quad_per_visible_glyph_and_anchored()
    {
        using var rt = new RuntimeFixture();
        rt.Script("main", """
            label = CS.SceneObject('label'):AddComponent(CS.TextMesh)
            label.text = 'AB C\nDE'
            label.anchor = CS.TextAnchor.MiddleCenter
            """).Launch();
        // The mesh is read only after a step, here and again after the anchor changes.
        rt.World.Step(0.016f);
        var text = SceneObject.Find("label")!.GetComponent<TextMesh>()!;
        // The five letters get four vertices each; the space and the line break get none.
        Assert.Equal(5 * 4, text.mesh!.vertexCount);
        // Two lines of 1.3 units each at the default sizes.
        Assert.Equal(2.6f, text.size.y, 2);
        var v = text.mesh.vertices;
        float minX = v.Min(p => p.x), maxX = v.Max(p => p.x), minY = v.Min(p => p.y), maxY = v.Max(p => p.y);
        Assert.True(MathF.Abs(minX + maxX) < 0.2f, $"not centred in x: {minX}..{maxX}");
        // A centred block 2.6 units high reaches from -1.3 to 1.3. Glyphs do not fill their lines,
        // so they must stay inside that range yet pass 0.5 on both sides.
        Assert.True(maxY < 1.3f && minY > -1.3f && maxY > 0.5f && minY < -0.5f, $"not centred in y: {minY}..{maxY}");

        LuaManager.luaEnv!.DoString("label.anchor = CS.TextAnchor.UpperLeft");
        rt.World.Step(0.016f);
        // With the upper left corner at the origin, the text runs right and down: x is never
        // negative and y does not rise above zero, give or take rounding.
        Assert.True(text.mesh.vertices.Min(p => p.x) >= 0 && text.mesh.vertices.Max(p => p.y) <= 0.01f);
        Assert.Contains(Graphics.FrameDraws(rt.World), d => d.mesh == text.mesh);
    }

    [DisplayFact]
    public void Yellow_text_above_the_cube_is_in_the_screenshot()
    {
        var shot = Path.Combine(_host.Folder, "shot.png");
        _host.Launch().Script("""
            LuaEntry = {}
            function LuaEntry:Init(j) end
            function LuaEntry:Update(dt) end
            function LuaEntry:LateUpdate() end
            function LuaEntry:OnQuit() end
            function LuaEntry:OnDetroy() end
            local o = CS.SceneObject('label')
            o.transform.position = CS.Vector3(0, 2.2, 0)
            local t = o:AddComponent(CS.TextMesh)
            t.text = 'HELLO'
            t.anchor = CS.TextAnchor.MiddleCenter
            t.color = CS.Color(1, 1, 0, 1)
            """);
        // The host stops by itself after three frames, having written the screenshot.
        var run = _host.Run(["--frames", "3", "--fps", "0", "--size", "320x240", "--screenshot", shot, "--launch", _host.LaunchPath], []);
        Assert.True(run.ExitCode == 0, run.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        int top = 0, bottom = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                // Pixels are stored row by row, three bytes each: in a 320 wide image, x = 10 and
                // y = 2 start at (2 * 320 + 10) * 3 = 1950.
                int i = (y * image.Width + x) * 3;
                bool yellow = image.Data[i] > 180 && image.Data[i + 1] > 180 && image.Data[i + 2] < 90;
                if (!yellow) continue;
                // Integer division puts the border at row 80 of 240. Rows count from the top, so
                // text raised above the cube belongs in the first third.
                if (y < image.Height / 3) top++;
                else bottom++;
            }
        Assert.True(top > 150, $"only {top} yellow pixels in the top third");
        // Any yellow lower down would mean the text is misplaced or upside down, or that something
        // else passes as yellow.
        Assert.Equal(0, bottom);
    }
}

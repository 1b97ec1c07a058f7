// The desktop host in window mode, as a process: it draws the start-up scene and writes the last
// frame as a PNG. Needs an X display (xvfb-run); skipped without one.
using StbImageSharp;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Desktop;

[Collection("Serial")]
public sealed class DesktopWindowTests : IDisposable
{
    private readonly DesktopProcess _host = new();

    public void Dispose() => _host.Dispose();

    [DisplayFact]
    public void The_screenshot_shows_the_lit_cube_in_the_middle_of_the_window()
    {
        var shot = Path.Combine(_host.Folder, "shot.png");
        _host.Launch().Script("LuaEntry = {}\nfunction LuaEntry:Init(j) end\nfunction LuaEntry:Update(dt) end\nfunction LuaEntry:LateUpdate() end\nfunction LuaEntry:OnQuit() end\nfunction LuaEntry:OnDetroy() end\n");
        var run = _host.Run(["--frames", "3", "--fps", "0", "--size", "320x240", "--screenshot", shot, "--launch", _host.LaunchPath], []);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("""{"call":"onReady"}""", run.Lines[0]);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((320, 240), (image.Width, image.Height));
        byte[] Pixel(int x, int y) => image.Data.AsSpan((y * image.Width + x) * 3, 3).ToArray();
        var centre = Pixel(160, 120);
        var corner = Pixel(5, 5);
        Assert.NotEqual(corner, centre);
        // The background is blue; the cube's material is orange, so red outweighs blue on every lit face.
        Assert.True(centre[0] > 60 && centre[0] > 2 * centre[2], $"centre pixel {string.Join(',', centre)} is not the orange cube");
    }
}

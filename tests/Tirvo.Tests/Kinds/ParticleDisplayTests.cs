/*
 * Launches the desktop host with a script that emits green particles, lets it save a screenshot
 * and counts the green pixels in it. Position is tested as well as presence: the fountain stands
 * at x = -2, so the right half must stay free of green.
 */
using StbImageSharp;
using Tirvo.Tests.Desktop;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Kinds;

/// <summary>Particles from a Lua launch show up in the window's frame.</summary>
[Collection("Serial")]
public sealed class ParticleDisplayTests : IDisposable
{
    private readonly DesktopProcess _host = new();

    public void Dispose() => _host.Dispose();

    [DisplayFact]
    public void A_green_particle_fountain_left_of_the_cube_is_in_the_screenshot()
    {
        var shot = Path.Combine(_host.Folder, "shot.png");
        // The fixed seed makes the burst repeatable. All 40 particles come at time 0 and live 5 s,
        // so that they are still there when the picture is taken.
        _host.Launch().Script("""
            LuaEntry = {}
            function LuaEntry:Init(j) end
            function LuaEntry:Update(dt) end
            function LuaEntry:LateUpdate() end
            function LuaEntry:OnQuit() end
            function LuaEntry:OnDetroy() end
            local o = CS.SceneObject('fountain')
            o.transform.position = CS.Vector3(-2, 0, 0)
            local ps = o:AddComponent(CS.ParticleSystem)
            ps:SetRandomSeed(1)
            ps.startColor = CS.Color(0, 1, 0, 1)
            ps.startSpeed = 0.5
            ps.startSize = 0.4
            ps.startLifetime = 5
            ps.shapeAngle = 60
            ps:AddBurst(0, 40)
            """);
        var run = _host.Run(["--frames", "10", "--fps", "0", "--size", "320x240", "--screenshot", shot, "--launch", _host.LaunchPath], []);
        Assert.True(run.ExitCode == 0, run.ToString());

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        int green = 0, greenRight = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                // Pixels are packed as three bytes in the order red, green, blue, row after row,
                // so i + 1 is the green value.
                int i = (y * image.Width + x) * 3;
                // Bounds instead of exact values, since the drawn colour need not be pure green.
                if (image.Data[i + 1] > 150 && image.Data[i] < 80 && image.Data[i + 2] < 120)
                {
                    green++;
                    if (x > image.Width / 2) greenRight++;
                }
            }
        Assert.True(green > 100, $"only {green} green pixels");
        Assert.Equal(0, greenRight);
    }
}

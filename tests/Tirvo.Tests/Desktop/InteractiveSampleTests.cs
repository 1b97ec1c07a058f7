// The interactive sample as a user drives it: the bundled scripts run in a window under the X
// display, and real pointer, wheel and key events are injected with xdotool. The sample answers
// the host on every tap and click and reports the rig, the button and the list on request.
using System.Globalization;
using System.Text.RegularExpressions;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Desktop;

[Collection("Serial")]
public sealed partial class InteractiveSampleTests : IDisposable
{
    private const string Report = "LuaManager OnNativeMessage {\"type\":\"Interactive\",\"method\":\"Report\",\"data\":\"\"}";

    private readonly string _folder = Directory.CreateTempSubdirectory("tirvo-interactive-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string LaunchPath
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "samples", "interactive"))) dir = dir.Parent;
            var sample = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("samples/interactive not found above the test folder"), "samples", "interactive");
            foreach (var f in Directory.GetFiles(sample)) File.Copy(f, Path.Combine(_folder, Path.GetFileName(f)), true);
            return Path.Combine(_folder, "launch.json");
        }
    }

    private static float[] Numbers(string report, string key)
    {
        var m = Regex.Match(report, key + @"=<([^>]*)>");
        Assert.True(m.Success, $"no {key} in '{report}'");
        return m.Groups[1].Value.Split(',').Select(s => float.Parse(s.Trim(), CultureInfo.InvariantCulture)).ToArray();
    }

    [DisplayFact]
    public void Taps_clicks_the_wheel_keys_and_the_mouse_reach_the_scripted_scene()
    {
        var shot = Path.Combine(_folder, "shot.png");
        using var run = new WindowSession(LaunchPath, "--size", "800x600", "--fps", "30", "--screenshot", shot);
        run.WaitFor("Interactive", "Ready");
        run.MoveTo(400, 300);

        // The ball in the middle of the view takes a tap through the physics raycast.
        run.Xdo("click", "1");
        Assert.Equal("Ball", run.WaitFor("Interactive", "Tapped"));
        // The script's own ray from the camera through the mouse finds it too.
        run.Send(Report);
        Assert.Contains("aim=Ball", run.WaitFor("Interactive", "Report"));

        // The button shrinks while held and answers when the press ends on it.
        run.MoveTo(110, 560);
        run.Xdo("mousedown", "1");
        Thread.Sleep(500);
        run.Send(Report);
        var held = run.WaitFor("Interactive", "Report");
        Assert.InRange(Numbers(held, "button")[0], 0.8f, 0.9f);
        run.Xdo("mouseup", "1");
        Assert.Equal("clicked", run.WaitFor("Interactive", "Button"));

        // The wheel over the list scrolls it.
        run.MoveTo(690, 300);
        for (int i = 0; i < 4; i++) run.Xdo("click", "5");
        Thread.Sleep(300);
        run.Send(Report);
        var scrolled = run.WaitFor("Interactive", "Report");
        Assert.True(Numbers(scrolled, "list")[1] > 50, scrolled);

        // Holding W for 1.2 s walks the rig about 2.4 m forward.
        run.Xdo("keydown", "w");
        Thread.Sleep(1200);
        run.Xdo("keyup", "w");
        Thread.Sleep(200);
        run.Send(Report);
        var walked = run.WaitFor("Interactive", "Report");
        Assert.InRange(Numbers(walked, "position")[2], -4.5f, -2.5f);

        // Dragging with the right button held to the right turns the view to the right.
        run.MoveTo(300, 300);
        Thread.Sleep(100);
        run.Xdo("mousedown", "3");
        for (int x = 320; x <= 400; x += 20)
        {
            run.MoveTo(x, 300);
            Thread.Sleep(50);
        }
        run.Xdo("mouseup", "3");
        Thread.Sleep(200);
        run.Send(Report);
        var turned = run.WaitFor("Interactive", "Report");
        // 100 pixels at 0.3 degrees a pixel: about 30 degrees to the right.
        Assert.True(Numbers(turned, "forward")[0] is > 0.3f and < 0.7f, turned);

        Assert.Equal(0, run.Quit());
        Assert.True(File.Exists(shot), run.Output);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        byte[] Pixel(int x, int y) => image.Data.AsSpan((y * image.Width + x) * 3, 3).ToArray();
        // The list scrolled 80 units: its second item pokes 30 pixels above the frame, where the mask cuts it.
        var above = Pixel(690, 140);
        Assert.True(above[0] < 80 && above[2] > 100, $"above the list: {string.Join(',', above)} (an item drawn outside its frame?)");
        var inside = Pixel(690, 160);
        Assert.True(inside[0] > 90 && inside[2] > 140, $"top of the list: {string.Join(',', inside)}");
        // The picture's red and yellow squares.
        var picture = Pixel(37, 137);
        Assert.True(picture[0] > 200 && picture[2] < 90, $"picture: {string.Join(',', picture)}");
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_quick_click_counts_at_five_frames_a_second(bool busyFrames)
    {
        var launch = LaunchPath;
        string[] pace = ["--fps", "5"];
        if (busyFrames)
        {
            // Each frame's script work takes 200 ms, so the clicks fall while the frame runs, not while it waits.
            File.AppendAllText(Path.Combine(_folder, "main.lua"), """

                local update = LuaEntry.Update
                function LuaEntry:Update(dt)
                  update(self, dt)
                  local start = os.clock()
                  while os.clock() - start < 0.2 do end
                end
                """);
            pace = ["--fps", "0"];
        }
        using var run = new WindowSession(launch, ["--size", "800x600", .. pace]);
        run.WaitFor("Interactive", "Ready");
        run.MoveTo(110, 560);
        Thread.Sleep(300);
        for (int i = 0; i < 5; i++)
        {
            run.Xdo("click", "1");
            Thread.Sleep(250);
        }
        Assert.Equal(5, run.Count("Interactive", "Button", 3));
        Assert.Equal(0, run.Quit());
    }
}

// The AR stand-in's timeline: the file's rules (what carries over between steps, looping or
// holding, the errors a bad file gets), a headless run of the AR sample answered step by step,
// and an answer typed by the host replacing the stand-in's own until the next typed one.
using System.Text;
using System.Text.Json.Nodes;
using Tirvo.Desktop;

namespace Tirvo.Tests.Desktop;

/// <summary>
/// Checks the timeline at two levels. The first tests call ArTimeline directly and compare the
/// steps it hands out or the error text; the others start the desktop host with --ar-timeline and
/// read its exit code, stderr and answers. The process tests take their files from the AR sample
/// and write their timelines into the host's own folder.
/// </summary>
[Collection("Serial")]
public sealed class ArTimelineTests : IDisposable
{
    private readonly DesktopProcess _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Climbs from the test binaries to the folder with Tirvo.slnx, so the tests must run from
    /// somewhere below the repository.
    /// </summary>
    private static string Sample(string file)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tirvo.slnx"))) root = Path.GetDirectoryName(root)!;
        return Path.Combine(root, "samples", "ar", file);
    }

    /// <summary>
    /// Turns a frame's JSON into a tuple that can be compared in one go. A missing number makes the
    /// cast throw, so an incomplete frame fails the test.
    /// </summary>
    private static (int State, int Width, int Height, int Target, long Id) Read(string json)
    {
        var n = JsonNode.Parse(json)!;
        return ((int)n["state"]!, (int)n["width"]!, (int)n["height"]!, (int)n["textureTarget"]!, (long)n["textureId"]!);
    }

    /// <summary>
    /// The steps last 2, 1 and 1 frames, so one pass takes four calls. The fifth call gives 9 again
    /// when holding and 4 when looping.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 4, 4, 7, 9, 9, 9, 9 })]
    [InlineData(true, new[] { 4, 4, 7, 9, 4, 4, 7 })]
    public void Steps_answer_their_frames_then_the_timeline_loops_or_the_last_step_holds(bool loop, int[] states)
    {
        var timeline = ArTimeline.Parse($$"""
            { "loop": {{(loop ? "true" : "false")}}, "steps": [
              { "frames": 2, "state": 4, "width": 1280, "height": 720 },
              { "state": 7, "textureTarget": 36197, "texture": "B" },
              { "state": 9, "textureId": 77 } ] }
            """);

        // ToList matters: Next moves the timeline on, and a lazy sequence would call it again each
        // time the results are read below.
        var seen = Enumerable.Range(0, states.Length).Select(_ => timeline.Next()).ToList();

        Assert.Equal(states, seen.Select(s => s.State));
        // What a step leaves out carries over from the step before; the first starts from the fixed answer.
        Assert.Equal(new ArTimeline.Step(2, 4, 1280, 720, 3553, ArTextureSlot.A, null), seen[0]);
        // Index 2 is the second step, because the first fills indexes 0 and 1. Its frame count
        // does not carry over: left out, it is 1, while the size stays 1280 by 720.
        Assert.Equal(new ArTimeline.Step(1, 7, 1280, 720, 36197, ArTextureSlot.B, null), seen[2]);
        Assert.Equal(new ArTimeline.Step(1, 9, 1280, 720, 36197, ArTextureSlot.B, 77), seen[3]);
    }

    [Theory]
    [InlineData("[1]", "must be a JSON object")]
    [InlineData("{\"steps\": []}", "non-empty array")]
    [InlineData("{\"steps\": [ {\"frames\": 0} ]}", "step 1: \"frames\" must be a whole number of at least 1")]
    [InlineData("{\"steps\": [ {}, {\"width\": 1.5} ]}", "step 2: \"width\"")]
    [InlineData("{\"steps\": [ {\"texture\": \"C\"} ]}", "\"texture\" must be \"A\", \"B\" or \"none\"")]
    [InlineData("{\"steps\": [ {\"stat\": 7} ]}", "unknown key \"stat\"")]
    [InlineData("{\"loop\": 1, \"steps\": [ {} ]}", "\"loop\" must be true or false")]
    [InlineData("{\"steps\": [", "not JSON")]
    public void A_bad_timeline_is_refused_with_what_is_wrong(string json, string message)
    {
        // Text that is not JSON must also arrive as a FormatException. Steps are counted from 1 in
        // the messages, so an empty, valid first step puts the bad width in step 2.
        var error = Assert.Throws<FormatException>(() => ArTimeline.Parse(json));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_bad_timeline_file_is_a_command_line_error()
    {
        var file = Path.Combine(_host.Folder, "bad.json");
        File.WriteAllText(file, "{\"steps\": 3}");

        var run = _host.Run(["--headless", "--frames", "1", "--launch", Sample("launch.json"), "--ar-timeline", file], []);

        Assert.Equal(2, run.ExitCode);
        // The host puts the file's path in front of the parser's own message, so the user learns
        // both which file and what is wrong.
        Assert.Contains($"AR timeline '{file}': AR timeline: \"steps\" must be a non-empty array.", run.Stderr);
    }

    [Fact]
    public void The_ar_sample_gets_the_timelines_answers_and_then_the_typed_one_until_the_next()
    {
        var file = Path.Combine(_host.Folder, "timeline.json");
        File.WriteAllText(file, """
            { "steps": [ { "frames": 3, "state": 1 }, { "frames": 2, "state": 8, "width": 320, "height": 240, "textureTarget": 36197 },
                         { "state": 9 } ] }
            """);
        // The sample reports only its first frame. This adds a call ahead of that check, so each
        // frame it handles is sent out. It depends on the exact text in main.lua: if that changes,
        // Replace does nothing and the frame count below fails.
        var script = File.ReadAllText(Sample("main.lua")).Replace(
            "if not reported then", "CS.Platform.Invoke(\"Test\", \"Frame\", frame)\n    if not reported then");
        _host.Launch().Script(script);
        var run = _host.Run(["--headless", "--fps", "0", "--frames", "12", "--launch", _host.LaunchPath, "--scene", Sample("scene.json"), "--ar-timeline", file], []);

        Assert.True(run.ExitCode == 0, run.ToString());
        var frames = run.Answers.Where(a => a[0] == "Test" && a[1] == "Frame").Select(a => Read(a[2])).ToList();
        // Not all of the 12 frames need to bring an answer, but the comparison below needs eight.
        Assert.True(frames.Count >= 8, run.ToString());
        Assert.Equal([1, 1, 1, 8, 8, 9, 9, 9], frames.Take(8).Select(f => f.State));
        // Index 3 is the first frame of the second step, after three frames of the first.
        Assert.Equal((8, 320, 240, 36197, 0L), frames[3]);

        // Typed answers: the first replaces the stand-in's from then on, the second replaces the first.
        const string typedA = """{"state": 10, "width": 64, "height": 48, "textureTarget": 3553, "textureId": 0}""";
        const string typedB = """{"state": 11, "width": 64, "height": 48, "textureTarget": 3553, "textureId": 0}""";
        // Here the run is paced: 40 frames at 30 a second last over a second, which leaves time
        // for the typed lines to arrive while frames are still being answered.
        var typed = _host.Run(["--headless", "--fps", "30", "--frames", "40", "--launch", _host.LaunchPath, "--scene", Sample("scene.json"), "--ar-timeline", file],
            Encoding.UTF8.GetBytes($"InsightARManager OnArUpdateOnGLThread {typedA}\nInsightARManager OnArUpdateOnGLThread {typedB}\n"));
        Assert.True(typed.ExitCode == 0, typed.ToString());
        var texts = typed.Answers.Where(a => a[0] == "Test" && a[1] == "Frame").Select(a => a[2]).ToList();
        // Looks for the raw text, so a typed answer must reach the script character for character.
        // IndexOf gives -1 when it is missing, and a later position for the second shows that the
        // first was in force for at least one frame.
        int firstA = texts.IndexOf(typedA), firstB = texts.IndexOf(typedB);
        Assert.True(firstA >= 0 && firstB > firstA, typed.ToString());
        Assert.All(texts.Skip(firstB), t => Assert.Equal(typedB, t));
        Assert.True(texts.Count - firstB > 5, "the typed answer was not repeated: " + string.Join("\n", texts));
        // Before the host typed anything, the timeline answered.
        Assert.All(texts.Take(firstA), t => Assert.Contains(Read(t).State, new[] { 1, 8, 9 }));
    }
}

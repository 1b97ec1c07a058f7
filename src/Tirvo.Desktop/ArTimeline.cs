// A scripted run of the desktop AR stand-in, read from a JSON file given with --ar-timeline:
//   { "loop": true, "steps": [ { "frames": 60, "state": 4 }, { "frames": 90, "state": 7, "width": 1280,
//     "height": 720, "textureTarget": 36197, "texture": "B" }, { "frames": 30, "state": 9, "texture": "none" } ] }
// Each step answers `frames` frame requests (at least 1). A step names only what changes: state,
// width, height, textureTarget, and texture ("A" or "B", the stand-in's two textures with their own
// colours, so a handle change shows in the picture; "none" for no image, textureId 0) or textureId
// (a number sent as it is, for handles the stand-in does not own). The first step starts from
// state 7, 640x480, target 3553, texture "A". After the last step the timeline starts over when
// "loop" is true, else the last step holds. Depends on System.Text.Json.
using System.Text.Json;

namespace Tirvo.Desktop;

/// <summary>The AR stand-in's answers, step by step.</summary>
public sealed class ArTimeline
{
    private readonly Step[] _steps;
    private int _index;
    private int _answered;

    private ArTimeline(Step[] steps, bool loop)
    {
        _steps = steps;
        Loop = loop;
    }

    public bool Loop { get; }

    public IReadOnlyList<Step> Steps => _steps;

    /// <summary>Reads a timeline file.</summary>
    /// <exception cref="FormatException">The file is not a timeline; the message says where.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ArTimeline Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads a timeline from its JSON text.</summary>
    /// <exception cref="FormatException">The text is not a timeline; the message says where.</exception>
    public static ArTimeline Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new FormatException("AR timeline is not JSON: " + ex.Message, ex); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("AR timeline must be a JSON object with \"steps\".");
            bool loop = false;
            if (root.TryGetProperty("loop", out var l))
                loop = l.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new FormatException("AR timeline: \"loop\" must be true or false."),
                };
            if (!root.TryGetProperty("steps", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                throw new FormatException("AR timeline: \"steps\" must be a non-empty array.");

            var steps = new List<Step>();
            var last = Step.Initial;
            int n = 0;
            foreach (var item in list.EnumerateArray())
            {
                n++;
                if (item.ValueKind != JsonValueKind.Object) throw new FormatException($"AR timeline: step {n} is not an object.");
                var step = last with { Frames = 1 };
                foreach (var p in item.EnumerateObject())
                {
                    step = p.Name switch
                    {
                        "frames" => step with { Frames = Int(p, n, min: 1) },
                        "state" => step with { State = Int(p, n, min: int.MinValue) },
                        "width" => step with { Width = Int(p, n, min: 1) },
                        "height" => step with { Height = Int(p, n, min: 1) },
                        "textureTarget" => step with { TextureTarget = Int(p, n, min: int.MinValue) },
                        "texture" => step with { Texture = Slot(p, n), TextureId = null },
                        "textureId" => step with { TextureId = Int(p, n, min: int.MinValue) },
                        _ => throw new FormatException($"AR timeline: step {n} has an unknown key \"{p.Name}\"."),
                    };
                }
                steps.Add(step);
                last = step;
            }
            return new ArTimeline(steps.ToArray(), loop);
        }
    }

    /// <summary>The step that answers the next request; moves the timeline on by one answer.</summary>
    public Step Next()
    {
        var step = _steps[_index];
        if (++_answered >= step.Frames)
        {
            _answered = 0;
            if (_index + 1 < _steps.Length) _index++;
            else if (Loop) _index = 0;
            else _answered = step.Frames; // the last step holds
        }
        return step;
    }

    private static int Int(JsonProperty p, int step, int min)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v) || v < min)
            throw new FormatException($"AR timeline: step {step}: \"{p.Name}\" must be a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, got {p.Value.GetRawText()}.");
        return v;
    }

    private static ArTextureSlot Slot(JsonProperty p, int step) => p.Value.ValueKind == JsonValueKind.String
        ? p.Value.GetString() switch
        {
            "A" => ArTextureSlot.A,
            "B" => ArTextureSlot.B,
            "none" => ArTextureSlot.None,
            _ => throw new FormatException($"AR timeline: step {step}: \"texture\" must be \"A\", \"B\" or \"none\", got {p.Value.GetRawText()}."),
        }
        : throw new FormatException($"AR timeline: step {step}: \"texture\" must be \"A\", \"B\" or \"none\", got {p.Value.GetRawText()}.");

    /// <summary>One step: what the answers say for <see cref="Frames"/> requests.</summary>
    public sealed record Step(int Frames, int State, int Width, int Height, int TextureTarget, ArTextureSlot Texture, int? TextureId)
    {
        /// <summary>What the stand-in answers without a timeline.</summary>
        public static Step Initial { get; } = new(1, ArFrameSource.State, ArFrameSource.DefaultWidth, ArFrameSource.DefaultHeight, ArFrameSource.TextureTarget, ArTextureSlot.A, null);
    }
}

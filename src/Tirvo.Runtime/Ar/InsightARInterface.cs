// The frame interface of one AR scenario: parses each AR frame answer of the host into the
// process-wide tracking result and drives the scenario's camera background once per frame.
// A frame answer is a JSON object whose keys state, width, height, textureTarget and textureId each
// hold a decimal 32-bit integer, as a number or as a string of digits. Depends on the JSON library
// (token tree) and InsightARBackground.
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.Ar;

/// <summary>Parses AR frame answers into the tracking result and runs the camera background of one scenario.</summary>
public sealed class InsightARInterface
{
    public const string TAG = "InsightARInterface";

    private const NumberStyles IntegerText = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    private static InsightARResult trackResult;

    private InsightARState arState;
    private readonly int arReason = 0;
    private InsightARBackground? ARBackground;

    /// <summary>Set by every LateUpdate; nothing reads it.</summary>
    internal static bool algInitedWithTrackResult;

    /// <summary>Forgets the last tracking result of the previous world.</summary>
    internal static void Forget()
    {
        trackResult = default;
        algInitedWithTrackResult = false;
    }

    /// <summary>Width of the camera image of the last frame answer parsed by any interface.</summary>
    public int InsightARSceenWidth => trackResult.width;

    /// <summary>Height of the camera image of the last frame answer parsed by any interface.</summary>
    public int InsightARSceenHeight => trackResult.height;

    /// <summary>The state of the last frame answer this interface parsed.</summary>
    public InsightARState ARState => arState;

    /// <summary>Always 0.</summary>
    public int ARReason => arReason;

    /// <summary>A copy of the process-wide tracking result.</summary>
    public InsightARResult GetTrackingResult => trackResult;

    /// <summary>Makes this scenario's camera background behind the AR camera <paramref name="camera"/>.</summary>
    public void SetupCamera(Camera camera)
    {
        ARBackground = new InsightARBackground();
        ARBackground.SetARCamera(camera);
        ARBackground.SetBgCamera();
        ARBackground.ResetConfigARCamera();
    }

    /// <summary>Detaches and releases the background's pass and texture wrapper, when there is a background.</summary>
    public void ResetConfigARCamera() => ARBackground?.ResetConfigARCamera();

    /// <summary>Ends the scenario's background: its pass and wrapper are released and its cameras and render texture go.</summary>
    internal void EndScenario()
    {
        if (ARBackground == null) return;
        ARBackground.ResetConfigARCamera();
        ARBackground.Release();
    }

    /// <summary>Parses one AR frame answer into the tracking result; throws on a malformed answer, which leaves the result as it was.</summary>
    public void Update(string data)
    {
        var frame = ParseObject(data);
        // Read whole into a copy first: a refused answer must not leave a result mixing two frames.
        var next = trackResult;
        next.state = ReadInt(frame, "state");
        next.width = ReadInt(frame, "width");
        next.height = ReadInt(frame, "height");
        next.textureTarget = ReadInt(frame, "textureTarget");
        next.textureY = ReadInt(frame, "textureId");
        trackResult = next;
        arState = (InsightARState)next.state;
        ARBackground?.StoreData(ParseObject(data));
    }

    /// <summary>One background pass with the latest tracking result.</summary>
    public void LateUpdate()
    {
        ARBackground?.UpdateARBackground(trackResult, InsightARState.Uninitialized);
        algInitedWithTrackResult = true;
    }

    /// <summary>Parses <paramref name="data"/> as exactly one JSON object.</summary>
    /// <exception cref="FormatException">The text is not one JSON object.</exception>
    internal static JObject ParseObject(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            // Decimals keep a number's written fraction ("1.0" stays "1.0"); dates stay strings.
            using var reader = new JsonTextReader(new StringReader(data))
            {
                FloatParseHandling = FloatParseHandling.Decimal,
                DateParseHandling = DateParseHandling.None,
                // Trailing content is reported below in words of our own rather than the reader's.
                SupportMultipleContent = true,
            };
            var token = JToken.ReadFrom(reader);
            if (token is not JObject frame) throw new FormatException($"AR frame answer is not a JSON object: {Shorten(data)}");
            while (reader.Read())
                if (reader.TokenType != JsonToken.Comment)
                    throw new FormatException($"AR frame answer has text after its JSON object: {Shorten(data)}");
            return frame;
        }
        catch (JsonException ex)
        {
            throw new FormatException($"AR frame answer is not JSON ({ex.Message}): {Shorten(data)}", ex);
        }
    }

    /// <summary>The token text of <paramref name="key"/> (digits, or a string's content) as a decimal 32-bit integer.</summary>
    private static int ReadInt(JObject frame, string key)
    {
        if (!frame.TryGetValue(key, StringComparison.Ordinal, out var token))
            throw new FormatException($"AR frame answer has no \"{key}\".");
        string text = token is JValue { Value: IFormattable f } ? f.ToString(null, CultureInfo.InvariantCulture) : token.ToString();
        if (!int.TryParse(text, IntegerText, CultureInfo.InvariantCulture, out int value))
            throw new FormatException($"AR frame answer: \"{key}\" is not a 32-bit integer: '{text}'.");
        return value;
    }

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "...";
}

// The process-wide report of the last glTF loading error: its code and its message, made from a
// fixed format per code. Sticky: only the next SetError changes it. Main thread only.
using System.Globalization;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>The last glTF loading error of the process.</summary>
public static class GltfError
{
    private static readonly Dictionary<GltfErrorCode, string> k_FullMessages = new()
    {
        [GltfErrorCode.DownloadFailed] = "Download URL {1} failed: {0}",
        [GltfErrorCode.BufferLoadFailed] = "Download buffer {1} failed: {0}",
        [GltfErrorCode.TextureDownloadFailed] = "Download texture {1} failed: {0}",
        [GltfErrorCode.LoadCacheFailed] = "Load Cache Failed {0}",
        [GltfErrorCode.GltfNotBinary] = "Not a glTF-binary file",
        [GltfErrorCode.GltfUnsupportedVersion] = "Unsupported glTF version {0}",
        [GltfErrorCode.ChunkIncomplete] = "Incomplete chunk",
        [GltfErrorCode.ChunkUnknown] = "Unknown chunk type {0}",
        [GltfErrorCode.ChunkJsonInvalid] = "Invalid JSON chunk",
        [GltfErrorCode.JsonParsingFailed] = "Parsing JSON failed",
        [GltfErrorCode.PackageMissing] = "{0} package needs to be installed in order to support glTF extension {1}!",
        [GltfErrorCode.ExtensionUnsupported] = "glTF extension {0} is not supported",
        [GltfErrorCode.EmbedBufferLoadFailed] = "Loading embed buffer failed",
        [GltfErrorCode.VertexBufferWithoutPositionData] = "Vertex Buffer Without Position Data!",
        [GltfErrorCode.VertexBufferLengthOutofBounds] = "Vertex Buffer Length Out of Bounds!",
        [GltfErrorCode.AnimationAccessorIndexInvalid] = "Animation Accessor Index Invalid!",
        [GltfErrorCode.IndicesAccessorIndexInvalid] = "Vertex Buffer Indices Accessor Index Invalid!",
        [GltfErrorCode.BufferMainInvalidType] = "Invalid mainBufferType {0}",
        [GltfErrorCode.CreatePrimitiveFailed] = "Create Primitive Failed!",
        [GltfErrorCode.VertexJobsFailed] = "Vertex Jobs Failed!",
        [GltfErrorCode.MeshoptDecodeFailed] = "Meshopt Decode Failed!",
    };

    private static GltfErrorCode errorCode;
    private static string? errorMsg;

    /// <summary>Records <paramref name="code"/> with its message filled from <paramref name="messages"/> and writes the error entry.</summary>
    public static void SetError(GltfErrorCode code, IList<string>? messages = null)
    {
        errorCode = code;
        string format = k_FullMessages.TryGetValue(code, out var f) ? f : "";
        if (messages == null) errorMsg = format;
        else
        {
            var args = new object?[messages.Count];
            for (int i = 0; i < args.Length; i++) args[i] = messages[i];
            try { errorMsg = string.Format(CultureInfo.InvariantCulture, format, args); }
            // Too few arguments for the format must not lose the report.
            catch (FormatException) { errorMsg = format; }
            // Words beyond the format's placeholders (the parser's reason, say) follow the message.
            int used = Placeholders(format);
            if (messages.Count > used) errorMsg += ": " + string.Join(", ", messages.Skip(used));
        }
        Log.Error("SetError  " + ((uint)code).ToString(CultureInfo.InvariantCulture) + "  " + errorMsg);
    }

    private static int Placeholders(string format)
    {
        int count = 0;
        while (format.Contains("{" + count.ToString(CultureInfo.InvariantCulture) + "}", StringComparison.Ordinal)) count++;
        return count;
    }

    public static int GetErrorCode() => (int)errorCode;

    public static string? GetErrorMessage() => errorMsg;

    /// <summary>Forgets the last error when a new world starts.</summary>
    internal static void Forget()
    {
        errorCode = GltfErrorCode.None;
        errorMsg = null;
    }
}

// The four downloads the Script API builds on: text, a file saved under the MD5 name of its URL, a
// readable 2D texture and an audio clip. Each makes one engine web request, sends it within the call
// and returns a task that completes on the main thread with the result, or null when the request did
// not succeed (connection error, error status even with a body, or a body the handler could not
// process). Exceptions (a null URL where the download reads it, an engine error) fail the task.
// Depends on the engine's Net (WebRequest and its handlers), Data (AppFolders), Diagnostics (Log).
using System.Text;
using Tirvo.Engine.Audio;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Net;
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>Asynchronous downloads of text, files, textures and audio clips by URL.</summary>
public static class DownloadHelper
{
    /// <summary>Leads the info entry of a successful text download.</summary>
    internal const string TextLogTag = "[DownloadHelper.LoadTextByUrl]";

    /// <summary>The response body as text (UTF-8 unless a byte-order mark says otherwise), or null.</summary>
    public static async Task<StringBuilder?> LoadTextByUrl(string url)
    {
        var request = WebRequest.Get(url);
        await request.Send();
        if (request.result != WebRequestResult.Success) return null;
        var text = request.buffer?.text ?? "";
        Log.Info(TextLogTag + " " + text);
        return new StringBuilder(text);
    }

    /// <summary>Saves the body under the MD5 name of <paramref name="url"/> in <paramref name="savePath"/> (the persistent data folder when null or empty); the full path, or null.</summary>
    public static async Task<string?> SaveFileByUrl(string url, string? savePath)
    {
        var path = SavePath(url, savePath);
        var request = WebRequest.Get(url, new ResponseFile(path));
        await request.Send();
        return request.result == WebRequestResult.Success ? path : null;
    }

    /// <summary>The body decoded as a readable texture, or null.</summary>
    public static async Task<Texture2D?> LoadTexture2DByUrl(string url)
    {
        var handler = new ResponseTexture();
        var request = WebRequest.Get(url, handler);
        await request.Send();
        return request.result == WebRequestResult.Success ? handler.texture : null;
    }

    /// <summary>The body decoded as an audio clip of the type the URL's extension names, or null.</summary>
    public static async Task<AudioClip?> LoadAudioClipByUrl(string url)
    {
        var request = AudioClipRequest.Get(url, AudioTypeOf(url));
        await request.Send();
        return ResponseAudioClip.GetContent(request);
    }

    /// <summary>WAV when the text after the last "." of the whole URL is "wav" (any case), else MPEG audio.</summary>
    internal static AudioType AudioTypeOf(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var extension = url[(url.LastIndexOf('.') + 1)..];
        return extension.Equals("wav", StringComparison.OrdinalIgnoreCase) ? AudioType.Wav : AudioType.Mpeg;
    }

    /// <summary>The folder (<paramref name="savePath"/>, or the persistent data folder) joined by "/" with the MD5 name of <paramref name="url"/>.</summary>
    internal static string SavePath(string url, string? savePath)
    {
        var folder = string.IsNullOrEmpty(savePath) ? AppFolders.persistentDataPath : savePath;
        // The name is 32 hexadecimal digits, so nothing in the URL can add a separator or ".." to the path.
        var name = LuaHelper.CalcMd5ByString(url);
        return folder.EndsWith('/') ? folder + name : folder + "/" + name;
    }
}

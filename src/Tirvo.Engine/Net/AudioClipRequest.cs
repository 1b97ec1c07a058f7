// The audio-clip web request: a GET whose body is decoded as a clip of the given type. The clip
// is named after the last path segment of the URL. Depends on WebRequest and ResponseAudioClip.
using Tirvo.Engine.Audio;

namespace Tirvo.Engine.Net;

/// <summary>Makes web requests that download and decode an audio clip.</summary>
public static class AudioClipRequest
{
    /// <summary>A GET for <paramref name="url"/> whose body becomes a clip of <paramref name="audioType"/>; call Send to start it.</summary>
    public static WebRequest Get(string url, AudioType audioType)
    {
        ArgumentNullException.ThrowIfNull(url);
        return WebRequest.Get(url, new ResponseAudioClip(audioType, ClipName(url)));
    }

    private static string ClipName(string url)
    {
        int end = url.IndexOfAny(['?', '#']);
        var path = end < 0 ? url : url[..end];
        int slash = path.LastIndexOfAny(['/', '\\']);
        var file = slash < 0 ? path : path[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        return Uri.UnescapeDataString(dot > 0 ? file[..dot] : file);
    }
}

// A response handler that decodes the body as an audio clip of a given type (WAV, MPEG audio,
// Ogg Vorbis). Decoding runs on the request's worker thread; bytes that do not decode make the
// request fail with the decoder's message, so the clip is there exactly when the request succeeded.
// Depends on Audio (AudioClip, AudioDecoder).
using Tirvo.Engine.Audio;

namespace Tirvo.Engine.Net;

/// <summary>Receives a response body as a decoded <see cref="AudioClip"/>.</summary>
public sealed class ResponseAudioClip : ResponseHandler
{
    private volatile AudioClip? _clip;

    public ResponseAudioClip(AudioType audioType, string clipName = "")
    {
        this.audioType = audioType;
        this.clipName = clipName ?? "";
    }

    /// <summary>The encoding the body is decoded as.</summary>
    public AudioType audioType { get; }

    /// <summary>The name given to the decoded clip.</summary>
    public string clipName { get; }

    /// <summary>The decoded clip; null until the request has succeeded.</summary>
    public AudioClip? audioClip => _clip;

    /// <summary>The clip of a finished request made with this kind of handler, or null.</summary>
    public static AudioClip? GetContent(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.result == WebRequestResult.Success ? (request.handler as ResponseAudioClip)?.audioClip : null;
    }

    protected internal override void Receive(byte[] body) => _clip = AudioClip.Decode(body, audioType, clipName);
}

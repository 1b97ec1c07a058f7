/*
 * Runs audio requests against files in a temporary folder and checks the result, the error and the
 * clip they end with. A test writes its file, builds a request with AudioClipRequest.Get and
 * passes it to Finish, which sends it and steps the world until it is done. Only then are the
 * result and ResponseAudioClip.GetContent read, because completion is delivered by World.Step.
 */
using Tirvo.Engine.Audio;
using Tirvo.Engine.Core;
using Tirvo.Engine.Net;
using Tirvo.Tests.Engine;

namespace Tirvo.Tests.Audio;

public sealed class AudioClipRequestTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly World _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _folder.Dispose();
    }

    private WebRequest Finish(WebRequest request)
    {
        // At most 500 rounds of 10 ms give the 5 seconds named in the failure message, and a
        // request that is done sooner ends the loop early.
        request.Send();
        // The body is read and decoded on a worker thread; completion arrives through the frame.
        for (int i = 0; i < 500 && !request.isDone; i++)
        {
            Thread.Sleep(10);
            _world.Step(0.01f);
        }
        Assert.True(request.isDone, "the request did not finish within 5 seconds");
        return request;
    }

    [Fact]
    public void A_wav_file_url_gives_a_decoded_clip_named_after_the_file()
    {
        // The space becomes %20 in AbsoluteUri, so the expected clip name also proves that the URL
        // is unescaped.
        var path = _folder.Combine("beep sound.wav");
        File.WriteAllBytes(path, WavFile.Pcm(WavFile.Sine(800, 2, 16000, 440, 0.5f), 2, 16000, 16));

        var request = Finish(AudioClipRequest.Get(new Uri(path).AbsoluteUri, AudioType.Wav));

        Assert.Equal(WebRequestResult.Success, request.result);
        var clip = ResponseAudioClip.GetContent(request);
        Assert.NotNull(clip);
        Assert.Equal(("beep sound", 2, 16000, 800), (clip.name, clip.channels, clip.frequency, clip.samples));
    }

    [Fact]
    public void A_body_that_does_not_decode_fails_the_request_and_gives_no_clip()
    {
        var path = _folder.Write("fake.wav", "not a wave");

        var request = Finish(AudioClipRequest.Get("file://" + path, AudioType.Wav));

        Assert.NotEqual(WebRequestResult.Success, request.result);
        Assert.Contains("does not decode as Wav", request.error);
        Assert.Null(ResponseAudioClip.GetContent(request));
        Assert.Null(((ResponseAudioClip)request.handler).audioClip);
    }

    [Fact]
    public void A_wav_body_requested_as_mpeg_audio_fails()
    {
        var path = _folder.Combine("a.wav");
        File.WriteAllBytes(path, WavFile.Pcm(WavFile.Sine(800, 1, 16000, 440, 0.5f), 1, 16000, 16));

        var request = Finish(AudioClipRequest.Get(path, AudioType.Mpeg));

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Null(ResponseAudioClip.GetContent(request));
    }

    [Fact]
    public void A_missing_file_fails_without_a_clip()
    {
        var request = Finish(AudioClipRequest.Get("file://" + _folder.Combine("none.wav"), AudioType.Wav));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Null(ResponseAudioClip.GetContent(request));
    }
}

/*
 * Exercises the DownloadHelper operations that fetch text, files, textures and audio clips.
 * Sources are plain paths, file: URLs or a local DownloadServer, and DownloadWorld supplies the
 * folders, the log and a Run method that carries an operation to its result. A failed transfer or
 * undecodable content yields null, while a null URL raises for saved files and audio. Saved files
 * are named by the MD5 of the URL text and pass through a .part file next to the target. The last
 * tests cover awaiting an operation and the thread on which it resumes.
 */
using System.Text;
using Tirvo.Engine.Audio;
using Tirvo.Engine.Core;
using Tirvo.Runtime.ScriptApi;
using Tirvo.Tests.Engine;

namespace Tirvo.Tests.ScriptApi;

[Collection("Serial")]
public sealed class DownloadHelperTests : IDisposable
{
    private readonly DownloadWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The address of <paramref name="path"/> as a file: URL or as the plain path.</summary>
    private static string Address(string path, bool asUrl) => asUrl ? DownloadWorld.FileUrl(path) : path;

    /// <summary>
    /// Evaluated anew at each use, so an assertion sees the log as it is then. Entries without the
    /// text tag are left out.
    /// </summary>
    private IEnumerable<string> TextEntries => _w.Log.Infos.Where(m => m.StartsWith(DownloadHelper.TextLogTag, StringComparison.Ordinal));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Text_download_gives_the_body_as_utf8_text_and_logs_it_behind_the_tag(bool asUrl)
    {
        var path = _w.File("note.txt", Encoding.UTF8.GetBytes("héllo wörld"));
        var text = _w.Run(DownloadHelper.LoadTextByUrl(Address(path, asUrl)));
        Assert.Equal("héllo wörld", text!.ToString());
        Assert.Equal([DownloadHelper.TextLogTag + " héllo wörld"], TextEntries);
    }

    [Fact]
    public void Empty_body_gives_an_empty_builder_not_null_and_still_logs_the_tag_and_blank()
    {
        var path = _w.File("empty.txt", []);
        var text = _w.Run(DownloadHelper.LoadTextByUrl(path));
        Assert.NotNull(text);
        Assert.Equal(0, text.Length);
        // The blank after the tag is written even when no text follows it.
        Assert.Equal([DownloadHelper.TextLogTag + " "], TextEntries);
    }

    /// <summary>
    /// Failure is reported only through the null result: no exception, no error entry, and no empty
    /// file left in the persistent folder.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_file_yields_null_from_every_download_and_logs_nothing(bool asUrl)
    {
        var missing = Address(_w.Folder.Combine("absent.wav"), asUrl);
        Assert.Null(_w.Run(DownloadHelper.LoadTextByUrl(missing)));
        Assert.Null(_w.Run(DownloadHelper.SaveFileByUrl(missing, null)));
        Assert.Null(_w.Run(DownloadHelper.LoadTexture2DByUrl(missing)));
        Assert.Null(_w.Run(DownloadHelper.LoadAudioClipByUrl(missing)));
        Assert.Empty(Directory.GetFiles(_w.Persistent));
        Assert.Empty(TextEntries);
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_saved_file_without_a_folder_goes_to_the_persistent_folder_under_the_md5_name(string? savePath)
    {
        var path = _w.File("model.bin", [1, 2, 3, 250]);
        var url = DownloadWorld.FileUrl(path);
        // Two saves of one URL in flight at once write the same path; each leaves the whole body.
        var first = DownloadHelper.SaveFileByUrl(url, savePath);
        var second = DownloadHelper.SaveFileByUrl(url, savePath);
        var saved = _w.Run(first);
        // The name is the hash of the URL text, not of the content, so the same URL always maps to
        // the same path.
        Assert.Equal(_w.Persistent + "/" + LuaHelper.CalcMd5ByString(url), saved);
        Assert.Equal(saved, _w.Run(second));
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, File.ReadAllBytes(saved!));
        // Exactly one file remains, which also shows that neither save left its temporary file
        // behind.
        Assert.Equal([Path.GetFileName(saved!)], Directory.GetFiles(_w.Persistent).Select(Path.GetFileName));
    }

    /// <summary>
    /// A trailing slash must not be doubled: "out" and "out/" both give "out/" plus the hash. The
    /// third case needs several folder levels to be created at once.
    /// </summary>
    [Theory]
    [InlineData("out")]
    [InlineData("out/")]
    [InlineData("out/deeper/still")]
    public void A_saved_file_goes_into_the_given_folder_joined_by_one_slash_and_the_folder_is_made(string folder)
    {
        var path = _w.File("data.bin", [9, 8, 7]);
        var target = _w.Folder.Combine("save") + "/" + folder;
        var saved = _w.Run(DownloadHelper.SaveFileByUrl(path, target));
        Assert.Equal(target.TrimEnd('/') + "/" + LuaHelper.CalcMd5ByString(path), saved);
        Assert.Equal(new byte[] { 9, 8, 7 }, File.ReadAllBytes(saved!));
    }

    /// <summary>
    /// The URL enters the path only as a hash of 32 hex digits, so separators, ".." and the NUL
    /// character in it cannot move the file. GetFullPath resolves any ".." before the folder is
    /// compared.
    /// </summary>
    [Theory]
    [InlineData("../../../../../../tmp/escape")]
    [InlineData("/etc/passwd")]
    [InlineData("x/../../y\0z")]
    public void No_part_of_the_url_reaches_the_saved_path_outside_the_folder(string url)
    {
        var saved = DownloadHelper.SavePath(url, _w.Persistent);
        Assert.Equal(_w.Persistent, Path.GetDirectoryName(Path.GetFullPath(saved)));
        Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(saved));
    }

    [Fact]
    public void Texture_download_decodes_a_readable_texture_and_bytes_that_are_no_image_fail()
    {
        var texture = _w.Run(DownloadHelper.LoadTexture2DByUrl(_w.File("pic.png", DownloadWorld.Png())));
        // The test image is 3 by 2 pixels. Reading red at (0, 0) and blue at the opposite corner
        // (2, 1) would expose a flipped or swapped image.
        Assert.Equal((3, 2), (texture!.width, texture.height));
        Assert.Equal(255, texture.GetPixel(0, 0).r);
        Assert.Equal(255, texture.GetPixel(2, 1).b);

        // Here the file is read successfully and only the decoding fails, yet the caller sees the
        // same null as for a missing file.
        Assert.Null(_w.Run(DownloadHelper.LoadTexture2DByUrl(_w.File("fake.png", "not an image"u8.ToArray()))));
    }

    [Fact]
    public void Audio_download_decodes_a_wav_url_and_bytes_that_are_no_audio_fail()
    {
        var clip = _w.Run(DownloadHelper.LoadAudioClipByUrl(DownloadWorld.FileUrl(_w.File("tone.wav", DownloadWorld.Wav()))));
        // One channel at 8000 samples per second with 800 samples, a tenth of a second of sound.
        Assert.Equal((1, 8000, 800), (clip!.channels, clip.frequency, clip.samples));

        Assert.Null(_w.Run(DownloadHelper.LoadAudioClipByUrl(_w.File("fake.wav", "RIFF but not really"u8.ToArray()))));
    }

    /// <summary>
    /// A null URL counts as a caller's mistake and raises, unlike an address that cannot be
    /// fetched. The operation is created inside the lambda, so it does not matter whether the call
    /// or the run throws.
    /// </summary>
    [Fact]
    public void Null_urls_fail_the_file_and_audio_downloads_with_the_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => _w.Run(DownloadHelper.SaveFileByUrl(null!, null)));
        Assert.Throws<ArgumentNullException>(() => _w.Run(DownloadHelper.LoadAudioClipByUrl(null!)));
    }

    /// <summary>
    /// The comparison ignores case, and everything that is not wav counts as Mpeg. The query is not
    /// cut off, so "b.wav?x=1" ends in "wav?x=1" and gives Mpeg. Without a dot the whole text is
    /// compared, which makes plain "wav" a Wav.
    /// </summary>
    [Theory]
    [InlineData("http://h/a.mp3", AudioType.Mpeg)]
    [InlineData("http://h/a.MP3", AudioType.Mpeg)]
    [InlineData("http://h/b.wav", AudioType.Wav)]
    [InlineData("http://h/b.Wav", AudioType.Wav)]
    [InlineData("http://h/b.WAV", AudioType.Wav)]
    [InlineData("http://h/b.wav?x=1", AudioType.Mpeg)]
    [InlineData("http://h/c.ogg", AudioType.Mpeg)]
    [InlineData("nodot", AudioType.Mpeg)]
    [InlineData("http://example.com/sound", AudioType.Mpeg)]
    [InlineData("wav", AudioType.Wav)]
    public void Audio_type_follows_the_text_after_the_last_dot_of_the_whole_url(string url, AudioType expected) =>
        Assert.Equal(expected, DownloadHelper.AudioTypeOf(url));

    [Fact]
    public void Http_answers_count_only_without_an_error_status_even_when_a_body_came()
    {
        using var server = new DownloadServer();
        var text = server.Put("ok.txt", 200, "text/plain", "über"u8.ToArray());
        var png = server.Put("pic.png", 200, "image/png", DownloadWorld.Png());
        var wav = server.Put("tone.wav", 200, "audio/wav", DownloadWorld.Wav());
        // An error status that still delivers a body: the text must not be taken for a result.
        var broken = server.Put("broken.wav", 500, "text/plain", "server trouble"u8.ToArray());

        Assert.Equal("über", _w.Run(DownloadHelper.LoadTextByUrl(text))!.ToString());
        Assert.Equal(3, _w.Run(DownloadHelper.LoadTexture2DByUrl(png))!.width);
        Assert.Equal(800, _w.Run(DownloadHelper.LoadAudioClipByUrl(wav))!.samples);
        var saved = _w.Run(DownloadHelper.SaveFileByUrl(text, null));
        Assert.Equal("über", File.ReadAllText(saved!));

        // This name was never put on the server, so it covers the unknown address next to the 500
        // answer.
        var missing = server.BaseUrl + "missing.png";
        foreach (var url in new[] { broken, missing })
        {
            Assert.Null(_w.Run(DownloadHelper.LoadTextByUrl(url)));
            Assert.Null(_w.Run(DownloadHelper.SaveFileByUrl(url, null)));
            Assert.Null(_w.Run(DownloadHelper.LoadTexture2DByUrl(url)));
            Assert.Null(_w.Run(DownloadHelper.LoadAudioClipByUrl(url)));
        }
        // The one successful save is the only file, so the failed saves wrote neither a target nor
        // a leftover.
        Assert.Equal([Path.GetFileName(saved)], Directory.GetFiles(_w.Persistent).Select(Path.GetFileName));
    }

    /// <summary>
    /// The cases cover no charset, a bare name, a quoted name and an unknown name; the first and
    /// last fall back to UTF-8.
    /// </summary>
    [Theory]
    [InlineData("application/octet-stream", "utf-8")]
    [InlineData("text/plain; charset=iso-8859-1", "iso-8859-1")]
    [InlineData("text/plain; charset=\"utf-16\"", "utf-16")]
    [InlineData("text/plain; charset=no-such-charset", "utf-8")]
    public void Http_text_is_decoded_by_the_content_types_charset_else_utf8(string contentType, string bodyEncoding)
    {
        using var server = new DownloadServer();
        const string text = "café 日本語";
        var encoding = Encoding.GetEncoding(bodyEncoding);
        var url = server.Put("text", 200, contentType, encoding.GetBytes(text));
        // ISO-8859-1 has no Japanese characters, so encoding already turns them into question
        // marks and the body is "café ???". The round trip gives the text that the body can really
        // hold.
        var expected = encoding.GetString(encoding.GetBytes(text));
        Assert.Equal(expected, _w.Run(DownloadHelper.LoadTextByUrl(url))!.ToString());
    }

    [Theory]
    [InlineData("GBK", "简体中文，你好")]
    [InlineData("gb2312", "中文字符")]
    [InlineData("Big5", "繁體中文，您好")]
    [InlineData("Shift_JIS", "日本語のカナ")]
    [InlineData("EUC-KR", "한국어 안녕하세요")]
    [InlineData("windows-1252", "café – “€” ‰")]
    public void Http_text_in_a_code_page_charset_decodes_whole(string charset, string text)
    {
        using var server = new DownloadServer();
        // Bytes made by a table of this test, not by the decoder under test.
        var bytes = CodePageBytes(charset, text);
        var url = server.Put("text", 200, "text/plain; charset=" + charset, bytes);
        Assert.Equal(text, _w.Run(DownloadHelper.LoadTextByUrl(url))!.ToString());
    }

    private static byte[] CodePageBytes(string charset, string text)
    {
        // The provider is asked directly and not registered, because registering it here would
        // make the code pages available to the decoder under test as well. It returns null for
        // names it does not know, and the built-in lookup takes over. The exception fallbacks make
        // an unencodable character fail the test instead of turning it into a question mark.
        var provider = CodePagesEncodingProvider.Instance;
        var encoding = provider.GetEncoding(charset, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback)
            ?? Encoding.GetEncoding(charset, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        return encoding.GetBytes(text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_saved_file_streams_to_a_temporary_file_and_replaces_the_target_only_when_whole(bool breakOff)
    {
        using var server = new DownloadServer();
        // The body is 6 MiB. The server sends the first 4 MiB and holds back the rest until go is
        // set, then either completes the body or breaks off. The fixed seed gives the same bytes
        // on each run.
        var body = new byte[6 << 20];
        new Random(9).NextBytes(body);
        using var go = new ManualResetEventSlim();
        var url = server.PutSlow("big.bin", body, 4 << 20, go, breakOff);
        var target = DownloadHelper.SavePath(url, null);
        // An older copy at the target makes it visible when, and whether, the new file replaces
        // it.
        File.WriteAllText(target, "the earlier copy");

        var save = DownloadHelper.SaveFileByUrl(url, null);
        // The first part is on disk before the rest has been sent: the body is not held back in memory.
        Assert.True(SpinWait.SpinUntil(() => PartFiles().Any(f => new FileInfo(f).Length >= 4 << 20), 20_000), "the first part never reached a temporary file");
        // Must be checked before go is set; once the rest is released, the finished download may
        // replace the target at any moment.
        Assert.Equal("the earlier copy", File.ReadAllText(target));
        go.Set();
        var saved = _w.Run(save);

        if (breakOff)
        {
            // A broken transfer gives null and costs nothing: the older copy is still in place.
            Assert.Null(saved);
            Assert.Equal("the earlier copy", File.ReadAllText(target));
        }
        else
        {
            Assert.Equal(target, saved);
            Assert.Equal(body, File.ReadAllBytes(target));
        }
        // The temporary file is gone either way, renamed or deleted.
        Assert.Empty(PartFiles());
    }

    private string[] PartFiles() => Directory.GetFiles(_w.Persistent, "*.part");

    /// <summary>
    /// A temporary name consists of the target, the process id, a GUID and ".part". The id tells a
    /// leftover from a download still running, and the target in front keeps files of other
    /// downloads out of the cleanup.
    /// </summary>
    [Fact]
    public void A_save_deletes_what_a_killed_download_of_the_same_target_left_and_keeps_a_live_ones()
    {
        var source = _w.File("data.bin", [1, 2, 3]);
        var target = DownloadHelper.SavePath(source, null);
        // No process has the largest id; this process is alive.
        var dead = $"{target}.{int.MaxValue}-{Guid.NewGuid():N}.part";
        var live = $"{target}.{Environment.ProcessId}-{Guid.NewGuid():N}.part";
        var other = _w.Persistent + "/unrelated.9-x.part";
        // All three exist before the save starts, since starting a save is what triggers the
        // cleanup.
        foreach (var f in new[] { dead, live, other }) File.WriteAllText(f, "half");

        Assert.Equal(target, _w.Run(DownloadHelper.SaveFileByUrl(source, null)));
        Assert.False(File.Exists(dead), "the killed download's leftover stayed");
        Assert.True(File.Exists(live), "a running download's file was deleted");
        Assert.True(File.Exists(other), "another target's file was touched");
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        foreach (var f in new[] { live, other }) File.Delete(f);
    }

    [Fact]
    public void Downloads_complete_on_the_main_thread()
    {
        var path = _w.File("t.txt", "x"u8.ToArray());
        bool? onMain = null;
        // Probe runs up to its await and returns an unfinished task; stepping the world is what
        // lets the rest run. Should the download fail, onMain stays null and the assertion fails
        // as well.
        async Task Probe()
        {
            await DownloadHelper.LoadTextByUrl(path);
            onMain = MainThread.IsCurrent;
        }
        var probe = Probe();
        _w.StepUntil(() => probe.IsCompleted);
        Assert.True(onMain);
    }

    [Fact]
    public void The_awaiter_of_a_finished_operation_is_complete_at_once()
    {
        // Finished before anyone asks for an awaiter, so an await on it continues without waiting
        // for a world step.
        var op = new TestOperation();
        op.Finish();
        Assert.True(op.GetAwaiter().IsCompleted);
    }

    [Fact]
    public void The_awaiter_completes_with_its_operation_and_resumes_on_the_main_thread()
    {
        var op = new TestOperation();
        var awaiter = op.GetAwaiter();
        bool? onMain = null;
        awaiter.OnCompleted(() => onMain = MainThread.IsCurrent);
        // A step with the operation still open shows that stepping alone does not complete the
        // awaiter.
        _w.World.Step(0.016f);
        Assert.False(awaiter.IsCompleted);

        op.Finish();
        // The callback sets onMain, so stepping goes on until the continuation has actually run
        // and not merely until the operation is finished.
        _w.StepUntil(() => onMain != null);
        Assert.True(awaiter.IsCompleted);
        Assert.True(onMain);
    }
}

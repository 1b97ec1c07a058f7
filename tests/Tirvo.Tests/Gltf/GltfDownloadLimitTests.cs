// Model downloads over the size limit: a stated length over it is refused before the body is
// read, and a body without one (or longer than it said) is stopped once it passes the limit, in
// memory and into a cache file, leaving no file behind.
using System.Net;
using Tirvo.Engine.Gltf;

namespace Tirvo.Tests.Gltf;

[Collection("Serial")]
public sealed class GltfDownloadLimitTests : IDisposable
{
    private readonly RecordingHooks _hooks = new();
    private readonly GltfWorld _w;

    public GltfDownloadLimitTests() => _w = new GltfWorld(_hooks);

    public void Dispose() => _w.Dispose();

    /// <summary>Answers every request with a stated length of 8 GiB and sends none of it.</summary>
    private sealed class HugeServer : LocalHttpServer
    {
        protected override void Answer(string path, HttpListenerRequest request, HttpListenerResponse response)
        {
            response.ContentType = "model/gltf-binary";
            response.ContentLength64 = 8L << 30;
            response.OutputStream.Flush();
            // The client refuses on the headers; the unfinished answer is then dropped, as closing it would wait for the body.
            Thread.Sleep(2000);
            response.Abort();
        }
    }

    [Fact]
    public void A_model_announcing_more_than_the_limit_fails_with_the_download_code_before_its_body_is_read()
    {
        using var server = new HugeServer();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var (importer, ok) = _w.Load(server.BaseUrl + "huge.glb");
        Assert.False(ok);
        var (failure, args) = Assert.Single(_hooks.Failures);
        Assert.Equal(GltfImportFailure.DownloadFailed, failure);
        Assert.Contains("the download is 8589934592 bytes long; a model or buffer may have at most 1073741824 bytes", string.Join(" ", args));
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64 << 20, "the refused body was read");
        Assert.Empty(importer.transform.children);
    }

    /// <summary>An endless body of zeros.</summary>
    private sealed class Endless : Stream
    {
        public long read;
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Clear(buffer, offset, count);
            read += count;
            return count;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(false, 1000L)]
    public void A_body_without_a_length_or_longer_than_stated_is_stopped_once_past_the_limit(bool toFile, long? stated)
    {
        const long limit = 1 << 20;
        var path = _w.Folder.Combine("body.part");
        var body = toFile ? new GltfDownloadBody(path, GltfImportFailure.ChunkIncomplete) { limit = limit } : new GltfDownloadBody(GltfImportFailure.ChunkIncomplete) { limit = limit };
        var source = new Endless();
        // Off the world's thread, whose continuations only its frames run.
        var receive = Task.Run(() => body.ReceiveAsync(source, stated));
        _w.StepUntil(() => receive.IsCompleted);
        var ex = Assert.IsType<InvalidDataException>(receive.Exception?.InnerException);
        Assert.Contains("at most 1048576 bytes", ex.Message);
        Assert.InRange(source.read, limit, limit + (16 << 20));
        Assert.Null(body.body);
        Assert.False(File.Exists(path));
    }
}

/*
 * Checks how `UrlKind` sorts strings into plain paths, file URLs, http(s) URLs and others,
 * ignoring the scheme's case. A file URL is local but not plain, and its percent escapes are
 * decoded in the path.
 */
using Tirvo.Engine.Net;

namespace Tirvo.Tests.Engine;

public sealed class UrlKindTests
{
    [Theory]
    [InlineData("/data/model.glb", true, true, false, "/data/model.glb")]
    [InlineData("models/a b.glb", true, true, false, "models/a b.glb")]
    [InlineData("file:///data/a%20b.glb", true, false, false, "/data/a b.glb")]
    [InlineData("FILE:/data/m.glb", true, false, false, "/data/m.glb")]
    [InlineData("http://host/m.glb", false, false, true, null)]
    [InlineData("HTTPS://host/m.glb", false, false, true, null)]
    [InlineData("ftp://host/m.glb", false, false, false, null)]
    public void Each_url_is_told_local_plain_or_http(string url, bool local, bool plain, bool http, string? path)
    {
        Assert.Equal(local, UrlKind.IsLocal(url));
        Assert.Equal(plain, UrlKind.IsPlainPath(url));
        Assert.Equal(http, UrlKind.IsHttp(url));
        Assert.Equal(local, UrlKind.TryGetLocalPath(url, out var p));
        // Rows with a null path have no local path, so only the returned false counts.
        if (path != null) Assert.Equal(path, p);
    }
}

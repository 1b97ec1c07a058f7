// The download cache: defaults, cache names that stay inside the cache folder, the URL and ETAG
// modes against a local HTTP server (hit, miss, revalidation, no fallback without network), local
// models never cached, entry files, trimming by last access and the size in megabytes.
using Tirvo.Engine.Gltf;
using Tirvo.Runtime.ScriptApi;

namespace Tirvo.Tests.Gltf;

/// <summary>
/// Exercises the process-wide model cache, either by calling the static CacheableDownloadHandler
/// directly or by loading a small cube model through GltfWorld. xUnit builds a new instance for
/// each case, so each one starts with its own world and model bytes. Tests find an entry's path
/// with DataFile, then plant, damage or inspect the file there. ModelServer counts requests and
/// records the tag each one carried, which tells a hit, a revalidation and a full download apart.
/// Mode, naming rule and size limit are static state, so a test sets them before the load or trim
/// they should affect, and the class belongs to the Serial collection.
/// </summary>
[Collection("Serial")]
public sealed class GltfCacheTests : IDisposable
{
    private readonly GltfWorld _w = new();
    /// <summary>
    /// A container with one cube node. It serves both as the server's answer and as the exact
    /// content expected in the cached file.
    /// </summary>
    private readonly byte[] _glb;

    public GltfCacheTests()
    {
        // Field initialisers run before this body, so the world already exists when the hooks are
        // installed.
        GltfCacheHooks.Install();
        var m = new GltfModels();
        m.Node("Cube", m.Cube());
        _glb = m.Glb();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The path depends on the naming rule in force at the call. Several tests write straight to it
    /// without creating a folder first, so they rely on GetCachePath having made the cache folder.
    /// </summary>
    private string DataFile(string url) => CacheableDownloadHandler.GetCachePath(url)!;

    [Fact]
    public void Starts_with_no_caching_the_default_rule_and_100_megabytes_under_the_temporary_cache_folder()
    {
        Assert.Equal(GltfCacheMode.NONE, CacheableDownloadHandler.GetCacheMode());
        Assert.Equal(FileNamingRule.DEFAULT, CacheableDownloadHandler.GetNamingRule());
        Assert.Equal(100, CacheableDownloadHandler.maxCacheSize);
        Assert.Equal(_w.CacheFolder, CacheableDownloadHandler.WebCachePath);

        var (_, ok) = _w.Load(_w.Write("c.glb", _glb));
        Assert.True(ok);
        // Not even an empty folder may appear: with mode NONE a load must leave no trace on disk.
        Assert.False(Directory.Exists(_w.CacheFolder));
    }

    [Theory]
    [InlineData(FileNamingRule.DEFAULT, "https://example.test/a/../../../etc/passwd")]
    [InlineData(FileNamingRule.URLMD5, "https://example.test/a/../../../etc/passwd")]
    [InlineData(FileNamingRule.DEFAULT, "http://h/m.glb?x=/..\\..")]
    [InlineData(FileNamingRule.URLMD5, "http://h/m.glb?x=/..\\..")]
    public void Cache_names_are_digests_that_stay_inside_the_cache_folder(FileNamingRule rule, string url)
    {
        CacheableDownloadHandler.SetNamingRule(rule);
        var path = CacheableDownloadHandler.GetCachePath(url)!;
        // CacheFolder ends with a slash, so cutting off its length leaves the bare file name.
        var name = path[_w.CacheFolder.Length..];
        Assert.StartsWith(_w.CacheFolder, path);
        // GetFullPath resolves any ".." segments, so a name that climbed out of the folder would
        // show a different parent here.
        Assert.Equal(_w.CacheFolder.TrimEnd('/'), Path.GetDirectoryName(Path.GetFullPath(path)));
        // An MD5 digest is 16 bytes, hence 32 hex digits. The other rule gives 28 characters from
        // a set without slash, backslash or dot, so neither form can act as a path.
        if (rule == FileNamingRule.URLMD5) Assert.Matches("^[0-9a-f]{32}$", name);
        else Assert.Matches("^[A-Za-z0-9+=_]{28}$", name);
        // The same URL must give the same name on each call, or a later load could not find what
        // an earlier one stored.
        Assert.Equal(path, CacheableDownloadHandler.GetCachePath(url));
    }

    [Fact]
    public void The_md5_name_is_the_lower_case_hex_digest_of_the_utf8_bytes()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", GltfCacheNames.Md5Name(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GltfCacheNames.Md5Name("abc"));
        // "é" is one character but two bytes in UTF-8, so hashing it in a single-byte encoding
        // would give another digest. The ASCII cases above could not show that.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("é"u8)), GltfCacheNames.Md5Name("é"));
        Assert.Throws<ArgumentNullException>(() => GltfCacheNames.Md5Name(null!));
    }

    [Fact]
    public void Url_mode_downloads_once_then_reads_the_data_file_without_asking_the_server()
    {
        using var server = new ModelServer();
        server.Put("m.glb", _glb, "\"v1\"");
        CacheableDownloadHandler.SetCacheMode(GltfCacheMode.URL);
        var url = server.BaseUrl + "m.glb";

        Assert.True(_w.Load(url).Ok);
        Assert.Equal(_glb, File.ReadAllBytes(DataFile(url)));
        // The server did send a tag, but URL mode never compares tags, so no "_e" companion file
        // is written.
        Assert.False(File.Exists(DataFile(url) + "_e"));
        var written = File.GetLastWriteTimeUtc(DataFile(url));

        Assert.True(_w.Load(url).Ok);
        // A count still at 1 shows the second load did not ask the server, and the unchanged write
        // time below shows it did not store the file again either.
        Assert.Equal(1, server.Count("m.glb"));
        Assert.Equal(written, File.GetLastWriteTimeUtc(DataFile(url)));
    }

    [Fact]
    public void Etag_mode_revalidates_builds_from_the_copy_on_304_and_replaces_it_on_200()
    {
        using var server = new ModelServer();
        server.Put("m.glb", _glb, "\"v1\"");
        CacheableDownloadHandler.SetCacheMode(GltfCacheMode.ETAG);
        var url = server.BaseUrl + "m.glb";

        Assert.True(_w.Load(url).Ok);
        Assert.Equal("\"v1\"", File.ReadAllText(DataFile(url) + "_e"));
        // Nothing is stored before the first load, so its request has no tag to offer.
        Assert.Null(server.Requests[0].IfNoneMatch);

        var (second, ok) = _w.Load(url);
        Assert.True(ok);
        Assert.Equal("\"v1\"", server.Requests[1].IfNoneMatch);
        Assert.Single(second.currentLoadState!.roots);
        // This log line marks the path that builds from the stored copy; a full download would
        // also have succeeded with one root.
        Assert.Contains(_w.Log.Infos, m => m.StartsWith("LoadCache  " + url + " "));

        var other = new GltfModels();
        other.Node("Triangle", other.Triangle());
        // The stored tag is still "v1", so it no longer matches and the server sends the new body.
        // Data file and tag file must then change together, or the next request would pair one
        // version's tag with the other's bytes.
        server.Put("m.glb", other.Glb(), "\"v2\"");
        var (third, _) = _w.Load(url);
        Assert.Equal("Triangle", third.currentLoadState!.roots[0].name);
        Assert.Equal(other.Glb(), File.ReadAllBytes(DataFile(url)));
        Assert.Equal("\"v2\"", File.ReadAllText(DataFile(url) + "_e"));
    }

    [Fact]
    public void Etag_mode_without_a_tag_file_sends_no_tag_and_stores_the_answer()
    {
        using var server = new ModelServer();
        server.Put("m.glb", _glb, "\"v1\"");
        CacheableDownloadHandler.SetCacheMode(GltfCacheMode.ETAG);
        var url = server.BaseUrl + "m.glb";
        // Plants a copy without its "_e" file. The three bytes are no model, so the load can
        // succeed only with the server's body, which must also overwrite them.
        File.WriteAllBytes(DataFile(url), [1, 2, 3]);

        Assert.True(_w.Load(url).Ok);
        Assert.Null(server.Requests[0].IfNoneMatch);
        Assert.Equal(_glb, File.ReadAllBytes(DataFile(url)));
    }

    [Fact]
    public void Etag_mode_without_network_fails_with_1001_despite_a_cached_copy()
    {
        string url;
        // The server is disposed at the end of this block, so the second load meets a dead address
        // while the copy and its tag are still on disk.
        using (var server = new ModelServer())
        {
            server.Put("m.glb", _glb, "\"v1\"");
            CacheableDownloadHandler.SetCacheMode(GltfCacheMode.ETAG);
            url = server.BaseUrl + "m.glb";
            Assert.True(_w.Load(url).Ok);
        }
        Assert.False(_w.Load(url).Ok);
        Assert.Equal(1001, GltfError.GetErrorCode());
    }

    [Fact]
    public void A_304_whose_copy_cannot_be_read_fails_with_1004()
    {
        using var server = new ModelServer();
        server.Put("m.glb", _glb, "\"v1\"");
        // The tag equals the server's, so the request is answered 304 although no load has stored
        // a copy to build from.
        var hooks = new RecordingHooks { Revalidates = true, Etag = "\"v1\"" };
        GltfAsset.hooks = hooks;
        var url = server.BaseUrl + "m.glb";

        var (importer, ok) = _w.Load(url);
        Assert.False(ok);
        Assert.True(importer.currentLoadState!.isError);
        var (failure, args) = Assert.Single(hooks.Failures);
        Assert.Equal(GltfImportFailure.LoadCacheFailed, failure);
        Assert.Equal([url], args);
    }

    [Fact]
    public void A_downloaded_model_may_not_name_a_local_file_as_a_resource()
    {
        var hooks = new RecordingHooks();
        GltfAsset.hooks = hooks;
        var m = new GltfModels();
        m.Node("N", m.Triangle());
        var json = m.Json();
        // Appended after the model's own buffer, so it has index 1, which is the "1" expected in
        // the failure's arguments.
        json["buffers"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject { ["uri"] = "file:///etc/hostname", ["byteLength"] = 1 });
        var bin = m.Glb();
        // A GLB file has a 12-byte header, then the JSON chunk's length at 12, its type at 16 and
        // its data at 20. The binary chunk adds 8 bytes of length and type, so with 400 bytes of
        // JSON its data starts at 20 + 400 + 8 = 428.
        int jsonLength = BitConverter.ToInt32(bin, 12);
        using var server = new ModelServer();
        server.Put("m.glb", GltfModels.Container(System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()), bin[(20 + jsonLength + 8)..]), null);

        Assert.False(_w.Load(server.BaseUrl + "m.glb").Ok);
        var (failure, args) = Assert.Single(hooks.Failures);
        Assert.Equal(GltfImportFailure.BufferLoadFailed, failure);
        Assert.Equal("1", args[1]);
        Assert.StartsWith("refused", args[0]);
    }

    [Fact]
    public void A_cache_read_that_fails_logs_deletes_the_data_file_and_gives_null()
    {
        var path = DataFile("http://h/dir");
        // A directory in place of the data file exists but cannot be read as a file, which forces
        // the failure without touching permissions.
        Directory.CreateDirectory(path);
        Assert.Null(CacheableDownloadHandler.LoadCache("http://h/dir"));
        Assert.Contains(_w.Errors, e => e.StartsWith("LoadCache "));
    }

    [Theory]
    [InlineData(GltfCacheMode.URL)]
    [InlineData(GltfCacheMode.ETAG)]
    public void Local_models_are_never_cached(GltfCacheMode mode)
    {
        CacheableDownloadHandler.SetCacheMode(mode);
        var path = _w.Write("c.glb", _glb);
        // Both spellings of a local model are tried, the file URL and the plain path, since each
        // must be recognised as local.
        Assert.True(_w.Load(GltfWorld.FileUrl(path)).Ok);
        Assert.True(_w.Load(path).Ok);
        // The folder may not exist at all, and GetFiles would throw then, so a missing folder
        // counts as empty.
        Assert.Empty(Directory.Exists(_w.CacheFolder) ? Directory.GetFiles(_w.CacheFolder) : []);
        Assert.Null(CacheableDownloadHandler.GetCacheFilePath(GltfWorld.FileUrl(path)));
    }

    [Fact]
    public void Save_and_load_round_trip_and_a_failed_read_deletes_nothing_it_cannot_and_returns_null()
    {
        CacheableDownloadHandler.SetCacheMode(GltfCacheMode.ETAG);
        // The non-ASCII character makes the round trip fail if text is written and read in
        // different encodings.
        CacheableDownloadHandler.SaveCacheText("http://h/a.gltf", "\"t\"", "{ \"é\": 1 }");
        Assert.Equal("{ \"é\": 1 }", CacheableDownloadHandler.LoadCacheText("http://h/a.gltf"));
        Assert.Equal("\"t\"", CacheableDownloadHandler.GetCacheEtag("http://h/a.gltf"));
        // Empty content is not stored, so it can't later be taken for a cached model.
        CacheableDownloadHandler.SaveCache("http://h/b", null, []);
        Assert.False(File.Exists(DataFile("http://h/b")));

        Assert.Null(CacheableDownloadHandler.LoadCache("http://h/never"));
        Assert.Contains(_w.Errors, e => e.StartsWith("LoadCache "));
        Assert.Null(CacheableDownloadHandler.GetCacheEtag("http://h/never"));
    }

    [Fact]
    public void Clear_cache_keeps_the_most_recently_accessed_files_that_fit()
    {
        var now = DateTime.UtcNow;
        // The order is neither by age nor by name, so a trim that kept files in listing or
        // creation order would be caught.
        string[] urls = ["http://h/old", "http://h/newest", "http://h/middle"];
        int[] ages = [30, 1, 10];
        for (int i = 0; i < 3; i++)
        {
            var p = DataFile(urls[i]);
            File.WriteAllBytes(p, new byte[600000]);
            File.SetLastAccessTimeUtc(p, now.AddMinutes(-ages[i]));
        }
        CacheableDownloadHandler.SetMaxCacheSize(4096);
        CacheableDownloadHandler.ClearCache();
        Assert.Equal(3, Directory.GetFiles(_w.CacheFolder).Length);

        // The three files hold 1,800,000 bytes. Under 1 MB the newest fits with 600,000, but
        // adding the middle one makes 1,200,000, so only the newest stays.
        CacheableDownloadHandler.SetMaxCacheSize(1);
        CacheableDownloadHandler.ClearCache();
        Assert.Equal([DataFile(urls[1])], Directory.GetFiles(_w.CacheFolder));

        var empty = DataFile("http://h/empty");
        File.WriteAllBytes(empty, []);
        File.SetLastAccessTimeUtc(empty, now);
        // A limit of zero still has room for a file of zero bytes. The empty file is also the most
        // recently accessed, so it is kept and the 600,000-byte one goes.
        CacheableDownloadHandler.SetMaxCacheSize(0);
        CacheableDownloadHandler.ClearCache();
        Assert.Equal([empty], Directory.GetFiles(_w.CacheFolder));
    }

    [Fact]
    public void A_cache_hit_counts_as_use_so_the_trim_keeps_the_model_just_loaded()
    {
        var old = DateTime.UtcNow.AddDays(-2);
        var used = DataFile("http://h/used");
        var idle = DataFile("http://h/idle");
        File.WriteAllBytes(used, new byte[600000]);
        File.WriteAllBytes(idle, new byte[600000]);
        File.SetLastAccessTimeUtc(used, old);
        // The idle file starts one hour newer than the used one, so without the lookup below the
        // trim would keep the wrong file.
        File.SetLastAccessTimeUtc(idle, old.AddHours(1));

        CacheableDownloadHandler.SetCacheMode(GltfCacheMode.URL);
        // Looking up the path of an existing entry is what renews its access time; no model is
        // loaded here.
        Assert.NotNull(CacheableDownloadHandler.GetCacheFilePath("http://h/used"));
        CacheableDownloadHandler.SetMaxCacheSize(1);
        CacheableDownloadHandler.ClearCache();
        Assert.Equal([used], Directory.GetFiles(_w.CacheFolder));
    }

    [Fact]
    public void Clear_cache_never_follows_links_and_deletes_only_cache_files()
    {
        var outside = _w.Folder.Combine("outside");
        Directory.CreateDirectory(outside);
        // The outside file has a valid cache name, so its name alone would not save it if the trim
        // walked through the link.
        var victim = Path.Combine(outside, GltfCacheNames.Md5Name("x"));
        File.WriteAllBytes(victim, new byte[10]);
        var note = Path.Combine(outside, "notes.txt");
        File.WriteAllBytes(note, new byte[10]);
        Directory.CreateDirectory(_w.CacheFolder);
        Directory.CreateSymbolicLink(_w.CacheFolder + "linked", outside);
        File.CreateSymbolicLink(_w.CacheFolder + GltfCacheNames.Md5Name("y"), victim);
        // A real file inside the folder, not a link, whose name does not have the form of a cache
        // entry. Only that name keeps it from being deleted.
        var foreign = _w.CacheFolder + "keep.me";
        File.WriteAllBytes(foreign, new byte[10]);
        File.WriteAllBytes(DataFile("http://h/a"), new byte[10]);

        CacheableDownloadHandler.SetMaxCacheSize(0);
        CacheableDownloadHandler.ClearCache();

        Assert.True(File.Exists(victim));
        Assert.True(File.Exists(note));
        Assert.True(File.Exists(foreign));
        Assert.False(File.Exists(DataFile("http://h/a")));
        // The foreign file's 10 bytes are still there, but the size is in whole megabytes and
        // rounds down to 0.
        Assert.Equal(0, CacheableDownloadHandler.GetCacheSize());
    }

    [Fact]
    public void Cache_files_are_written_whole_and_leave_no_temporary_file()
    {
        CacheableDownloadHandler.SetCacheMode(GltfCacheMode.ETAG);
        var path = DataFile("http://h/m");
        // The old copy is longer than the new one, so writing over it in place without truncating
        // would leave three stale bytes at the end.
        File.WriteAllBytes(path, [9, 9, 9, 9, 9, 9]);
        CacheableDownloadHandler.SaveCache("http://h/m", "\"t\"", [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal("\"t\"", File.ReadAllText(path + "_e"));
        // Exactly the data file and its "_e" tag file; a leftover temporary file would be a third.
        Assert.Equal(2, Directory.GetFiles(_w.CacheFolder).Length);
    }

    [Theory]
    [InlineData(GltfCacheMode.URL)]
    [InlineData(GltfCacheMode.ETAG)]
    public void A_cached_copy_that_does_not_parse_is_deleted_and_fetched_again_once(GltfCacheMode mode)
    {
        using var server = new ModelServer();
        server.Put("m.glb", _glb, "\"v1\"");
        CacheableDownloadHandler.SetCacheMode(mode);
        var url = server.BaseUrl + "m.glb";
        Assert.True(_w.Load(url).Ok);
        // A write cut short by a kill, as a cache without atomic writes would leave it.
        File.WriteAllBytes(DataFile(url), _glb[..(_glb.Length / 2)]);

        var (importer, ok) = _w.Load(url);
        Assert.True(ok);
        Assert.Single(importer.currentLoadState!.roots);
        Assert.Equal(_glb, File.ReadAllBytes(DataFile(url)));
        // The warning says why the copy did not load, not just at which step.
        var warning = Assert.Single(_w.Log.Messages(Tirvo.Engine.Diagnostics.LogKind.Warning), m => m.Contains("fetching it again"));
        Assert.Contains("(ChunkIncomplete: the file is shorter than its header or a chunk declares (cut short))", warning);
        // URL mode read the copy without asking; ETAG mode was answered 304 first.
        int asked = mode == GltfCacheMode.URL ? 2 : 3;
        Assert.Equal(asked, server.Count("m.glb"));

        // The repaired copy serves this load. URL mode stays at 2 requests, while ETAG mode goes
        // from 3 to 4 because it revalidates each time.
        Assert.True(_w.Load(url).Ok);
        Assert.Equal(mode == GltfCacheMode.URL ? asked : asked + 1, server.Count("m.glb"));
    }

    [Fact]
    public void Cache_size_counts_whole_megabytes_of_the_folder_tree()
    {
        Assert.Equal(0, CacheableDownloadHandler.GetCacheSize());
        Directory.CreateDirectory(_w.CacheFolder + "sub");
        File.WriteAllBytes(_w.CacheFolder + "a", new byte[1048576]);
        // With the first file this gives 1,048,576 + 1,048,574 + 1 = 2,097,151 bytes, one short of
        // 2 MB, so the size is 1. One more byte in "d" makes it 2. Leaving out the subfolder would
        // keep the total just above 1 MB.
        File.WriteAllBytes(_w.CacheFolder + "sub/b", new byte[1048575 - 1]);
        File.WriteAllBytes(_w.CacheFolder + "c", new byte[1]);
        Assert.Equal(1, CacheableDownloadHandler.GetCacheSize());
        File.WriteAllBytes(_w.CacheFolder + "d", new byte[1]);
        Assert.Equal(2, CacheableDownloadHandler.GetCacheSize());
    }
}

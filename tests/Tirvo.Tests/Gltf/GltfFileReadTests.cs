// Models read where their bytes are: a file on disk is opened and read range by range, a download
// arrives into memory blocks or (when cached) into a file beside its cache entry. Faults a file
// read meets that a byte array never does (a file shorter than its header says, a chunk past the
// end, a file cut or replaced while the model loads) keep the codes of the in-memory path; a
// download leaves no temporary file, whatever the outcome; the parser of an animated or skinned
// model gets only the data it reads.
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.ScriptApi;

namespace Tirvo.Tests.Gltf;

/// <summary>
/// Builds small models in code, stores them as bytes and reads them back by two kinds of route.
/// Some tests run a whole load through `_w.Load` on a path or a `ModelServer` address. Others take
/// the steps by hand in their fixed order: open a `GltfBuffer`, let `GltfContainer.ReadJson` split
/// off the JSON and the binary chunk, scan the JSON, then decode the geometry against the buffers.
/// That lets a test damage or swap a file between two steps. The cache tests change static hooks
/// and the cache mode, so the class shares a collection whose tests run one after another.
/// </summary>
[Collection("Serial")]
public sealed class GltfFileReadTests : IDisposable
{
    /// <summary>
    /// A new instance of the class serves each test case, so the failures recorded here start empty
    /// and their number and order can be compared exactly.
    /// </summary>
    private readonly RecordingHooks _hooks = new();
    private readonly GltfWorld _w;

    /// <summary>
    /// Field initialisers run before the constructor body, so the world gets the same hooks object
    /// that the tests read later.
    /// </summary>
    public GltfFileReadTests() => _w = new GltfWorld(_hooks);

    /// <summary>
    /// Runs after the test method has ended, so servers and open buffers held in its `using` locals
    /// are already released.
    /// </summary>
    public void Dispose() => _w.Dispose();

    /// <summary>A grid of <paramref name="side"/> x <paramref name="side"/> vertices, big enough to arrive in several blocks.</summary>
    private static GltfModels Grid(int side)
    {
        // Vertices lie row by row, vertex (x, y) at `y * side + x`. Side 3 gives 9 vertices, 4
        // cells and 24 indices.
        var m = new GltfModels();
        var positions = new Vector3[side * side];
        var normals = new Vector3[positions.Length];
        var uv = new Vector2[positions.Length];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // Each vertex has a position of its own, so a range read from the wrong offset or
                // in the wrong order shows up when the arrays are compared.
                positions[y * side + x] = new Vector3(x, y, x * 0.5f - y);
                normals[y * side + x] = Vector3.up;
                // Without the cast to float the division would be between integers and give 0
                // everywhere. The largest coordinate is (side - 1) / side, just short of 1.
                uv[y * side + x] = new Vector2(x / (float)side, y / (float)side);
            }
        var indices = new List<int>();
        // Both loops stop one short because a cell reaches into the next row and column. A side of
        // 1 gives no triangles.
        for (int y = 0; y + 1 < side; y++)
            for (int x = 0; x + 1 < side; x++)
            {
                int i = y * side + x;
                // Two triangles share the cell's diagonal. With side 3 and the cell at (1, 1), i
                // is 4 and the triangles are (4, 5, 7) and (5, 8, 7).
                indices.AddRange([i, i + 1, i + side, i + 1, i + side + 1, i + side]);
            }
        m.Node("Grid", m.Mesh("Grid", positions, normals, uv, [.. indices], null));
        return m;
    }

    /// <summary>
    /// Needs a load that succeeded and a first root with exactly one child, which is what `Grid`
    /// produces; `Single` throws on none or several.
    /// </summary>
    private static Mesh OnlyMesh(GltfAsset importer) =>
        importer.currentLoadState!.roots[0].transform.children.Single().sceneObject.GetComponent<MeshRenderer>()!.mesh!;

    /// <summary>
    /// Binary glTF stores its lengths little-endian. The array is changed in place, so the caller's
    /// bytes change too.
    /// </summary>
    private static void SetUInt(byte[] glb, int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at), value);

    /// <summary>
    /// Each function receives bytes the test has just built, so a row may edit them in place and
    /// return the same array without touching another row.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> CutFiles() => new()
    {
        // The header names the whole length; the file ends before it.
        { "shorter than its header says", glb => glb[..(glb.Length * 3 / 4)] },
        // The header's length is the file's, but the binary chunk claims more.
        { "a chunk length past the end", glb =>
            {
                // The file header takes 12 bytes and the JSON chunk's own header 8, so the binary
                // chunk starts 20 bytes plus the JSON length in. With 800 bytes of JSON that is
                // offset 820, where the chunk's length field stands.
                int binAt = 20 + BitConverter.ToInt32(glb, 12);
                // Twice the file's length cannot fit behind any offset in it, however long the
                // JSON is.
                SetUInt(glb, binAt, (uint)(glb.Length * 2));
                return glb;
            } },
        { "a JSON chunk past the end", glb =>
            {
                // Offset 12 holds the JSON chunk's length. The chunk's data starts at 20, so a
                // length equal to the whole file runs 20 bytes past the end.
                SetUInt(glb, 12, (uint)glb.Length);
                return glb;
            } },
    };

    [Theory]
    [MemberData(nameof(CutFiles))]
    public void A_cut_file_fails_with_the_incomplete_chunk_code_from_disk_and_from_a_download(string _, Func<byte[], byte[]> cut)
    {
        var glb = cut(Grid(8).Glb());
        var (fromDisk, ok) = _w.Load(_w.Write("cut.glb", glb));
        Assert.False(ok);
        // A failed load must leave nothing half built under the importer's object.
        Assert.Empty(fromDisk.transform.children);

        using var server = new ModelServer();
        server.Put("cut.glb", glb, null);
        Assert.False(_w.Load(server.BaseUrl + "cut.glb").Ok);
        // One entry per load, disk first and then the download: a load that reported twice, or not
        // at all, would fail here as well.
        Assert.Equal([GltfImportFailure.ChunkIncomplete, GltfImportFailure.ChunkIncomplete], _hooks.Failures.Select(f => f.Failure));
    }

    /// <summary>
    /// The file is whole while it is opened and scanned, and is cut only afterwards, so decoding is
    /// the first step to meet the missing bytes.
    /// </summary>
    [Fact]
    public void A_glb_cut_while_it_loads_fails_with_the_incomplete_chunk_code()
    {
        var path = _w.Write("m.glb", Grid(40).Glb());
        // The failure passed here is the one a read that falls short later throws; the external
        // buffer's test passes another and gets that one back.
        using var file = GltfBuffer.Open(path, GltfImportFailure.ChunkIncomplete);
        var scan = GltfJsonScan.Read(GltfContainer.ReadJson(file, out var bin));
        // The stream is closed again before decoding. The 1600 vertices alone take 51,200 bytes
        // (32 each), far more than the JSON, so half the length falls inside the binary chunk.
        using (var stream = new FileStream(path, FileMode.Open)) stream.SetLength(stream.Length / 2);

        var ex = Assert.Throws<GltfImportException>(() => GltfMeshDecoder.Decode(scan.geometry, [bin]));
        Assert.Equal(GltfImportFailure.ChunkIncomplete, ex.failure);
        // A file that was short from the start has the same code, so only the message shows that
        // the change during the load was noticed.
        Assert.Contains("changed", ex.Message);
    }

    [Fact]
    public void An_external_buffer_cut_while_it_loads_fails_with_the_buffer_bounds_code()
    {
        var gltf = Grid(40).WriteGltf(_w.Folder.Combine("ext"));
        var binPath = Path.Combine(Path.GetDirectoryName(gltf)!, "model.bin");
        var scan = GltfJsonScan.Read(File.ReadAllText(gltf));
        using var bin = GltfBuffer.Open(binPath, GltfImportFailure.VertexBufferLengthOutofBounds);
        // Writes over the same file in place, unlike a rename, so the open buffer sees the short
        // content. Sixteen bytes hold one position of 12 bytes and part of the next.
        File.WriteAllBytes(binPath, new byte[16]);

        var ex = Assert.Throws<GltfImportException>(() => GltfMeshDecoder.Decode(scan.geometry, [bin]));
        Assert.Equal(GltfImportFailure.VertexBufferLengthOutofBounds, ex.failure);
    }

    [Fact]
    public void A_file_replaced_while_it_loads_is_read_as_it_was_opened()
    {
        // A cache entry rewritten by another load is renamed over the old one: the open file stays whole.
        var original = Grid(12).Glb();
        var path = _w.Write("m.glb", original);
        using var file = GltfBuffer.Open(path, GltfImportFailure.ChunkIncomplete);
        var scan = GltfJsonScan.Read(GltfContainer.ReadJson(file, out var bin));
        var other = _w.Write("other.glb", Grid(3).Glb());
        // The rename only gives the path to another file. The handle opened above still refers to
        // the old data, which is why the buffer must be opened before this step.
        File.Move(other, path, overwrite: true);

        var mesh = GltfMeshDecoder.Decode(scan.geometry, [bin])[0][0]!;
        var expected = GltfMeshDecoder.Decode(scan.geometry, [InMemoryBin(original)])[0][0]!;
        // 12 x 12 vertices; the replacement has 9, so this count tells which file was read.
        Assert.Equal(144, mesh.vertexCount);
        Assert.Equal(expected.vertices, mesh.vertices);
        Assert.Equal(expected.triangles, mesh.triangles);
    }

    private static GltfBuffer InMemoryBin(byte[] glb)
    {
        // The JSON is thrown away: the call is made for the binary chunk it hands out.
        GltfContainer.ReadJson(new GltfBuffer(glb), out var bin);
        return bin;
    }

    [Fact]
    public void Bytes_in_blocks_read_as_one_array_does()
    {
        var glb = Grid(30).Glb();
        // Cuts that fall inside the header, the JSON and the binary chunk's vertex data.
        int[] cuts = [7, 301, glb.Length / 2 + 5];
        var blocks = new List<ReadOnlyMemory<byte>>();
        int from = 0;
        // Appending the full length closes the last block, so three cuts give four blocks that
        // cover every byte once. The cut at 7 splits the header's version field, bytes 4 to 7,
        // between two blocks.
        foreach (int c in cuts.Append(glb.Length))
        {
            blocks.Add(glb.AsMemory(from, c - from));
            from = c;
        }
        // The total is passed beside the blocks and has to equal the sum of their lengths.
        var split = new GltfBuffer([.. blocks], glb.Length);
        var json = GltfContainer.ReadJson(split, out var bin);
        var whole = GltfContainer.ReadJson(new GltfBuffer(glb), out var wholeBin);
        // Both decodes below use the one scan of this JSON, so the two texts must be equal first.
        Assert.Equal(whole, json);
        var scan = GltfJsonScan.Read(json);
        var a = GltfMeshDecoder.Decode(scan.geometry, [bin])[0][0]!;
        var b = GltfMeshDecoder.Decode(scan.geometry, [wholeBin])[0][0]!;
        Assert.Equal(b.vertices, a.vertices);
        Assert.Equal(b.normals, a.normals);
        Assert.Equal(b.uv, a.uv);
        Assert.Equal(b.triangles, a.triangles);
    }

    [Fact]
    public void A_model_from_disk_from_a_gltf_with_its_bin_and_from_a_chunked_download_builds_the_same_mesh()
    {
        // 120 x 120 vertices at 32 bytes come to 460,800 bytes before the indices.
        var m = Grid(120);
        var glb = m.Glb();
        using var server = new ModelServer();
        // The server sends no length, so the body arrives in blocks that grow.
        server.Put("grid.glb", glb, null);

        var fromDisk = OnlyMesh(Loaded(_w.Write("grid.glb", glb)));
        var fromGltf = OnlyMesh(Loaded(m.WriteGltf(_w.Folder.Combine("g"))));
        var downloaded = OnlyMesh(Loaded(server.BaseUrl + "grid.glb"));
        foreach (var mesh in new[] { fromGltf, downloaded })
        {
            Assert.Equal(fromDisk.vertices, mesh.vertices);
            Assert.Equal(fromDisk.uv, mesh.uv);
            Assert.Equal(fromDisk.triangles, mesh.triangles);
        }
        // Fixes the size of the mesh the others are compared with, so three equally empty meshes
        // could not pass.
        Assert.Equal(14400, fromDisk.vertexCount);
    }

    private GltfAsset Loaded(string url)
    {
        var (importer, ok) = _w.Load(url);
        // The message lists all failures recorded so far in the test, including those of earlier
        // loads.
        Assert.True(ok, string.Join("; ", _hooks.Failures.Select(f => f.Failure + " " + string.Join(" ", f.Arguments))));
        return importer;
    }

    [Theory]
    [InlineData(GltfCacheMode.URL)]
    [InlineData(GltfCacheMode.ETAG)]
    public void A_cached_download_leaves_only_its_entry_and_one_that_fails_leaves_nothing(GltfCacheMode mode)
    {
        // The cache's own hooks take the place of the recording ones for this test, so the failure
        // below is read from `GltfError` and not from `_hooks`.
        GltfAsset.hooks = null;
        GltfCacheHooks.Install();
        CacheableDownloadHandler.SetCacheMode(mode);
        using var server = new ModelServer();
        var glb = Grid(60).Glb();
        server.Put("m.glb", glb, "\"v1\"");
        // The server delivers all it was given, so the transfer succeeds and the load fails on the
        // content of the model.
        server.Put("bad.glb", glb[..(glb.Length / 2)], "\"v1\"");
        var url = server.BaseUrl + "m.glb";

        Assert.True(_w.Load(url).Ok);
        var entry = CacheableDownloadHandler.GetCachePath(url)!;
        // In ETag mode a second file, named after the entry with `_e`, stands beside it. The whole
        // folder is compared with this list, so a stray temporary file fails the test.
        string[] kept = mode == GltfCacheMode.ETAG ? [entry, entry + "_e"] : [entry];
        Assert.Equal(kept, Directory.GetFiles(_w.CacheFolder).Order());
        Assert.Equal(glb, File.ReadAllBytes(entry));

        Assert.False(_w.Load(server.BaseUrl + "bad.glb").Ok);
        Assert.Equal(2003, GltfError.GetErrorCode());
        // The same list as before: the failed download added nothing and the good entry is still
        // there.
        Assert.Equal(kept, Directory.GetFiles(_w.CacheFolder).Order());
    }

    [Fact]
    public void Etag_mode_rebuilds_a_gltf_its_buffer_and_its_image_from_their_cached_files_on_304()
    {
        GltfAsset.hooks = null;
        GltfCacheHooks.Install();
        CacheableDownloadHandler.SetCacheMode(GltfCacheMode.ETAG);
        var m = Grid(20);
        // The image goes into a file of its own, which makes the model three requests: JSON,
        // buffer and image.
        m.EditMesh(0, j => j["primitives"]![0]!["material"] = m.Material(Vector4.one, GltfModels.Png(new Color32(255, 0, 0, 255)), imageUri: "red.png"));
        var folder = m.WriteGltf(_w.Folder.Combine("site"));
        var dir = Path.GetDirectoryName(folder)!;
        using var server = new ModelServer();
        server.Put("model.gltf", File.ReadAllBytes(folder), "\"g\"", "model/gltf+json");
        server.Put("model.bin", File.ReadAllBytes(Path.Combine(dir, "model.bin")), "\"b\"", "application/octet-stream");
        server.Put("red.png", File.ReadAllBytes(Path.Combine(dir, "red.png")), "\"p\"", "image/png");
        var url = server.BaseUrl + "model.gltf";
        var first = OnlyMesh(Loaded(url));

        var second = Loaded(url);
        // The first three requests belong to the first load. The second load must send each stored
        // tag back, in the order the files are fetched.
        Assert.Equal(["\"g\"", "\"b\"", "\"p\""], server.Requests.Skip(3).Select(r => r.IfNoneMatch));
        Assert.Equal(first.vertices, OnlyMesh(second).vertices);
        Assert.Equal(first.triangles, OnlyMesh(second).triangles);
        var texture = second.currentLoadState!.materials[0].mainTexture as Texture2D;
        // A 304 answer has no body, so the red pixel has to come from the bytes kept by the first
        // load.
        Assert.Equal(new Color32(255, 0, 0, 255), texture!.GetPixel(0, 0));
        // Three entries, each with its tag file.
        Assert.Equal(6, Directory.GetFiles(_w.CacheFolder).Length);
    }

    [Fact]
    public void A_download_left_half_written_by_a_killed_process_is_deleted_by_the_next_download()
    {
        GltfAsset.hooks = null;
        GltfCacheHooks.Install();
        CacheableDownloadHandler.SetCacheMode(GltfCacheMode.URL);
        using var server = new ModelServer();
        server.Put("m.glb", Grid(10).Glb(), null);
        var url = server.BaseUrl + "m.glb";
        // The leftover's name carries a process id, so the test looks for one that no running
        // process has.
        int dead = 4_000_000;
        while (Directory.Exists("/proc/" + dead)) dead++;
        var left = CacheableDownloadHandler.GetCachePath(url) + "." + dead + "-" + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllBytes(left, [1, 2, 3]);

        Assert.True(_w.Load(url).Ok);
        Assert.False(File.Exists(left));
        Assert.Equal([CacheableDownloadHandler.GetCachePath(url)!], Directory.GetFiles(_w.CacheFolder));
    }

    [Fact]
    public void The_parser_of_a_skinned_animated_model_gets_its_joints_weights_and_keys_but_no_vertex_data()
    {
        var glb = GltfAnimationTests.Rigged().Glb();
        var json = GltfContainer.ReadJson(new GltfBuffer(glb), out var bin);
        var scan = GltfJsonScan.Read(json);
        // The parser's pieces are packed into one block. They sum to 256 bytes, and each of the
        // five after the first may need up to 15 bytes of padding, so at most 331.
        var text = GltfParserJson.WithParserData(scan.json, [bin], out var data);

        var root = JsonNode.Parse(Encoding.UTF8.GetString(text))!;
        var source = JsonNode.Parse(json)!;
        // Accessor numbers are taken from the untouched JSON and used on the reduced one, which
        // works only while the reduction keeps the accessors' order.
        var position = (int)source["meshes"]![0]!["primitives"]![0]!["attributes"]!["POSITION"]!;
        var indices = (int)source["meshes"]![0]!["primitives"]![0]!["indices"]!;
        // The accessor itself stays, so other indices remain valid; only its link to the data is
        // gone.
        Assert.Null(root["accessors"]![position]!["bufferView"]);
        Assert.Null(root["accessors"]![indices]!["bufferView"]);
        // Joints (3 x 8 bytes), weights (3 x 16), two matrices (128), two key times (8) and two pairs of keys (24 each), each from 16 bytes on.
        Assert.InRange(data.Length, 24 + 48 + 128 + 8 + 24 + 24, 24 + 48 + 128 + 8 + 24 + 24 + 5 * 15);
        Assert.Equal(GltfParserJson.DataName, (string)root["buffers"]![0]!["uri"]!);

        // A full load of the same bytes shows that joints and weights still reach the renderer.
        var (importer, ok) = _w.Load(_w.Write("rig.glb", glb));
        Assert.True(ok);
        var skinned = importer.sceneObject.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(1, skinned.boneWeights[0].boneIndex0);
        Assert.Equal(1f, skinned.boneWeights[2].weight0);
    }
}

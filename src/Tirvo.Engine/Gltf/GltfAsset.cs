// The glTF importer component: loads a glTF 2.0 model (binary .glb or JSON .gltf with external or
// data: buffers and images) from a URL or a local path and builds it as children of its scene
// object. Every download goes through GltfFetch with the running world's hooks (download cache and
// error report); each failure point raises its GltfImportFailure, the load then ends failed and
// what was built is cleared. A new load replaces the model of the previous one. With localLight
// on, the model's punctual lights are packed into its materials and followed every frame.
// Depends on SharpGLTF (parsing), Net (through GltfFetch), Core and Rendering.
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Net;
using Tirvo.Engine.Rendering;
using G = SharpGLTF.Schema2;

namespace Tirvo.Engine.Gltf;

/// <summary>Loads a glTF 2.0 model from a URL into its scene object and reports whether the latest load is done and failed.</summary>
public sealed partial class GltfAsset : ScriptComponent
{
    private static byte[]? s_placeholderPng;

    /// <summary>The cache and error-report steps every load of the running world uses; null caches nothing and logs failures.</summary>
    public static IGltfImportHooks? hooks
    {
        get => World.Current?.Service<HookSlot>().hooks;
        set => World.Running.Service<HookSlot>().hooks = value;
    }

    /// <summary>The URL the component loads when it starts (if loadOnStartup is on).</summary>
    public string? url { get; set; }

    /// <summary>Loads url when the component starts.</summary>
    public bool loadOnStartup { get; set; } = true;

    /// <summary>Packs the model's punctual lights into its materials instead of making engine lights.</summary>
    public bool localLight { get; set; } = true;

    /// <summary>The state of the latest load; null until the first load begins.</summary>
    public GltfLoadState? currentLoadState { get; private set; }

    protected internal override void Start()
    {
        if (loadOnStartup && !string.IsNullOrEmpty(url)) _ = LoadOnStartup(url);
    }

    protected internal override void Update()
    {
        var s = currentLoadState;
        if (s is { isDone: true, isError: false, localLight: true, lights: { shouldUpdateLight: true } l } && s.materials.Count > 0)
            l.Follow(s.materials);
    }

    /// <summary>Loads <paramref name="modelUrl"/> under this object; true when the model was built.</summary>
    public async Task<bool> Load(string? modelUrl)
    {
        if (currentLoadState != null) Clear(currentLoadState);
        var state = new GltfLoadState(localLight);
        currentLoadState = state;
        try
        {
            await LoadInto(modelUrl, state);
            state.isDone = true;
            return true;
        }
        catch (GltfImportException ex)
        {
            Fail(state);
            if (hooks != null) hooks.ReportError(ex.failure, ex.arguments);
            else Log.Error("GltfAsset: " + ex.Message);
            return false;
        }
        catch (ImporterGoneException)
        {
            Fail(state);
            return false;
        }
        catch
        {
            Fail(state);
            throw;
        }
    }

    /// <summary>Scales the ranges of the loaded model's point and spot lights from their built values; false when there are none to scale.</summary>
    public bool SetLocalLightScale(float scale)
    {
        var s = currentLoadState;
        if (!localLight || s is not { isDone: true, isError: false, localLight: true, lights: { shouldUpdateLight: true } l }) return false;
        l.Scale(scale, s.materials);
        return true;
    }

    private async Task LoadOnStartup(string modelUrl)
    {
        try { await Load(modelUrl); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    protected internal override void OnDestroy()
    {
        if (currentLoadState != null) Clear(currentLoadState);
    }

    private void Fail(GltfLoadState state)
    {
        // Gone before the failure is reported: a callback or the next frame must not meet a half-built model.
        Clear(state, immediate: true);
        state.isError = true;
        state.isDone = true;
    }

    /// <summary>Destroys what a load built: its scene objects (now when <paramref name="immediate"/>, else at the frame's end), then its meshes and textures.</summary>
    private static void Clear(GltfLoadState state, bool immediate = false)
    {
        foreach (var o in state.roots)
            if (!o.destroyed)
            {
                if (immediate) SceneObject.DestroyImmediate(o);
                else SceneObject.Destroy(o);
            }
        state.roots.Clear();
        foreach (var asset in state.assets) SceneObject.Destroy(asset);
        state.assets.Clear();
        state.materials.Clear();
        state.notes.Clear();
        state.lights = null;
    }

    private async Task LoadInto(string? modelUrl, GltfLoadState state)
    {
        var fromCache = new List<string>();
        try { await LoadAttempt(modelUrl, state, fromCache); }
        catch (GltfImportException ex) when (fromCache.Count > 0 && hooks != null && ex.isContentFault)
        {
            // A cached copy that does not build (cut short by a killed write, say) counts as absent: fetch once more.
            Log.Warning($"GltfAsset: the cached copy of {modelUrl} did not load ({ex.failure}: {ex.reason}); fetching it again.");
            Clear(state);
            foreach (var url in fromCache) hooks.DiscardCache(url);
            await LoadAttempt(modelUrl, state, new List<string>());
        }
    }

    /// <summary>One fetch-parse-build pass; the keys of whatever was served from the cache go into <paramref name="fromCache"/>.</summary>
    private async Task LoadAttempt(string? modelUrl, GltfLoadState state, List<string> fromCache)
    {
        // Files stay open (and downloads unkept) until the pass ends; whatever was not kept is closed and deleted then.
        var opened = new List<GltfAnswer>();
        try { await LoadAttempt(modelUrl, state, fromCache, opened); }
        finally
        {
            foreach (var a in opened)
            {
                a.data?.Dispose();
                if (a.downloadPath != null) FileCleanup.TryDelete(a.downloadPath);
            }
        }
    }

    private async Task LoadAttempt(string? modelUrl, GltfLoadState state, List<string> fromCache, List<GltfAnswer> opened)
    {
        if (string.IsNullOrEmpty(modelUrl)) throw new GltfImportException(GltfImportFailure.DownloadFailed, "the URL is empty", modelUrl ?? "");
        var h = hooks;
        var answer = await GltfFetch.FetchAsync(modelUrl, h, inPlace: true, GltfImportFailure.ChunkIncomplete);
        opened.Add(answer);
        CheckAlive();
        if (!answer.success) throw new GltfImportException(GltfImportFailure.DownloadFailed, answer.error ?? "", modelUrl);

        bool? binary = answer.BinaryHint ?? UrlHint(modelUrl);
        GltfBuffer data;
        bool revalidated = h is { Revalidates: true } && answer.status == 304;
        if (revalidated)
        {
            data = OpenCached(h!, answer.url, GltfImportFailure.ChunkIncomplete, opened) ?? throw new GltfImportException(GltfImportFailure.LoadCacheFailed, answer.url);
            fromCache.Add(answer.url);
        }
        else data = answer.data ?? GltfBuffer.Empty;
        if (ServedFromCopy(modelUrl, answer)) fromCache.Add(modelUrl);

        bool isBinary = binary ?? !LooksLikeJson(data);
        // Reading the container and checking the JSON need no main thread either. A model with all its data in
        // the file stays on the worker from here into the parse; one naming other files fetches them from the main thread.
        var (json, bin, scan) = await Task.Run(() =>
        {
            GltfBuffer chunk = GltfBuffer.Empty;
            string text = isBinary ? GltfContainer.ReadJson(data, out chunk) : Text(data);
            return (text, chunk, GltfJsonScan.Read(text));
        }).ConfigureAwait(false);
        if (scan.buffers.Count > 0 || scan.images.Count > 0) await new MainThreadHop();

        var external = new Dictionary<string, GltfBuffer>(StringComparer.Ordinal);
        var toStore = new List<(string Url, string? Etag, byte[] Bytes)>();
        var filesToStore = new List<GltfAnswer>();
        foreach (var (index, uri) in scan.buffers)
        {
            var a = await FetchResource(modelUrl, uri, h, inPlace: true);
            opened.Add(a);
            CheckAlive();
            if (!a.success) throw new GltfImportException(GltfImportFailure.BufferLoadFailed, a.error ?? "", index.ToString());
            GltfBuffer bytes;
            if (h is { Revalidates: true } && a.status == 304)
            {
                bytes = OpenCached(h, a.url, GltfImportFailure.VertexBufferLengthOutofBounds, opened) ?? throw new GltfImportException(GltfImportFailure.LoadCacheFailed, a.url);
                fromCache.Add(a.url);
            }
            else
            {
                bytes = a.data ?? GltfBuffer.Empty;
                if (ShouldStore(h, a.url) && a.downloadPath != null) filesToStore.Add(a);
                if (ServedFromCopy(Resolve(modelUrl, uri), a)) fromCache.Add(Resolve(modelUrl, uri));
            }
            external[uri] = bytes;
        }
        CheckBufferLengths(scan, bin, external);

        var textures = new Texture2D?[scan.geometry.imageViews.Length];
        var externalImages = new HashSet<int>();
        var gate = new GltfImageGate();
        foreach (var (index, uri) in scan.images)
        {
            var a = await FetchResource(modelUrl, uri, h, inPlace: false);
            CheckAlive();
            if (!a.success) throw new GltfImportException(GltfImportFailure.TextureDownloadFailed, a.error ?? "", index.ToString());
            byte[] imageBytes;
            if (h is { Revalidates: true } && a.status == 304) imageBytes = h.LoadCache(a.url) ?? [];
            else
            {
                imageBytes = a.body ?? [];
                if (ShouldStore(h, a.url)) toStore.Add((a.url, a.etag, imageBytes));
            }
            var texture = gate.Decode(imageBytes, uri);
            if (texture != null) state.assets.Add(texture);
            if (index < textures.Length) textures[index] = texture;
            externalImages.Add(index);
        }

        // Parsing, decoding embedded images and making the meshes need no main thread: a big model keeps frames going.
        var (model, embedded, meshes) = await Task.Run(() =>
        {
            var buffers = Buffers(scan, bin, external);
            var reader = new GltfAccessorReader(scan.geometry, buffers);
            // The meshes decode from the file's own bytes while the parser reads the scene.
            var decoding = Task.Run(() => GltfMeshDecoder.Decode(scan.geometry, buffers));
            G.ModelRoot parsed;
            try { parsed = Parse(scan, buffers); }
            catch
            {
                // The decode reads the open files: it ends before they close.
                try { decoding.Wait(); }
                catch (AggregateException) { }
                throw;
            }
            var decoded = decoding.GetAwaiter().GetResult();
            GltfFiniteCheck.Geometry(decoded, scan.geometry, state);
            // Every image's bytes first: one that reaches past its data fails the load before any texture exists.
            var bytes = new byte[]?[Math.Min(parsed.LogicalImages.Count, textures.Length)];
            for (int i = 0; i < bytes.Length; i++)
            {
                if (externalImages.Contains(i)) continue;
                int view = i < scan.geometry.imageViews.Length ? scan.geometry.imageViews[i] : -1;
                bytes[i] = view >= 0 ? reader.ViewArray(view)
                    : parsed.LogicalImages[i].Content is { IsEmpty: false } content ? content.Content.ToArray() : [];
            }
            var images = new Texture2D?[bytes.Length];
            for (int i = 0; i < images.Length; i++)
            {
                if (bytes[i] is not { } image) continue;
                images[i] = gate.Decode(image, parsed.LogicalImages[i].Name ?? "Image" + i);
            }
            return (parsed, images, decoded);
        }).ConfigureAwait(false);
        // The scene is built at the start of the next frame, which then draws it.
        await new MainThreadHop();
        CheckAlive();
        gate.Report();
        // The model parsed: now its download and its resources are worth keeping.
        if (!revalidated && ShouldStore(h, answer.url) && answer.downloadPath != null) filesToStore.Insert(0, answer);
        foreach (var a in filesToStore) h!.SaveCacheFile(a.url, a.etag, a.downloadPath!);
        foreach (var (url, etag, bytes) in toStore) h!.SaveCache(url, etag, bytes);

        for (int i = 0; i < embedded.Length; i++)
        {
            if (embedded[i] is not { } texture) continue;
            state.assets.Add(texture);
            textures[i] = texture;
        }
        try { GltfSceneBuilder.Build(model, textures, transform, state, scan, meshes); }
        catch (Exception ex) when (ex is not (GltfImportException or OutOfMemoryException))
        {
            // A reference the parser left unchecked (a node naming a missing mesh, say): the model is not well-formed.
            throw new GltfImportException(GltfImportFailure.JsonParsingFailed, ex.Message);
        }
    }

    /// <summary>The cached copy of <paramref name="url"/> opened for reading in place (closed when the pass ends), or null when it cannot be.</summary>
    private static GltfBuffer? OpenCached(IGltfImportHooks h, string url, GltfImportFailure cut, List<GltfAnswer> opened)
    {
        if (h.CachedFile(url) is not { } path) return null;
        try
        {
            var data = GltfBuffer.Open(path, cut);
            opened.Add(new GltfAnswer(url, true, null, null, 200, null, null) { data = data });
            return data;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("LoadCache " + ex);
            h.DiscardCache(url);
            return null;
        }
    }

    /// <summary>Awaited off the main thread, continues the awaiting method itself in the next frame's drain of posted
    /// work (a task's continuation would be sent on through the thread pool and the main thread's queue, a frame later);
    /// awaited on the main thread, continues at once.</summary>
    private readonly struct MainThreadHop : INotifyCompletion
    {
        public MainThreadHop GetAwaiter() => this;
        public bool IsCompleted => MainThread.IsCurrent;
        public void OnCompleted(Action continuation) => MainThread.Post(continuation);
        public void GetResult() { }
    }

    /// <summary>True when the hooks sent the request for <paramref name="key"/> to a local cached copy.</summary>
    private static bool ServedFromCopy(string key, GltfAnswer answer) =>
        UrlKind.IsHttp(key) && !string.Equals(answer.url, key, StringComparison.Ordinal) && !UrlKind.IsHttp(answer.url);

    /// <summary>Every buffer must hold at least the bytes it declares.</summary>
    private static void CheckBufferLengths(GltfJsonScan scan, GltfBuffer bin, Dictionary<string, GltfBuffer> external)
    {
        var uris = new Dictionary<int, string>();
        foreach (var (index, uri) in scan.buffers) uris[index] = uri;
        for (int i = 0; i < scan.bufferLengths.Count; i++)
        {
            var (declared, embedded) = scan.bufferLengths[i];
            long actual = embedded >= 0 ? embedded
                : uris.TryGetValue(i, out var uri) ? external[uri].Length
                : i == 0 ? bin.Length : 0;
            if (GltfJsonScan.CheckBufferLength(i, declared, actual) is { } failure) throw failure;
        }
    }

    /// <summary>The bytes of every buffer by index: the binary chunk, a decoded data URI or a fetched file; empty when absent.</summary>
    private static GltfBuffer[] Buffers(GltfJsonScan scan, GltfBuffer bin, Dictionary<string, GltfBuffer> external)
    {
        var uris = new Dictionary<int, string>();
        foreach (var (index, uri) in scan.buffers) uris[index] = uri;
        var result = new GltfBuffer[scan.bufferLengths.Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = scan.embeddedBuffers.TryGetValue(i, out var e) ? new GltfBuffer(e)
                : uris.TryGetValue(i, out var uri) ? external[uri]
                : i == 0 ? bin : GltfBuffer.Empty;
        return result;
    }

    /// <summary>
    /// The parsed model. The parser reads the JSON without the binary data the importer decodes itself (GltfParserJson):
    /// none at all for a model without skins, animations or morph targets, else only the data those read.
    /// </summary>
    private static G.ModelRoot Parse(GltfJsonScan scan, GltfBuffer[] buffers)
    {
        var images = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, uri) in scan.images) images.Add(uri);
        byte[] parserData = [];
        ArraySegment<byte> Resource(string name)
        {
            if (name == GltfParserJson.DataName) return new ArraySegment<byte>(parserData);
            // Images were fetched and decoded already; the parser only needs a valid stand-in.
            if (images.Contains(name) || name == GltfParserJson.ImageName) return new ArraySegment<byte>(PlaceholderPng());
            throw new FileNotFoundException($"The model names a resource '{name}' that was not downloaded.");
        }
        try
        {
            if (!scan.geometry.parserReadsBuffers)
            {
                // The required extensions were checked on the JSON already; the parser's own check walks every object.
                var light = G.ReadContext.CreateFromDictionary(new GltfResources(Resource), checkExtensions: false);
                light.Validation = SharpGLTF.Validation.ValidationMode.Skip;
                using var json = new MemoryStream(GltfParserJson.WithoutGeometry(Encoding.UTF8.GetBytes(scan.json)), writable: false);
                return light.ReadTextSchema2(json);
            }
            var text = GltfParserJson.WithParserData(scan.json, buffers, out parserData);
            var context = G.ReadContext.Create(name => Resource(name));
            // The checks that matter ran on the JSON already and the mesh reads check their bounds;
            // the parser's own validation would cost more than the rest of the import.
            context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
            using var stream = new MemoryStream(text, writable: false);
            return context.ReadTextSchema2(stream);
        }
        catch (Exception ex) when (ex is not (OutOfMemoryException or GltfImportException))
        {
            throw new GltfImportException(GltfImportFailure.JsonParsingFailed, ex.Message);
        }
    }

    private static Task<GltfAnswer> FetchResource(string modelUrl, string uri, IGltfImportHooks? h, bool inPlace)
    {
        var resolved = Resolve(modelUrl, uri);
        // A model from the network may not make this machine read its own files.
        if (UrlKind.IsHttp(modelUrl) && !UrlKind.IsHttp(resolved))
            return Task.FromResult(new GltfAnswer(resolved, false, $"refused '{uri}': a model downloaded from {modelUrl} may only name http(s) resources", null, 0, null, null));
        return GltfFetch.FetchAsync(resolved, h, inPlace, GltfImportFailure.VertexBufferLengthOutofBounds);
    }

    /// <summary>The absolute URL (or full path) of resource <paramref name="uri"/> of the model at <paramref name="modelUrl"/>.</summary>
    internal static string Resolve(string modelUrl, string uri)
    {
        if (SchemePattern().IsMatch(uri)) return uri;
        if (!UrlKind.IsPlainPath(modelUrl))
            return new Uri(new Uri(modelUrl), uri).AbsoluteUri;
        var folder = Path.GetDirectoryName(Path.GetFullPath(modelUrl)) ?? "";
        return Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(uri)));
    }

    private static bool ShouldStore(IGltfImportHooks? h, string requestUrl) => h is { Stores: true } && UrlKind.IsHttp(requestUrl);

    private static bool? UrlHint(string modelUrl)
    {
        var path = modelUrl;
        int cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0) path = path[..cut];
        if (path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase)) return true;
        if (path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)) return false;
        return null;
    }

    /// <summary>True when the first byte past a byte-order mark and white space opens a JSON object.</summary>
    private static bool LooksLikeJson(GltfBuffer data)
    {
        var head = new byte[(int)Math.Min(data.Length, 4096)];
        for (long at = 0; at < data.Length; at += head.Length)
        {
            int n = (int)Math.Min(head.Length, data.Length - at);
            data.Read(at, head.AsSpan(0, n));
            int i = at == 0 && n >= 3 && head[0] == 0xEF && head[1] == 0xBB && head[2] == 0xBF ? 3 : 0;
            while (i < n && head[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
            if (i < n) return head[i] == (byte)'{';
        }
        return false;
    }

    private static string Text(GltfBuffer data)
    {
        var bytes = data.TryGetMemory(out var memory) ? memory : data.ToArray(0, checked((int)data.Length));
        try
        {
            var span = bytes.Span;
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return new UTF8Encoding(false, true).GetString(span);
        }
        catch (DecoderFallbackException ex) { throw new GltfImportException(GltfImportFailure.JsonParsingFailed, ex.Message); }
    }

    private static byte[] PlaceholderPng() => s_placeholderPng ??= new Texture2D(1, 1).EncodeToPNG();

    private void CheckAlive()
    {
        if (destroyed) throw new ImporterGoneException();
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*:")]
    private static partial Regex SchemePattern();

    /// <summary>The component was destroyed while its load waited; nothing more is built.</summary>
    private sealed class ImporterGoneException : Exception;
}

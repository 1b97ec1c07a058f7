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
        Clear(state);
        state.isError = true;
        state.isDone = true;
    }

    /// <summary>Destroys what a load built: its scene objects, then its meshes and textures.</summary>
    private static void Clear(GltfLoadState state)
    {
        foreach (var o in state.roots)
            if (!o.destroyed) SceneObject.Destroy(o);
        state.roots.Clear();
        foreach (var asset in state.assets) SceneObject.Destroy(asset);
        state.assets.Clear();
        state.materials.Clear();
        state.lights = null;
    }

    private async Task LoadInto(string? modelUrl, GltfLoadState state)
    {
        var fromCache = new List<string>();
        try { await LoadAttempt(modelUrl, state, fromCache); }
        catch (GltfImportException ex) when (fromCache.Count > 0 && hooks != null && ex.isContentFault)
        {
            // A cached copy that does not build (cut short by a killed write, say) counts as absent: fetch once more.
            Log.Warning($"GltfAsset: the cached copy of {modelUrl} did not load ({ex.Message}); fetching it again.");
            Clear(state);
            foreach (var url in fromCache) hooks.DiscardCache(url);
            await LoadAttempt(modelUrl, state, new List<string>());
        }
    }

    /// <summary>One fetch-parse-build pass; the keys of whatever was served from the cache go into <paramref name="fromCache"/>.</summary>
    private async Task LoadAttempt(string? modelUrl, GltfLoadState state, List<string> fromCache)
    {
        if (string.IsNullOrEmpty(modelUrl)) throw new GltfImportException(GltfImportFailure.DownloadFailed, "the URL is empty", modelUrl ?? "");
        var h = hooks;
        var answer = await GltfFetch.FetchAsync(modelUrl, h);
        CheckAlive();
        if (!answer.success) throw new GltfImportException(GltfImportFailure.DownloadFailed, answer.error ?? "", modelUrl);

        bool? binary = answer.BinaryHint ?? UrlHint(modelUrl);
        byte[] data;
        bool revalidated = h is { Revalidates: true } && answer.status == 304;
        if (revalidated)
        {
            bool cachedBinary = binary ?? true;
            data = (cachedBinary ? h!.LoadCache(answer.url) : Utf8(h!.LoadCacheText(answer.url)))
                   ?? throw new GltfImportException(GltfImportFailure.LoadCacheFailed, answer.url);
            fromCache.Add(answer.url);
        }
        else data = answer.body ?? [];
        if (ServedFromCopy(modelUrl, answer)) fromCache.Add(modelUrl);

        bool isBinary = binary ?? !LooksLikeJson(data);
        // Reading the container and checking the JSON need no main thread either. A model with all its data in
        // the file stays on the worker from here into the parse; one naming other files fetches them from the main thread.
        var (json, bin, scan) = await Task.Run(() =>
        {
            ArraySegment<byte> chunk = ArraySegment<byte>.Empty;
            string text = isBinary ? GltfContainer.ReadJson(data, out chunk) : Text(data);
            return (text, chunk, GltfJsonScan.Read(text));
        }).ConfigureAwait(false);
        if (scan.buffers.Count > 0 || scan.images.Count > 0) await new MainThreadHop();

        var external = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var toStore = new List<(string Url, string? Etag, byte[] Bytes)>();
        foreach (var (index, uri) in scan.buffers)
        {
            var a = await FetchResource(modelUrl, uri, h);
            CheckAlive();
            if (!a.success) throw new GltfImportException(GltfImportFailure.BufferLoadFailed, a.error ?? "", index.ToString());
            byte[] bytes;
            if (h is { Revalidates: true } && a.status == 304)
            {
                bytes = h.LoadCache(a.url) ?? throw new GltfImportException(GltfImportFailure.LoadCacheFailed, a.url);
                fromCache.Add(a.url);
            }
            else
            {
                bytes = a.body ?? [];
                if (ShouldStore(h, a.url)) toStore.Add((a.url, a.etag, bytes));
                if (ServedFromCopy(Resolve(modelUrl, uri), a)) fromCache.Add(Resolve(modelUrl, uri));
            }
            external[uri] = bytes;
        }
        CheckBufferLengths(scan, bin, external);

        var textures = new Texture2D?[scan.geometry.imageViews.Length];
        var externalImages = new HashSet<int>();
        foreach (var (index, uri) in scan.images)
        {
            var a = await FetchResource(modelUrl, uri, h);
            CheckAlive();
            if (!a.success) throw new GltfImportException(GltfImportFailure.TextureDownloadFailed, a.error ?? "", index.ToString());
            var texture = new Texture2D(1, 1) { name = uri };
            state.assets.Add(texture);
            if (h is { Revalidates: true } && a.status == 304)
            {
                if (h.LoadCache(a.url) is { } cached) texture.LoadImage(cached);
            }
            else
            {
                texture.LoadImage(a.body ?? []);
                if (ShouldStore(h, a.url)) toStore.Add((a.url, a.etag, a.body ?? []));
            }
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
            try { parsed = Parse(data, isBinary, bin, external, scan); }
            catch
            {
                decoding.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                throw;
            }
            var decoded = decoding.GetAwaiter().GetResult();
            // Every image's bytes first: one that reaches past its data fails the load before any texture exists.
            var bytes = new byte[]?[Math.Min(parsed.LogicalImages.Count, textures.Length)];
            for (int i = 0; i < bytes.Length; i++)
            {
                if (externalImages.Contains(i)) continue;
                int view = i < scan.geometry.imageViews.Length ? scan.geometry.imageViews[i] : -1;
                bytes[i] = view >= 0 ? reader.ViewMemory(view).ToArray()
                    : parsed.LogicalImages[i].Content is { IsEmpty: false } content ? content.Content.ToArray() : [];
            }
            var images = new Texture2D?[bytes.Length];
            for (int i = 0; i < images.Length; i++)
            {
                if (bytes[i] is not { } image) continue;
                var texture = new Texture2D(1, 1) { name = parsed.LogicalImages[i].Name ?? "Image" + i };
                if (image.Length > 0) texture.LoadImage(image);
                images[i] = texture;
            }
            return (parsed, images, decoded);
        }).ConfigureAwait(false);
        // The scene is built at the start of the next frame, which then draws it.
        await new MainThreadHop();
        CheckAlive();
        // The model parsed: now its download and its resources are worth keeping.
        if (!revalidated && ShouldStore(h, answer.url))
        {
            if (isBinary) h!.SaveCache(answer.url, answer.etag, data);
            else h!.SaveCacheText(answer.url, answer.etag, json);
        }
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
    private static void CheckBufferLengths(GltfJsonScan scan, ArraySegment<byte> bin, Dictionary<string, byte[]> external)
    {
        var uris = new Dictionary<int, string>();
        foreach (var (index, uri) in scan.buffers) uris[index] = uri;
        for (int i = 0; i < scan.bufferLengths.Count; i++)
        {
            var (declared, embedded) = scan.bufferLengths[i];
            long actual = embedded >= 0 ? embedded
                : uris.TryGetValue(i, out var uri) ? external[uri].LongLength
                : i == 0 ? bin.Count : 0;
            if (GltfJsonScan.CheckBufferLength(i, declared, actual) is { } failure) throw failure;
        }
    }

    /// <summary>The bytes of every buffer by index: the binary chunk, a decoded data URI or a downloaded file; empty when absent.</summary>
    private static ReadOnlyMemory<byte>[] Buffers(GltfJsonScan scan, ArraySegment<byte> bin, Dictionary<string, byte[]> external)
    {
        var uris = new Dictionary<int, string>();
        foreach (var (index, uri) in scan.buffers) uris[index] = uri;
        var result = new ReadOnlyMemory<byte>[scan.bufferLengths.Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = scan.embeddedBuffers.TryGetValue(i, out var e) ? e
                : uris.TryGetValue(i, out var uri) ? external[uri]
                : i == 0 ? bin : ReadOnlyMemory<byte>.Empty;
        return result;
    }

    /// <summary>
    /// The parsed model. Without skins, animations or morph targets the parser reads the JSON without
    /// its binary-data arrays (the importer decodes the meshes itself); otherwise it reads the whole file.
    /// </summary>
    private static G.ModelRoot Parse(byte[] data, bool isBinary, ArraySegment<byte> bin, Dictionary<string, byte[]> external, GltfJsonScan scan)
    {
        var images = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, uri) in scan.images) images.Add(uri);
        ArraySegment<byte> Resource(string name)
        {
            if (external.TryGetValue(name, out var bytes)) return new ArraySegment<byte>(bytes);
            // Images were fetched and decoded already; the parser only needs a valid stand-in.
            if (images.Contains(name)) return new ArraySegment<byte>(PlaceholderPng());
            foreach (var (uri, b) in external)
                if (Uri.UnescapeDataString(uri) == name) return new ArraySegment<byte>(b);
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
            byte[] parseData = data;
            if (scan.mended)
                parseData = isBinary ? GltfContainer.Write(scan.json, bin) : Encoding.UTF8.GetBytes(scan.json);
            var context = G.ReadContext.Create(name => Resource(name));
            // The checks that matter ran on the JSON already and the mesh reads check their bounds;
            // the parser's own validation would cost more than the rest of the import.
            context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
            using var stream = new MemoryStream(parseData, writable: false);
            return isBinary ? context.ReadBinarySchema2(stream) : context.ReadTextSchema2(stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new GltfImportException(GltfImportFailure.JsonParsingFailed, ex.Message);
        }
    }

    private static Task<GltfAnswer> FetchResource(string modelUrl, string uri, IGltfImportHooks? h)
    {
        var resolved = Resolve(modelUrl, uri);
        // A model from the network may not make this machine read its own files.
        if (UrlKind.IsHttp(modelUrl) && !UrlKind.IsHttp(resolved))
            return Task.FromResult(new GltfAnswer(resolved, false, $"refused '{uri}': a model downloaded from {modelUrl} may only name http(s) resources", null, 0, null, null));
        return GltfFetch.FetchAsync(resolved, h);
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

    private static bool LooksLikeJson(byte[] data)
    {
        int i = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        while (i < data.Length && data[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        return i < data.Length && data[i] == (byte)'{';
    }

    private static string Text(byte[] data)
    {
        try
        {
            var span = data.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return new UTF8Encoding(false, true).GetString(span);
        }
        catch (DecoderFallbackException ex) { throw new GltfImportException(GltfImportFailure.JsonParsingFailed, ex.Message); }
    }

    private static byte[]? Utf8(string? text) => text == null ? null : Encoding.UTF8.GetBytes(text);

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

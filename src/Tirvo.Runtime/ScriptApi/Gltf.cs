// The glTF model component scripts and hot-update modules use: it drives the importer component on
// its scene object (adding one, with loading on start-up off, when there is none), refuses a load
// while one runs (a load is over once its callback runs, so a callback may start the next load),
// calls each load's callback exactly once, and reaches the process-wide cache
// settings and the last error. Depends on the engine's glTF importer, CacheableDownloadHandler
// and GltfError.
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Gltf;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>Loads a glTF model from url into its scene object and exposes the outcome, the cache settings and the last error.</summary>
public sealed class Gltf : ScriptComponent
{
    private Action? m_Callback;
    private bool m_IsLoading;

    /// <summary>The importer component on the same scene object.</summary>
    public GltfAsset? gltfAsset { get; private set; }

    /// <summary>The model URL the next Load uses.</summary>
    public string? url { get; set; }

    /// <summary>True when the latest load of the importer has finished.</summary>
    public bool isDone => gltfAsset is { destroyed: false, currentLoadState: { isDone: true } };

    /// <summary>True when the latest load of the importer has failed.</summary>
    public bool isError => gltfAsset is { destroyed: false, currentLoadState: { isError: true } };

    protected override void Awake()
    {
        GltfCacheHooks.Install();
        var found = sceneObject.GetComponent<GltfAsset>();
        if (found != null)
        {
            gltfAsset = found;
            Log.Info("Gltf: '" + name + "' already holds a glTF importer; its settings are kept.");
            return;
        }
        gltfAsset = sceneObject.AddComponent<GltfAsset>(a => a.loadOnStartup = false);
    }

    protected override void OnDestroy() => m_Callback = null;

    /// <summary>Starts loading url; <paramref name="callback"/> runs once when the load ends (at once when a load is already running).</summary>
    public void Load(Action? callback = null)
    {
        if (m_IsLoading)
        {
            Log.Error("Gltf is Loading!");
            callback?.Invoke();
            return;
        }
        m_Callback = callback;
        m_IsLoading = true;
        _ = Run();
    }

    private async Task Run()
    {
        string? loadUrl = url;
        try
        {
            var importer = gltfAsset is { destroyed: false } a ? a : throw new InvalidOperationException("Gltf: the scene object has no glTF importer component.");
            await importer.Load(loadUrl);
        }
        catch (Exception ex)
        {
            Log.Error(string.Format("Load GLTF {0} Failed! \n {1}", loadUrl, ex));
        }
        // The load is over before its callback runs, so the callback may start the next one.
        var callback = m_Callback;
        m_Callback = null;
        m_IsLoading = false;
        if (destroyed || callback == null) return;
        try { callback(); }
        catch (Exception ex)
        {
            // The callback's own failure reaches the log as an unhandled exception would.
            Log.Exception(ex);
        }
    }

    /// <summary>Scales the loaded model's local point and spot light ranges; false without an importer or such lights.</summary>
    public bool SetLocalLightScale(float scale) => gltfAsset is { destroyed: false } a && a.SetLocalLightScale(scale);

    public void SetCacheMode(GltfCacheMode mode) => CacheableDownloadHandler.SetCacheMode(mode);

    public void SetMaxCacheSize(int size) => CacheableDownloadHandler.SetMaxCacheSize(size);

    public void ClearCache() => CacheableDownloadHandler.ClearCache();

    public void SetCachePath(string path) => CacheableDownloadHandler.SetCachePath(path);

    public int GetCacheSize() => CacheableDownloadHandler.GetCacheSize();

    public void SetNamingRule(FileNamingRule rule) => CacheableDownloadHandler.SetNamingRule(rule);

    public int GetNamingRule() => (int)CacheableDownloadHandler.GetNamingRule();

    public int GetErrorCode() => GltfError.GetErrorCode();

    public string? GetErrorMessage() => GltfError.GetErrorMessage();
}

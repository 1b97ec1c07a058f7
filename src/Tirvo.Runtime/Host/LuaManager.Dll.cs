// DLL mode of the runtime host (launchType "CSzip"): selects the render pipeline, reads
// HotUpdateConfig.json, fetches the module files one after the other through the engine's web
// requests, supplements ahead-of-time metadata, loads the modules (the SDK module through its
// version record MetaSDKNativeInfo.json, which may ask the host to restart the app), and starts
// GameEntry.StartGame with the raw launch JSON; then hands host messages to the SDK module and
// ends the run on the end-of-run message. Depends on the engine's module runtime (Interop), web
// requests (Net), render settings and app folders; the JSON library reads the two JSON files.
// Downloaded code is guarded: module names must be simple names, a launch with a key needs a
// verified detached signature for every module file, and the SDK path of the record must be an
// SDK module file in a Dlls folder.
using System.Collections;
using System.Reflection;
using System.Text;
using Newtonsoft.Json;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Interop;
using Tirvo.Engine.Net;
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.Host;

public sealed partial class LuaManager
{
    private const string dllSuffix = ".dll.bytes";
    private const string MetaSDKNativeInfoFileName = "MetaSDKNativeInfo.json";
    private const string METASDKDLLNAME = "QelMetaverseRunTime";
    private const string HotUpdateConfigFileName = "HotUpdateConfig.json";
    private const string DllsFolder = "Dlls";
    private const string EntryObjectName = "HotUpdateEntryGO";
    private const string UniversalPipelineResource = "Settings/UniversalRenderPipeline";

    // Absent and null lists both leave a list empty, so the boot never walks a null list.
    private static readonly JsonSerializerSettings ConfigReading = new() { NullValueHandling = NullValueHandling.Ignore };
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private DllConfig? _dllConfig;
    private Dictionary<string, byte[]>? s_assetDatas;
    private Assembly? _mainAssembly;
    private Assembly? _metaSDKAssembly;
    private SceneObject? _hotUpdateEntryGO;
    private MethodInfo? _handleDllMessageMethod;
    private bool _needRestartApp;
    private MetaSDKNativeInfo? _metaSDKNativeInfo;

    private InitData? _dllLaunch;
    private Routine? _bootRoutine;
    private ModuleSignature? _moduleSignature;
    private HashSet<string>? _unsignedWarned;

    /// <summary>Starts DLL mode; returns once the boot routine has taken its first step.</summary>
    public void InitDllManager(InitData initData)
    {
        ArgumentNullException.ThrowIfNull(initData);
        // One boot at a time: a second boot would interleave its fetches with the first one's table.
        if (_bootRoutine is { IsRunning: true })
        {
            Log.Warning("InitDllManager: a new boot stops the boot that was still running");
            _bootRoutine.Stop();
        }
        _bootRoutine = null;
        if (_hotUpdateEntryGO != null)
        {
            if (!_hotUpdateEntryGO.destroyed)
            {
                Log.Warning("InitDllManager: destroying " + EntryObjectName + " left by an earlier boot");
                SceneObject.Destroy(_hotUpdateEntryGO);
            }
            _hotUpdateEntryGO = null;
            isDllInitialized = false;
        }

        s_assetDatas = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        Log.Info("InitDllManager appFolderPath: " + initData.appFolderPath + ", renderPipline: " + initData.renderPipeline + ", launchType: " + initData.launchType);
        SwitchRenderPipline(initData.renderPipeline);

        if (string.IsNullOrEmpty(initData.appFolderPath))
            throw new InvalidDataException("InitDllManager: the launch JSON has no appFolderPath, so there is no " + HotUpdateConfigFileName + " to read.");
        var configPath = Path.Combine(initData.appFolderPath, HotUpdateConfigFileName);
        // A launch a script starts must not pull modules from outside the run's folders.
        if (!LocalFiles.IsAllowed(configPath)) throw new UnauthorizedAccessException("InitDllManager: " + LocalFiles.Refusal(configPath));
        _dllConfig = JsonConvert.DeserializeObject<DllConfig>(File.ReadAllText(configPath), ConfigReading)
                     ?? throw new InvalidDataException("InitDllManager: " + configPath + " holds no configuration object.");
        _dllLaunch = initData;

        _moduleSignature?.Dispose();
        _moduleSignature = string.IsNullOrEmpty(initData.key) ? null : new ModuleSignature(initData.key);
        _unsignedWarned = new HashSet<string>(StringComparer.Ordinal);

        _bootRoutine = StartLoad(() => isDllInitialized = true);
    }

    private static void SwitchRenderPipline(string? renderPipline)
    {
        RenderPipelineAsset? asset = null;
        if (renderPipline == "URP")
        {
            Log.Info("SwitchRenderPipline: URP");
            asset = RenderPipelineAsset.Load(UniversalPipelineResource);
            Log.Info("urp asset " + asset);
        }
        RenderSettings.renderPipeline = asset;
    }

    private Routine StartLoad(Action onDllLoaded) => StartRoutine(BootRoutine(onDllLoaded));

    private IEnumerator BootRoutine(Action onDllLoaded)
    {
        Log.Info("开始加载" + _mainAssembly + s_assetDatas!.Count);
        yield return ReadDllFilesToMemory();
        LoadDll();
        if (_needRestartApp) yield break;
        try
        {
            _hotUpdateEntryGO = new SceneObject(EntryObjectName);
            var entryType = (_mainAssembly ?? throw new InvalidOperationException("LuaManager: no main module " + _dllConfig!.MainAssemblyFile + " is loaded, so there is no GameEntry."))
                            .GetType("GameEntry", throwOnError: false)
                            ?? throw new TypeLoadException("LuaManager: the main module " + _mainAssembly.GetName().Name + " has no type GameEntry.");
            var entry = _hotUpdateEntryGO.AddComponent(entryType);
            var startGame = ModuleRuntime.FindMethod(entry.GetType(), "StartGame")
                            ?? throw new MissingMethodException("LuaManager: GameEntry of " + _mainAssembly.GetName().Name + " has no public StartGame.");
            ModuleRuntime.Invoke(startGame, entry, _origLaunchStr);
            onDllLoaded();
        }
        catch (Exception ex)
        {
            Log.Error(ex);
        }
    }

    private IEnumerator ReadDllFilesToMemory()
    {
        var config = _dllConfig!;
        foreach (var list in new[] { config.HotUpdateAssemblyFiles, config.MetaAssemblyFiles })
        {
            foreach (var name in list)
            {
                if (!IsSimpleName(name))
                {
                    Log.Error("LuaManager: refused module name '" + name + "' from " + HotUpdateConfigFileName + ": a module name is a simple name without folders");
                    continue;
                }
                string url;
                try { url = GetFullLocalPath(name, true); }
                catch (InvalidDataException ex)
                {
                    Log.Error(ex.Message);
                    continue;
                }
                Log.Info("start reading asset:" + url);
                var request = WebRequest.Get(url).Send();
                yield return request;
                if (request.result != WebRequestResult.Success)
                {
                    Log.Info(request.error);
                    continue;
                }
                var bytes = request.buffer!.data!;
                if (_moduleSignature != null)
                {
                    var signatureRequest = WebRequest.Get(url + ModuleSignature.Suffix).Send();
                    yield return signatureRequest;
                    var signature = signatureRequest.result == WebRequestResult.Success ? signatureRequest.buffer!.data : null;
                    if (!_moduleSignature.Verify(bytes, signature))
                    {
                        Log.Error("LuaManager: module " + name + " is not loaded: " + (signature == null ? "its signature " + url + ModuleSignature.Suffix + " is missing" : "its signature does not verify with the launch key"));
                        continue;
                    }
                }
                else if (_unsignedWarned!.Add(name))
                {
                    Log.Warning("LuaManager: module " + name + " runs unsigned: the launch JSON has no key");
                }
                Log.Info(string.Format("dll:{0}  size:{1}", name, bytes.Length));
                s_assetDatas![name] = bytes;
            }
        }
    }

    /// <summary>Supplements metadata and loads the hot-update modules in list order.</summary>
    public void LoadDll()
    {
        var config = _dllConfig ?? throw new InvalidOperationException("LuaManager: LoadDll needs a configuration; InitDllManager has not read one.");
        LoadMetadataForAOTAssemblies();
        foreach (var name in config.HotUpdateAssemblyFiles)
        {
            var bytes = ReadBytesFromMemory(name);
            try
            {
                if (name == config.MainAssemblyFile)
                {
                    _mainAssembly = ModuleRuntime.FindLoaded(name) ?? ModuleRuntime.Load(bytes);
                }
                else if (name == METASDKDLLNAME)
                {
                    _metaSDKAssembly = ModuleRuntime.FindLoaded(name);
                    LoadNativeMetaSDKInfo();
                    if (_metaSDKAssembly == null) _metaSDKAssembly = ReadNativeMetaSDKInfo() ?? ModuleRuntime.Load(bytes);
                    else CheckNeedRestartApp();
                }
                else if (ModuleRuntime.FindLoaded(name) == null)
                {
                    ModuleRuntime.Load(bytes);
                }
                Log.Info("LoadDll: " + name);
            }
            catch (Exception ex)
            {
                Log.Error(ex);
            }
        }
    }

    private void LoadMetadataForAOTAssemblies()
    {
        const MetadataMode mode = MetadataMode.SuperSet;
        foreach (var name in _dllConfig!.MetaAssemblyFiles)
        {
            var ret = ModuleRuntime.SupplementMetadata(ReadBytesFromMemory(name), mode);
            Log.Info(string.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, ret));
        }
    }

    /// <summary>The module file of a checked simple name: a path inside the Dlls folder, or its file URL with every character escaped.</summary>
    private string GetFullLocalPath(string asset, bool isWebPath)
    {
        var folder = _dllLaunch?.appFolderPath ?? "";
        // An app folder given as a URL: the name is one escaped segment under its Dlls folder.
        if (!UrlKind.IsPlainPath(folder))
            return folder.TrimEnd('/') + "/" + DllsFolder + "/" + Uri.EscapeDataString(asset + dllSuffix);
        var dlls = Path.GetFullPath(Path.Combine(folder, DllsFolder));
        var path = Path.GetFullPath(Path.Combine(dlls, asset + dllSuffix));
        if (!string.Equals(Path.GetDirectoryName(path), dlls, StringComparison.Ordinal))
            throw new InvalidDataException("LuaManager: module name '" + asset + "' leads out of " + dlls);
        return isWebPath ? FileUrl(path) : path;
    }

    // The fetch decodes escapes, so every character of every segment is escaped: none can act as '%', '#' or '?'.
    private static string FileUrl(string fullPath) =>
        "file://" + string.Join('/', fullPath.Split(Path.DirectorySeparatorChar).Select(Uri.EscapeDataString));

    /// <summary>The fetched bytes of the named module.</summary>
    /// <exception cref="KeyNotFoundException">The module was not fetched.</exception>
    /// <exception cref="InvalidOperationException">No boot has fetched anything (before InitDllManager or after disposal).</exception>
    public byte[] ReadBytesFromMemory(string dllName)
    {
        var table = s_assetDatas ?? throw new InvalidOperationException("LuaManager: no module files are in memory (before InitDllManager or after DisposeDllManager); " + dllName + " cannot be read.");
        if (!table.TryGetValue(dllName, out var bytes))
            throw new KeyNotFoundException("LuaManager: module " + dllName + " was not fetched (from " + Path.Combine(_dllLaunch?.appFolderPath ?? "", DllsFolder, dllName + dllSuffix) + ").");
        return bytes;
    }

    // Escapes, fragment and query marks and control characters have no place in a module name.
    private static bool IsSimpleName(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', '%', '#', '?']) < 0 && !name.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(name) && !name.Any(char.IsControl);

    // ---- the SDK version record ----

    private static string MetaSDKNativeInfoPath => Path.Combine(AppFolders.persistentDataPath, MetaSDKNativeInfoFileName);

    private void LoadNativeMetaSDKInfo()
    {
        var file = MetaSDKNativeInfoPath;
        if (!File.Exists(file)) UpdateNativeMetaSDKInfo(_dllConfig!.MetaSDKVersion, GetFullLocalPath(METASDKDLLNAME, false));
        try
        {
            var text = File.ReadAllText(file);
            // A blank file is unreadable, not a null record: it is reported and deleted, so the next boot writes it anew.
            if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException(file + " is empty.");
            _metaSDKNativeInfo = JsonConvert.DeserializeObject<MetaSDKNativeInfo>(text);
        }
        catch (Exception ex)
        {
            Log.Error(ex);
            try { File.Delete(file); }
            catch (Exception deleteError) { Log.Error(deleteError); }
        }
    }

    private Assembly? ReadNativeMetaSDKInfo()
    {
        try
        {
            var info = _metaSDKNativeInfo ?? throw new InvalidDataException("LuaManager: there is no SDK version record (" + MetaSDKNativeInfoPath + ").");
            var recorded = Version.Parse(info.Version!);
            var configured = Version.Parse(_dllConfig!.MetaSDKVersion!);
            var path = Canonical(info.MetaSDKFullPath);
            if (recorded >= configured && path != null && File.Exists(path))
            {
                if (!IsSdkModuleFile(path))
                {
                    Log.Error("LuaManager: the SDK version record names " + path + ", which is not a " + METASDKDLLNAME + dllSuffix + " file in a " + DllsFolder + " folder; the fetched SDK module is used");
                    return null;
                }
                var bytes = File.ReadAllBytes(path);
                if (_moduleSignature != null)
                {
                    var sigPath = path + ModuleSignature.Suffix;
                    var signature = File.Exists(sigPath) ? File.ReadAllBytes(sigPath) : null;
                    if (!_moduleSignature.Verify(bytes, signature))
                    {
                        Log.Error("LuaManager: the recorded SDK module " + path + " has " + (signature == null ? "no signature" : "a signature that does not verify") + "; the fetched SDK module is used");
                        return null;
                    }
                }
                return ModuleRuntime.Load(bytes);
            }
            UpdateNativeMetaSDKInfo(_dllConfig.MetaSDKVersion, GetFullLocalPath(METASDKDLLNAME, false));
            return null;
        }
        catch (Exception ex)
        {
            Log.Error(ex);
            return null;
        }
    }

    /// <summary>A recorded local path in its full form ("." and ".." segments resolved); other text as it is.</summary>
    private static string? Canonical(string? path) =>
        path != null && UrlKind.IsPlainPath(path) && Path.IsPathFullyQualified(path) ? Path.GetFullPath(path) : path;

    /// <summary>True for a full, canonical path of the SDK module file in a Dlls folder.</summary>
    private static bool IsSdkModuleFile(string path)
    {
        if (!UrlKind.IsPlainPath(path) || !Path.IsPathFullyQualified(path)) return false;
        // A path with "." or ".." segments could name a Dlls folder it does not end up in.
        if (!string.Equals(Path.GetFullPath(path), path, StringComparison.Ordinal)) return false;
        var folder = Path.GetDirectoryName(path);
        return string.Equals(Path.GetFileName(path), METASDKDLLNAME + dllSuffix, StringComparison.Ordinal)
               && folder != null && string.Equals(Path.GetFileName(folder), DllsFolder, StringComparison.Ordinal);
    }

    private void CheckNeedRestartApp()
    {
        if (_metaSDKNativeInfo == null)
        {
            Log.Error("MetaSDKNativeInfo shouldn't be null");
            return;
        }
        var recorded = Version.Parse(_metaSDKNativeInfo.Version!);
        var configured = Version.Parse(_dllConfig!.MetaSDKVersion!);
        if (recorded >= configured)
        {
            Log.Info("DontNeedRestartApp" + _metaSDKNativeInfo);
            return;
        }
        UpdateNativeMetaSDKInfo(_dllConfig.MetaSDKVersion, GetFullLocalPath(METASDKDLLNAME, false));
        Log.Info("Warning: Need to restart App" + _metaSDKNativeInfo + " " + _dllConfig.MetaSDKVersion);
        _needRestartApp = true;
        Platform.InvokeNativeMethod("popupExitAlert", "", "");
    }

    private static void UpdateNativeMetaSDKInfo(string? version, string? dllFullPath)
    {
        string? temp = null;
        try
        {
            Log.Info("UpdateNativeMetaSDKInfo");
            var json = JsonConvert.SerializeObject(new MetaSDKNativeInfo { Version = version, MetaSDKFullPath = Canonical(dllFullPath) });
            var file = MetaSDKNativeInfoPath;
            // Written beside the record and moved over it, so a reader never sees half a record.
            temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllText(temp, json, Utf8NoBom);
            File.Move(temp, file, overwrite: true);
            temp = null;
        }
        catch (Exception ex)
        {
            Log.Error(ex);
        }
        finally
        {
            if (temp != null)
            {
                FileCleanup.TryDelete(temp); // the record's own error is already logged
            }
        }
    }

    // ---- messages and disposal ----

    private void HandleDllMessage(string msg)
    {
        if (!isDllInitialized)
        {
            Log.Error("DllManager not initialized, yet. origin message: " + msg);
            return;
        }
        // Only type and method are read: data may be any JSON value, and the whole text goes on as it is.
        var message = PlainJson.FromJson<MessageHead>(msg);
        if (message == null) return;
        if (message.type == "LuaEntry" && message.method == "LuaDispose")
        {
            DisposeDllManager();
            Log.Info("Send LuadisposeEnd");
            Platform.Invoke("SceneManager", "LuadisposeEnd", "");
            return;
        }
        if (_handleDllMessageMethod == null)
        {
            var type = _metaSDKAssembly == null ? null : ModuleRuntime.FindType(_metaSDKAssembly, "Qel.Metaverse.NativeMsgManager");
            if (type == null)
            {
                Log.Error("Qel.Metaverse.NativeMsgManager not found");
                return;
            }
            // The public static one-string overload when there is one; any other public one fails when invoked.
            var method = ModuleRuntime.FindStaticMethod(type, "ReceiveMsgFromQX") ?? ModuleRuntime.FindMethod(type, "ReceiveMsgFromQX");
            if (method == null)
            {
                Log.Error("ReceiveMsgFromQX not found");
                return;
            }
            _handleDllMessageMethod = method;
        }
        ModuleRuntime.Invoke(_handleDllMessageMethod, null, msg);
        Log.Info("HandleDllMessage: " + msg);
    }

    /// <summary>Ends a hot-update run: built-in pipeline, entry object destroyed, module state dropped.</summary>
    public void DisposeDllManager()
    {
        SwitchRenderPipline("BUILTIN");
        if (_hotUpdateEntryGO != null && !_hotUpdateEntryGO.destroyed) SceneObject.Destroy(_hotUpdateEntryGO);
        // A boot still running would write into the table that is dropped here.
        _bootRoutine?.Stop();
        _bootRoutine = null;
        _hotUpdateEntryGO = null;
        s_assetDatas = null;
        _mainAssembly = null;
        _metaSDKAssembly = null;
        _handleDllMessageMethod = null;
        _needRestartApp = false;
        isDllInitialized = false;
        _moduleSignature?.Dispose();
        _moduleSignature = null;
        UnusedResources.Unload();
        Log.Info("DisposeDllManager");
    }

    /// <summary>The part of a host message that DLL mode reads itself.</summary>
    [Serializable]
    public sealed class MessageHead
    {
        public string? type;
        public string? method;
    }
}

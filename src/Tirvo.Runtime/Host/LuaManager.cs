// The runtime host: takes the launch JSON from the host, boots the Lua module "main" (Lua mode)
// or hot-update modules (DLL mode, launchType "CSzip"), binds the script entry LuaEntry and
// forwards the frame loop and the application lifecycle to it. Host messages are routed in
// LuaManager.Routing.cs. Depends on the engine layer and the Lua binding layer.
using System.Globalization;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Scripting;

namespace Tirvo.Runtime.Host;

/// <summary>The runtime host component: launch, Lua environment, script entry and lifecycle forwarding.</summary>
public sealed partial class LuaManager : ScriptComponent
{
    private const string DllLaunchType = "CSzip";

    /// <summary>The live runtime host; set when the component is created, cleared when it is destroyed.</summary>
    public static LuaManager? Instance { get; private set; }

    /// <summary>The one process-wide Lua environment.</summary>
    public static LuaEnv? luaEnv;

    /// <summary>The script entry bound to the global table LuaEntry.</summary>
    public static ILuaEntry? luaEntry;

    /// <summary>Folder of the script files; null means the persistent data folder.</summary>
    public static string? luaRoot;

    /// <summary>The launch key of the current launch (Base64 text); empty selects the plain loader.</summary>
    public string? publicKey;

    /// <summary>Script folder relative to the app's data folder, used by the editor start path.</summary>
    public string? luaPath;

    private InitData? initData;
    private static LuaEnv? s_mainRanIn;
    private static LuaEnv? s_entryEnv;
    private static bool s_deadEntryReported;
    private SignatureLoader? signatureLoader;
    private string? _origLaunchStr;

    static LuaManager()
    {
        RuntimeExports.EnsureRegistered();
        // The glTF importer's download cache and error report apply from start-up, not only once a Gltf component exists.
        Tirvo.Runtime.ScriptApi.GltfCacheHooks.Install();
    }

    /// <summary>True once a hot-update launch has started its entry; false at creation and after disposal.</summary>
    public bool isDllInitialized { get; private set; }

    /// <summary>The current environment; when there is none, a new bare one (no loader, no root) is created first.</summary>
    public static LuaEnv LuaEnv
    {
        get
        {
            if (luaEnv == null)
            {
                luaEnv = new LuaEnv();
                OnEnvironmentCreated(luaEnv);
            }
            return luaEnv;
        }
    }

    private static bool s_trampolineWarningGiven;

    private static void WarnOnceWithoutNativeTrampolines()
    {
        if (s_trampolineWarningGiven || LuaEnv.NativeTrampolineProblem is not { } problem) return;
        s_trampolineWarningGiven = true;
        Log.Warning("LuaManager: " + problem + "; scripts' calls into C# raise their errors through Lua functions instead, which is slower");
    }

    /// <summary>True once the current launch has run its module main in the current environment.</summary>
    public static bool HasRunMain => luaEnv is { IsDisposed: false } env && env == s_mainRanIn;

    /// <summary>Raised once a launch has run main (and LuaEntry's Init); components that woke earlier bind then.</summary>
    public static event Action? MainRan;

    /// <summary>Forgets the host, environment, entry and launch of the previous world; the environment is the previous world's to dispose.</summary>
    internal static void Forget()
    {
        Instance = null;
        luaEnv = null;
        luaEntry = null;
        luaRoot = null;
        s_mainRanIn = null;
        s_entryEnv = null;
        s_deadEntryReported = false;
        MainRan = null;
    }

    /// <summary>The raw launch string of the last Init.</summary>
    public static string? GetLaunchOptionsString() => Instance!._origLaunchStr;

    /// <summary>The text of a script module through the current launch's loader, or null when no file is found.</summary>
    public static string? LoadFile(string filePath)
    {
        var self = Instance!;
        var bytes = self.signatureLoader != null ? self.signatureLoader.load_and_verify(ref filePath) : self.LuaFileLoader(ref filePath);
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    protected override void Awake()
    {
        Log.Info("LuaManager: Awake");
        float scale = (float)Screen.width / Screen.height * 1.7777778f;
        Log.Info("ovo@ _texCoordScaleX " + Screen.width + " " + Screen.height + " " + scale.ToString("G7", CultureInfo.InvariantCulture));
        Instance = this;
        SceneObject.SurviveSceneChange(sceneObject);
    }

    protected override void Start() => Log.Info("LuaManager: Start");

    /// <summary>Starts a launch from the host's launch JSON.</summary>
    public void Init(string jsonStr)
    {
        if (luaEnv is { IsExecuting: true })
        {
            // A script asked for a restart from inside its own environment: tearing it down now
            // would free the state under the running script, so the restart runs next frame.
            Log.Info("LuaManager: Init deferred until the running script has returned");
            MainThread.Post(() => Init(jsonStr));
            return;
        }

        _origLaunchStr = jsonStr;
        Log.Info("LuaManager: Init Begin");
        var notes = new List<string>();
        initData = LaunchText.Read(jsonStr, notes);
        foreach (var note in notes) Log.Warning("LuaManager: " + note);
        if (initData == null)
        {
            Log.Error("LuaManager: Parse Json Failed!");
            return;
        }

        if (initData.launchType == DllLaunchType)
        {
            InitDllManager(initData);
            Log.Info("LuaManager: Init End");
            return;
        }

        DisposeLuaEnv();
        publicKey = initData.key;
        luaEnv = new LuaEnv();
        OnEnvironmentCreated(luaEnv);

        Log.Info(InstallLoader(luaEnv, LuaFileLoader));

        luaRoot = initData.path;
        Tirvo.Engine.Scenes.SceneManager.SetLaunchFolder(luaRoot);
        RunMain(jsonStr);
        Log.Info("LuaManager: Init End");
    }

    /// <summary>The editor start path: scripts from the app's data folder + <see cref="luaPath"/>; nothing in the runtime calls it.</summary>
    private void InitLuaEditor()
    {
        luaRoot = AppFolders.dataPath + luaPath;
        Log.Info("InitLuaEditor luaRoot  " + luaRoot);
        luaEnv = new LuaEnv();
        OnEnvironmentCreated(luaEnv);
        InstallLoader(luaEnv, EditorFileLoader);
        RunMain("{\"path\":\"" + luaRoot + "\"}");
    }

    /// <summary>Adds the plain loader, or the signature loader around it when the launch has a key; returns the log line.</summary>
    private string InstallLoader(LuaEnv env, CustomLoader plain)
    {
        signatureLoader = null;
        if (string.IsNullOrEmpty(publicKey))
        {
            env.AddLoader(plain);
            return "LuaManager: Ordinary Lua Loader";
        }
        signatureLoader = new SignatureLoader(publicKey, plain) { onVerifyError = OnVerifyError };
        env.AddLoader(signatureLoader);
        // Past the signature loader only the interpreter's own file search is left, and it
        // would run unchecked files: a signed launch keeps the preload and custom searchers only.
        env.DoString("local s = package.searchers for i = #s, 3, -1 do s[i] = nil end", "signed");
        return "LuaManager: Signature Lua Loader";
    }

    /// <summary>Runs the module main, then binds LuaEntry and calls its Init; only the binding and Init are guarded.</summary>
    private void RunMain(string initArgument)
    {
        luaEnv!.DoString("require \"main\"", "chunk");
        s_mainRanIn = luaEnv;
        try
        {
            luaEntry = luaEnv.Global.Get<ILuaEntry>("LuaEntry");
            s_entryEnv = luaEnv;
            s_deadEntryReported = false;
            luaEntry!.Init(initArgument);
        }
        catch (Exception ex)
        {
            Log.Error(ex);
        }
        MainRan?.Invoke();
    }

    /// <summary>The entry when its environment is alive; an entry left from a disposed one is reported once and skipped.</summary>
    private static ILuaEntry? LiveEntry
    {
        get
        {
            var entry = luaEntry;
            if (entry == null || s_entryEnv is not { IsDisposed: true }) return entry;
            if (!s_deadEntryReported)
            {
                s_deadEntryReported = true;
                Log.Error("LuaManager: LuaEntry belongs to a disposed Lua environment (a later launch failed before binding its own); its calls are skipped");
            }
            return null;
        }
    }

    private byte[]? EditorFileLoader(ref string filePath)
    {
        var path = AppFolders.dataPath + "/" + luaPath + "/" + filePath + ".lua";
        if (!File.Exists(path))
        {
            Log.Error("Cant Load Lua File " + path);
            return null;
        }
        return File.ReadAllBytes(path);
    }

    private byte[]? LuaFileLoader(ref string filePath)
    {
        var root = luaRoot ?? AppFolders.persistentDataPath;
        var path = root + "/" + filePath + ".lua";
        // Module names and luaRoot come from scripts: no name leads out of the launch's script folder.
        var launchRoot = initData?.path ?? AppFolders.persistentDataPath;
        if (!ConfinedPath.IsInside(Path.GetFullPath(launchRoot), Path.GetFullPath(path)) || !LocalFiles.IsAllowed(path) || !File.Exists(path))
        {
            Log.Error("Cant Load Lua File " + filePath);
            return null;
        }
        return File.ReadAllBytes(path);
    }

    private void DisposeLuaEnv()
    {
        if (luaEnv == null) return;
        try
        {
            var env = luaEnv;
            env.Dispose();
            // Only a disposed environment loses its router: one that refused stays current and keeps routing.
            DropRouter(env);
            luaEnv = null;
            Log.Info("LuaManager: Lua Env Disposed!");
        }
        catch (Exception)
        {
            Log.Error("LuaManager: Can't Dispose Lua Env!");
        }
    }

    protected override void Update()
    {
        // References dropped by finalizers on other threads are released here, on the owning thread.
        luaEnv?.Tick();
        LiveEntry?.Update(Time.deltaTime);
    }

    protected override void LateUpdate() => LiveEntry?.LateUpdate();

    protected override void OnApplicationPause(bool pause)
    {
        Log.Info("LuaManager: Pause " + pause);
        LiveEntry?.OnApplicationPause(pause);
    }

    protected override void OnApplicationFocus(bool focus) => Log.Info("LuaManager: Focus " + focus);

    protected override void OnApplicationQuit() => LiveEntry?.OnQuit();

    protected override void OnDestroy()
    {
        // Every step runs even when an earlier one fails, so that a failing script or a launch
        // that never parsed still leaves the host cleared and the environment disposed.
        if (Instance == this) Instance = null;
        if (LiveEntry is { } entry)
        {
            try { entry.OnDetroy(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        luaEntry = null;
        if (initData?.launchType == DllLaunchType || isDllInitialized) Guard(DisposeDllManager);
        initData = null;
        Log.Info("LuaManager: OnDestroy");
        DisposeLuaEnv();
    }

    private static void Guard(Action step)
    {
        try { step(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>The verify-error report; the name is escaped as JSON so that any name gives valid JSON.</summary>
    private void OnVerifyError(string filePath) =>
        Platform.Invoke("LuaManager", "OnVerifySignatureError", "{\"path\": " + Newtonsoft.Json.JsonConvert.ToString(filePath) + "}");

    /// <summary>Launch options read from the launch JSON.</summary>
    [Serializable]
    public sealed class InitData
    {
        public string? path;
        public string? key;
        public string? appFolderPath;
        public string? cacheFolderPath;
        public string? workspaceId;
        public string? launchType;
        public string? renderPipeline;
        public string? pid;
    }

    /// <summary>The script entry: the global table LuaEntry bound as an interface.</summary>
    public interface ILuaEntry
    {
        void Init(string initData);
        void Update(float deltaTime);
        void LateUpdate();
        void OnQuit();
        void OnDetroy();
        void OnApplicationPause(bool isPause);
    }
}

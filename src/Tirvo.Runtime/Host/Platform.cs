// The host bridge: the runtime's only way to reach the host application. One outbound call
// (three strings to the host delegate's onExecuteScript, under two names), the ready signal,
// the full-screen flag read at start, and forwarding of error and exception log entries.
// Depends on the engine's Java bridge and log.
using Newtonsoft.Json;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Interop;

namespace Tirvo.Runtime.Host;

/// <summary>The host bridge component: calls into the host's Java delegate and forwards error logs.</summary>
public sealed class Platform : ScriptComponent
{
    /// <summary>The host's Java class that holds the delegate and the full-screen flag.</summary>
    public const string DelegateClassName = "com.merrow.tandel.internal.TirvoPlayerDelegate";

    private static readonly JsonSerializerSettings LogJson = new() { Formatting = Formatting.None };

    /// <summary>The host bridge call with (type, method, data).</summary>
    public static void Invoke(string type, string method, string data) => CallHost(type, method, data);

    /// <summary>The host bridge call with (action, data, callback); the same host call as <see cref="Invoke"/>.</summary>
    public static void InvokeNativeMethod(string action, string data, string callback) => CallHost(action, data, callback);

    private static void CallHost(string first, string second, string third)
    {
        using var cls = JavaBridge.OpenClass(DelegateClassName);
        var target = cls.GetStatic<JavaObject>("currentDelegate")
                     ?? throw new NullReferenceException($"{DelegateClassName}.currentDelegate is null: the host has no delegate.");
        target.Call("onExecuteScript", first, second, third);
    }

    private static void OnTirvoStart()
    {
        using var cls = JavaBridge.OpenClass(DelegateClassName);
        var target = cls.GetStatic<JavaObject>("currentDelegate")
                     ?? throw new NullReferenceException($"{DelegateClassName}.currentDelegate is null: the host has no delegate.");
        target.Call("onReady");
    }

    protected override void Awake()
    {
        Log.MainThreadEntry += HandleLog;
        SceneObject.SurviveSceneChange(sceneObject);
    }

    protected override void Start()
    {
        using (var cls = JavaBridge.OpenClass(DelegateClassName))
        {
            try
            {
                Screen.fullScreen = cls.GetStatic<bool>("FULL_SCREEN");
            }
            catch (JavaException ex)
            {
                Log.Error(ex);
                Screen.fullScreen = false;
            }
        }
        OnTirvoStart();
    }

    protected override void OnDestroy() => Log.MainThreadEntry -= HandleLog;

    private void HandleLog(string logString, string stackTrace, LogKind logType)
    {
        if (logType != LogKind.Error && logType != LogKind.Exception) return;
        var data = new LogData
        {
            logId = "tirvoError",
            logstr = logString,
            backtrace = stackTrace,
            type = logType == LogKind.Error ? "Error" : "Exception",
        };
        var json = JsonConvert.SerializeObject(data, LogJson);
        // The engine log does not dispatch entries raised while this runs, so a failing host call
        // becomes one exception entry and cannot forward itself again.
        InvokeNativeMethod("TirvoLog", json, "");
    }

    /// <summary>One forwarded log entry as the host receives it.</summary>
    private struct LogData
    {
        public string logId;
        public string logstr;
        public string backtrace;
        public string type;
    }
}

// The stand-in for the host application's Java side: the class the runtime opens by its Java
// name, with the static fields FULL_SCREEN and currentDelegate, and the delegate object itself
// (onReady, onExecuteScript). Every call is written to the stdout protocol; onReady also tells
// the desktop host that it can send the launch. Unknown fields and methods throw, as a Java
// NoSuchField / NoSuchMethod would. AR frame requests ("EZ", "ArUpdateOnGLThread") also go to the
// AR SDK stand-in when one is set.
using Tirvo.Engine.Interop;
using Tirvo.Runtime.Host;

namespace Tirvo.Desktop;

/// <summary>The host's delegate class and delegate object, reporting each call on the stdout protocol.</summary>
public sealed class HostDelegate(StdoutProtocol protocol, bool fullScreen) : IJavaClass, IJavaObject
{
    /// <summary>The Java name the runtime opens.</summary>
    public const string JavaClassName = Platform.DelegateClassName;

    /// <summary>Raised after onReady is reported; on the thread that called it (the main thread).</summary>
    public event Action? Ready;

    public bool FullScreen => fullScreen;

    /// <summary>The AR SDK stand-in that answers frame requests; null leaves them unanswered.</summary>
    public ArFrameSource? ArFrames { get; set; }

    public void Register() => JavaBridge.RegisterClass(JavaClassName, this);

    public void Unregister() => JavaBridge.UnregisterClass(JavaClassName);

    public object? GetStaticField(string fieldName) => fieldName switch
    {
        "FULL_SCREEN" => fullScreen,
        "currentDelegate" => this,
        _ => throw new MissingFieldException($"java.lang.NoSuchFieldError: {JavaClassName}.{fieldName}"),
    };

    public object? Call(string methodName, string?[] args)
    {
        switch (methodName)
        {
            case "onReady" when args.Length == 0:
                protocol.Write("onReady");
                Ready?.Invoke();
                return null;
            case "onExecuteScript" when args.Length == 3:
                protocol.Write("onExecuteScript", args);
                if (ArFrames != null && args[0] == "EZ" && args[1] == "ArUpdateOnGLThread") ArFrames.OnFrameRequest(args[2] ?? "");
                return null;
            default:
                throw new MissingMethodException($"java.lang.NoSuchMethodError: {JavaClassName}.{methodName} with {args.Length} string argument(s)");
        }
    }
}

// A recording stand-in for the host application's Java delegate class, registered with the
// Java bridge under the real class name for the length of one test.
using Tirvo.Engine.Interop;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Runtime;

public sealed class FakeHost : IJavaClass, IDisposable
{
    /// <summary>
    /// The delegate is in place before the class is registered, so the first lookup through the
    /// bridge already finds a currentDelegate.
    /// </summary>
    public FakeHost()
    {
        Delegate = new Recorder(this);
        JavaBridge.RegisterClass(Platform.DelegateClassName, this);
    }

    public List<string[]> Calls { get; } = new();

    public int ReadyCount { get; private set; }

    /// <summary>
    /// Typed as object? so that a test can also serve null or a value that is no boolean.
    /// </summary>
    public object? FullScreen { get; set; } = false;

    public Exception? FullScreenFailure { get; set; }

    public IJavaObject? Delegate { get; set; }

    /// <summary>Thrown by onExecuteScript when set.</summary>
    public Exception? ExecuteFailure { get; set; }

    /// <summary>
    /// Reads the first argument of each recorded call, so it needs calls made with at least one
    /// argument; the filter runs anew at each enumeration.
    /// </summary>
    public IEnumerable<string[]> CallsWith(string first) => Calls.Where(c => c[0] == first);

    /// <summary>
    /// A set FullScreenFailure wins over the FullScreen value, and an unknown field name throws, so
    /// a wrong lookup shows up in the test.
    /// </summary>
    public object? GetStaticField(string fieldName) => fieldName switch
    {
        "FULL_SCREEN" => FullScreenFailure != null ? throw FullScreenFailure : FullScreen,
        "currentDelegate" => Delegate,
        _ => throw new MissingFieldException(fieldName),
    };

    public void Dispose() => JavaBridge.UnregisterClass(Platform.DelegateClassName);

    public sealed class Recorder(FakeHost host) : IJavaObject
    {
        public object? Call(string methodName, string?[] args)
        {
            switch (methodName)
            {
                case "onReady":
                    host.ReadyCount++;
                    return null;
                case "onExecuteScript":
                    // Thrown before the call is recorded, so a failed call leaves nothing in
                    // Calls.
                    if (host.ExecuteFailure != null) throw host.ExecuteFailure;
                    host.Calls.Add(args.Select(a => a ?? "<null>").ToArray());
                    return null;
                default:
                    throw new MissingMethodException(methodName);
            }
        }
    }
}

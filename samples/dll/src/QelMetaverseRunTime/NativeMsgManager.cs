// The sample's SDK message entry: the runtime calls ReceiveMsgFromQX with each host message in
// DLL mode; the sample passes it on to whoever subscribed (the main module's GameEntry).
namespace Qel.Metaverse;

/// <summary>Receives the host's messages in DLL mode and passes them to subscribers.</summary>
public static class NativeMsgManager
{
    /// <summary>Raised with each host message, unchanged.</summary>
    public static event Action<string>? MessageReceived;

    public static void ReceiveMsgFromQX(string msg) => MessageReceived?.Invoke(msg);
}

// The record the socket peer sends: only param is used, as the whole message for OnNativeMsgReceived;
// type and method are read and ignored. Read with the JSON library (Newtonsoft.Json).
namespace Tirvo.Runtime.Host;

/// <summary>A record from the socket peer; its param is the whole message for OnNativeMsgReceived.</summary>
[Serializable]
public sealed class SocketData
{
    public string? type;
    public string? method;
    public string? param;
}

namespace Tirvo.Runtime.Host;

/// <summary>A host or socket message: a name, the data string and the script function to receive it.</summary>
[Serializable]
public sealed class NativeMsgData
{
    public string? action;
    public string? data;
    public string? callback;
}

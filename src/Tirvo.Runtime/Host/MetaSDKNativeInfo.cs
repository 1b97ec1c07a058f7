// The SDK version record MetaSDKNativeInfo.json in the persistent data folder.
namespace Tirvo.Runtime.Host;

/// <summary>The SDK version record: a version and the local file of that version's SDK module.</summary>
[Serializable]
public sealed class MetaSDKNativeInfo
{
    public string? Version;
    public string? MetaSDKFullPath;

    /// <summary>The record's text form in log lines is its bare name.</summary>
    public override string ToString() => nameof(MetaSDKNativeInfo);
}

// The hot-update configuration HotUpdateConfig.json of an app folder, read with the JSON library.
namespace Tirvo.Runtime.Host;

/// <summary>Which hot-update modules a DLL-mode launch fetches and loads, and which SDK version it carries.</summary>
[Serializable]
public sealed class DllConfig
{
    /// <summary>Modules whose files carry ahead-of-time metadata to supplement.</summary>
    public List<string> MetaAssemblyFiles = new();

    /// <summary>Hot-update modules to load, in list order.</summary>
    public List<string> HotUpdateAssemblyFiles = new();

    /// <summary>The module that defines GameEntry.</summary>
    public string? MainAssemblyFile;

    /// <summary>Dotted version of the SDK module this configuration carries.</summary>
    public string? MetaSDKVersion;
}

// A hot-update app folder built by a test: Dlls/<name>.dll.bytes files, optional detached
// signatures, HotUpdateConfig.json, and the launch JSON that names the folder.
using System.Text.Json;
using System.Text.Json.Nodes;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.HotUpdate;

/// <summary>
/// Module and Config write into a fresh temp folder and return the same object, so a test chains
/// them and ends with Launch, which only builds a string and writes nothing. Calling Module or
/// Config again overwrites the earlier file, which lets a test change an app between two boots.
/// Dispose deletes the whole folder.
/// </summary>
public sealed class AppFolder : IDisposable
{
    public AppFolder() => Root = Directory.CreateTempSubdirectory("tirvo-app-").FullName;

    public string Root { get; }

    public string Dlls => Path.Combine(Root, "Dlls");

    public string ModulePath(string name) => Path.Combine(Dlls, name + ".dll.bytes");

    public AppFolder Module(string name, byte[] bytes, SigningKeys? signer = null)
    {
        Directory.CreateDirectory(Dlls);
        File.WriteAllBytes(ModulePath(name), bytes);
        // The .sig file holds the first 128 bytes of what Sign returns. Without a signer nothing
        // is written, and a .sig from an earlier call stays.
        if (signer != null) File.WriteAllBytes(ModulePath(name) + ".sig", signer.Sign(bytes).AsSpan(0, 128).ToArray());
        return this;
    }

    public AppFolder Config(string main, string[] hot, string[]? meta = null, string? sdkVersion = "1.0")
    {
        var node = new JsonObject
        {
            ["MetaAssemblyFiles"] = new JsonArray((meta ?? []).Select(m => (JsonNode?)m).ToArray()),
            ["HotUpdateAssemblyFiles"] = new JsonArray(hot.Select(m => (JsonNode?)m).ToArray()),
            ["MainAssemblyFile"] = main,
            ["MetaSDKVersion"] = sdkVersion,
        };
        return ConfigText(node.ToJsonString());
    }

    public AppFolder ConfigText(string text)
    {
        File.WriteAllText(Path.Combine(Root, "HotUpdateConfig.json"), text);
        return this;
    }

    /// <summary>
    /// Only a null appFolderPath falls back to Root; an empty one is passed on as it is, which
    /// tests of a missing folder need.
    /// </summary>
    public string Launch(string? key = null, string? renderPipeline = null, string? appFolderPath = null) =>
        JsonSerializer.Serialize(new Dictionary<string, string?>
        {
            ["appFolderPath"] = appFolderPath ?? Root,
            ["key"] = key,
            ["launchType"] = "CSzip",
            ["renderPipeline"] = renderPipeline,
            ["workspaceId"] = "ws",
            ["pid"] = "7",
        });

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

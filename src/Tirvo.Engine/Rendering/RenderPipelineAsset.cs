// A render pipeline settings resource: a packaged JSON file of plain fields read by path.
// Depends on Data (PackagedResources, PlainJson).
using Tirvo.Engine.Data;

namespace Tirvo.Engine.Rendering;

/// <summary>Settings of a scriptable render pipeline, loaded from a packaged resource.</summary>
[Serializable]
public sealed class RenderPipelineAsset
{
    public string name = "";
    public float renderScale = 1f;
    public int msaaSamples = 1;
    public bool hdr;

    /// <summary>The packaged resource at <paramref name="path"/> (with or without ".json"), or null when absent.</summary>
    /// <exception cref="ArgumentException">The resource is not a JSON object of this shape.</exception>
    public static RenderPipelineAsset? Load(string path)
    {
        var text = PackagedResources.LoadText(path, ".json");
        if (text == null) return null;
        var asset = PlainJson.FromJson<RenderPipelineAsset>(text);
        if (asset != null && string.IsNullOrEmpty(asset.name)) asset.name = Path.GetFileName(path);
        return asset;
    }

    /// <summary>The stable text form: the resource's name and type.</summary>
    public override string ToString() => name + " (RenderPipelineAsset)";
}

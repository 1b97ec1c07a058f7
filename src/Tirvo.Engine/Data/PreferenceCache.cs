using System.Text.Json;

namespace Tirvo.Engine.Data;

/// <summary>The preference values one world has read, and whether they changed since.</summary>
internal sealed class PreferenceCache
{
    public Dictionary<string, JsonElement>? values;
    public string? loadedFrom;
    public bool dirty;
    public long bytes;
}

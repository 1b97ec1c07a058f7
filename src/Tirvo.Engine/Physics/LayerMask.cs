// Layer masks and layer names. A mask has bit n for layer n (0 to 31), the form every raycast
// takes; the names are one process-wide table with the engine's built-in names, and content
// names its own layers with SetLayerName before it asks for masks by name.
namespace Tirvo.Engine.Physics;

/// <summary>A set of layers as a bit mask, and the table of layer names.</summary>
public struct LayerMask
{
    private static readonly string[] s_names = DefaultNames();

    public LayerMask(int value) => this.value = value;

    /// <summary>The mask's bits; pass it to raycasts as their layer mask.</summary>
    public int value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer named <paramref name="layerName"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (s_names)
            for (int i = 0; i < s_names.Length; i++)
                if (s_names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of <paramref name="layer"/>, or "" when it is unnamed or not 0 to 31.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer > 31) return "";
        lock (s_names) return s_names[layer];
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[]? layerNames)
    {
        int mask = 0;
        if (layerNames == null) return 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names <paramref name="layer"/> (0 to 31); an empty name clears it. Layers 0 to 7 keep their built-in names.</summary>
    public static bool SetLayerName(int layer, string? name)
    {
        if (layer < 8 || layer > 31) return false;
        lock (s_names) s_names[layer] = name ?? "";
        return true;
    }

    /// <summary>Whether the mask holds <paramref name="layer"/>.</summary>
    public readonly bool Contains(int layer) => (uint)layer <= 31 && (value & (1 << layer)) != 0;

    public override readonly string ToString() => $"LayerMask({value})";

    private static string[] DefaultNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}

// Shader keywords and vector-array properties of materials, kept beside each material (not in it)
// so materials that never use them pay nothing. The glTF importer's local lights write them; a
// shader that reads "_LOCAL_LIGHT", "lightColors", ... belongs to the content. Depends on Rendering.
using System.Numerics;
using System.Runtime.CompilerServices;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Gltf;

/// <summary>Shader keywords and named vector arrays attached to materials.</summary>
public static class MaterialProperties
{
    private static readonly ConditionalWeakTable<Material, Store> Stores = new();

    public static void EnableKeyword(Material material, string keyword)
    {
        ArgumentNullException.ThrowIfNull(material);
        Stores.GetOrCreateValue(material).Keywords.Add(keyword);
    }

    public static bool IsKeywordEnabled(Material material, string keyword) =>
        Stores.TryGetValue(material, out var s) && s.Keywords.Contains(keyword);

    /// <summary>Sets the array <paramref name="name"/> to a copy of <paramref name="values"/>; reuses the stored array when the length matches.</summary>
    public static void SetVectorArray(Material material, string name, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(values);
        var arrays = Stores.GetOrCreateValue(material).Arrays;
        if (arrays.TryGetValue(name, out var held) && held.Length == values.Length) values.CopyTo(held, 0);
        else arrays[name] = (Vector4[])values.Clone();
    }

    /// <summary>The array set under <paramref name="name"/>, or null.</summary>
    public static Vector4[]? GetVectorArray(Material material, string name) =>
        Stores.TryGetValue(material, out var s) && s.Arrays.TryGetValue(name, out var a) ? a : null;

    private sealed class Store
    {
        public readonly HashSet<string> Keywords = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Vector4[]> Arrays = new(StringComparer.Ordinal);
    }
}

// The running world's shader values by name (textures and 4-vectors) that every material's shader may
// read, as the image-based lighting values of the glTF content. Main thread only; the last write wins.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Gltf;

/// <summary>Global shader textures and vectors by name.</summary>
public static class GltfShaderGlobals
{
    private static Values Current => World.Running.Service<Values>();

    private static Dictionary<string, Texture?> Textures => Current.Textures;

    private static Dictionary<string, Vector4> Vectors => Current.Vectors;

    /// <summary>Sets the global texture <paramref name="name"/>; null records "no texture".</summary>
    public static void SetGlobalTexture(string name, Texture? texture) => Textures[name] = texture;

    public static void SetGlobalVector(string name, Vector4 value) => Vectors[name] = value;

    /// <summary>True when <paramref name="name"/> was set, and the texture (maybe null) it holds.</summary>
    public static bool TryGetGlobalTexture(string name, out Texture? texture) => Textures.TryGetValue(name, out texture);

    public static bool TryGetGlobalVector(string name, out Vector4 value) => Vectors.TryGetValue(name, out value);

    /// <summary>One world's values.</summary>
    private sealed class Values
    {
        public readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    }
}

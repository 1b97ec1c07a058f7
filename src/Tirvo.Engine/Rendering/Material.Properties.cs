// Named shader properties of a material: textures, floats, ints and 4-vectors, set by name and
// handed by the window backend to the shader's uniforms of the same names when the material draws
// (a mesh or a full-screen pass). The main texture's names in content, "_MainTex" and "_BaseMap",
// are not properties of their own: they read and write mainTexture, which every shader samples. Setting a property that exists already allocates nothing, so per-frame writes
// stay cheap. Also the constructor from a Shader found by name.
using System.Numerics;

namespace Tirvo.Engine.Rendering;

public sealed partial class Material
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    /// <summary>A material drawn with <paramref name="shader"/> (see Shader.Find).</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader.name;
    }

    internal Dictionary<string, Texture?> TextureProperties => _textures;

    internal Dictionary<string, float> FloatProperties => _floats;

    internal Dictionary<string, int> IntProperties => _ints;

    internal Dictionary<string, Vector4> VectorProperties => _vectors;

    /// <summary>The names that content uses for the main texture; all of them are <see cref="mainTexture"/>.</summary>
    internal static bool IsMainTextureName(string name) => name is "_MainTex" or "_BaseMap";

    public void SetTexture(string name, Texture? value)
    {
        if (IsMainTextureName(CheckName(name))) mainTexture = value;
        else _textures[name] = value;
    }

    /// <summary>The texture set under <paramref name="name"/>, or null.</summary>
    public Texture? GetTexture(string name) => IsMainTextureName(CheckName(name)) ? mainTexture : _textures.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[CheckName(name)] = value;

    /// <summary>The float set under <paramref name="name"/>, or 0.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(CheckName(name));

    public void SetInt(string name, int value) => _ints[CheckName(name)] = value;

    /// <summary>The int set under <paramref name="name"/>, or 0.</summary>
    public int GetInt(string name) => _ints.GetValueOrDefault(CheckName(name));

    public void SetVector(string name, Vector4 value) => _vectors[CheckName(name)] = value;

    /// <summary>The vector set under <paramref name="name"/>, or zero.</summary>
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(CheckName(name));

    /// <summary>True when a property of any kind has been set under <paramref name="name"/>.</summary>
    public bool HasProperty(string name) =>
        (IsMainTextureName(CheckName(name)) ? mainTexture != null : _textures.ContainsKey(name))
        || _floats.ContainsKey(name) || _ints.ContainsKey(name) || _vectors.ContainsKey(name);

    private static string CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}

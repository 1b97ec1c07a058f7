// Shaders by name: the GLSL 330 programs materials refer to. The engine knows "Lit" and "Unlit"
// (mesh shading, BuiltinShaders); Parts register their own, from their packaged shader files
// (ShaderSources) written against the shared headers' names. The window backend compiles a shader on first use.
using System.Collections.Concurrent;

namespace Tirvo.Engine.Rendering;

/// <summary>A named GLSL shader program that materials draw with.</summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, Shader> Known = new(StringComparer.Ordinal);

    static Shader()
    {
        Register(Material.LitShader, BuiltinShaders.Vertex, BuiltinShaders.LitFragment);
        Register(Material.UnlitShader, BuiltinShaders.Vertex, BuiltinShaders.UnlitFragment);
    }

    private Shader(string name, string vertexSource, string fragmentSource)
    {
        this.name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string name { get; }

    internal string VertexSource { get; }

    internal string FragmentSource { get; }

    /// <summary>The shader called <paramref name="name"/>, or null when there is none.</summary>
    public static Shader? Find(string name) =>
        name != null && Known.TryGetValue(name, out var s) ? s : null;

    /// <summary>Adds (or replaces) the shader <paramref name="name"/> from GLSL 330 sources; uniforms are set from material properties of the same names.</summary>
    public static Shader Register(string name, string vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(vertexSource);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        var shader = new Shader(name, vertexSource, fragmentSource);
        Known[name] = shader;
        return shader;
    }

    public override string ToString() => name;
}

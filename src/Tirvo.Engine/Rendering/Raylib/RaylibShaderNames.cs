// The window library binds vertex inputs, transforms and the material's texture and colour by its
// own names. Engine programs use the shared headers' names (Rendering/Shaders/MeshInputs.glsl and
// MaterialInputs.glsl) instead; every program this backend compiles gets these defines right after
// its #version line, so the library finds each under the name it looks for. Depends on Raylib-cs.
using System.Text;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

/// <summary>Compiles engine GLSL with the shared names mapped to the library's.</summary>
internal static class RaylibShaderNames
{
    private static readonly (string Engine, string Library)[] Names =
    [
        ("inPosition", "vertexPosition"),
        ("inTexCoord", "vertexTexCoord"),
        ("inTexCoord2", "vertexTexCoord2"),
        ("inNormal", "vertexNormal"),
        ("inColor", "vertexColor"),
        ("inBoneIds", "vertexBoneIds"),
        ("inBoneWeights", "vertexBoneWeights"),
        ("modelViewProjection", "mvp"),
        ("modelMatrix", "matModel"),
        ("viewMatrix", "matView"),
        ("projectionMatrix", "matProjection"),
        ("normalMatrix", "matNormal"),
        ("boneTransforms", "boneMatrices"),
        ("mainTexture", "texture0"),
        ("mainColor", "colDiffuse"),
    ];

    private static readonly string Defines = BuildDefines();

    /// <summary>Compiles and links the two stages; the library's default shader when they do not compile (IsShaderValid tells).</summary>
    public static Rl.Shader Load(string vertexSource, string fragmentSource) =>
        Rl.Raylib.LoadShaderFromMemory(Map(vertexSource), Map(fragmentSource));

    /// <summary><paramref name="source"/> with the name defines after its #version line (first, when it has none).</summary>
    internal static string Map(string source)
    {
        int start = 0;
        while (start < source.Length && char.IsWhiteSpace(source[start])) start++;
        if (!source.AsSpan(start).StartsWith("#version", StringComparison.Ordinal)) return Defines + source;
        int end = source.IndexOf('\n', start);
        if (end < 0) return source + "\n" + Defines;
        return string.Concat(source.AsSpan(0, end + 1), Defines, source.AsSpan(end + 1));
    }

    private static string BuildDefines()
    {
        var text = new StringBuilder();
        foreach (var (engine, library) in Names) text.Append("#define ").Append(engine).Append(' ').Append(library).Append('\n');
        return text.ToString();
    }
}

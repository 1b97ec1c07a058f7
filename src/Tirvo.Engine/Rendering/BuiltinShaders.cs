// The engine's own programs, from its packaged shader files (Rendering/Shaders): "Lit" (the scene's
// main directional light, its point and spot lights, a model's local lights and an ambient term;
// Lambert for plain materials, metallic-roughness for physically based surfaces, Lit.frag.glsl),
// "Unlit", and the skinning variant of the mesh vertex stage. Written against the shared headers'
// names; lightDirection, lightColor, ambientColor and the surface's maps and factors are the lit program's own.
namespace Tirvo.Engine.Rendering;

/// <summary>The sources of the built-in shaders.</summary>
internal static class BuiltinShaders
{
    public static readonly string Vertex = Load("Mesh.vert.glsl");

    /// <summary>The mesh vertex stage with up to four bone influences per vertex, blended from boneTransforms (mesh to renderer space).</summary>
    public static readonly string SkinnedVertex = Load("MeshSkinned.vert.glsl");

    public static readonly string LitFragment = Load("Lit.frag.glsl");

    public static readonly string UnlitFragment = Load("Unlit.frag.glsl");

    private static string Load(string file) => ShaderSources.Load(typeof(BuiltinShaders).Assembly, file);
}

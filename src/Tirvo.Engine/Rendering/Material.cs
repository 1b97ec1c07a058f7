// How a mesh surface looks: a colour, an optional main texture (multiplied together, and with the
// mesh's vertex colours) and the name of the shader that shades it. Shader names the window backend
// knows: "Lit" (Lambert diffuse from the first directional light plus ambient; the default) and
// "Unlit" (colour × texture only). An unknown name draws as "Lit" with one warning.
// Named shader properties (textures, floats, ints, vectors) live in Material.Properties.cs.
namespace Tirvo.Engine.Rendering;

/// <summary>The surface description a MeshRenderer draws with: colour, texture and shader name.</summary>
public sealed partial class Material
{
    public const string LitShader = "Lit";
    public const string UnlitShader = "Unlit";

    public Material() { }

    public Material(Color color, Texture? mainTexture = null, string shader = LitShader)
    {
        this.color = color;
        this.mainTexture = mainTexture;
        this.shader = shader;
    }

    public string name { get; set; } = "";

    public Color color { get; set; } = Color.white;

    /// <summary>A Texture2D or RenderTexture sampled with the mesh's texture coordinates; null samples white.</summary>
    public Texture? mainTexture { get; set; }

    /// <summary>The shader by name: "Lit" or "Unlit".</summary>
    public string shader { get; set; } = LitShader;

    /// <summary>Draws both sides of each triangle (leaves, cards, planes seen from below).</summary>
    public bool doubleSided { get; set; }
}

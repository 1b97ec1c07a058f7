// Named colour properties of a material. A colour is kept as the 4-vector (r, g, b, a) under its
// name, so shaders read it as a vec4 uniform of the same name, as they do vectors.
using System.Numerics;

namespace Tirvo.Engine.Rendering;

public sealed partial class Material
{
    /// <summary>Sets the colour property <paramref name="name"/> (read by shaders as a vec4).</summary>
    public void SetColor(string name, Color value) => _vectors[CheckName(name)] = new Vector4(value.r, value.g, value.b, value.a);

    /// <summary>The colour set under <paramref name="name"/>, or transparent black.</summary>
    public Color GetColor(string name)
    {
        var v = _vectors.GetValueOrDefault(CheckName(name));
        return new Color(v.x, v.y, v.z, v.w);
    }
}

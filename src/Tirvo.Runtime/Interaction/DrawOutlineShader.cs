// The outline shader that DrawOutline's material draws with, registered by name as "Tirvo/Outline"
// (GLSL 330). It draws a shell of the mesh grown by "_Width" (world units) in the flat colour
// "_Color", keeping only the shell's far side (the faces turned away from the camera): the object
// hides that side wherever it covers it, so only a rim shows around the silhouette. Each vertex
// moves out along its normal in view space, so the rim is as wide on every side wherever the
// mesh's vertices lie relative to its origin. Both sides must reach the fragment shader, so the
// material is drawn double-sided (DrawOutline sets it). Depends on Engine.Rendering (Shader).
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.Interaction;

/// <summary>The outline shader's name and sources, and its registration.</summary>
public static class DrawOutlineShader
{
    public const string Name = "Tirvo/Outline";

    public const string WidthProperty = "_Width";

    public const string ColorProperty = "_Color";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform float _Width;
        void main()
        {
            vec4 viewPosition = matView * matModel * vec4(vertexPosition, 1.0);
            vec3 worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            vec3 viewNormal = mat3(matView) * worldNormal;
            float len = length(viewNormal);
            if (len > 1e-6) viewPosition.xyz += viewNormal / len * _Width;
            gl_Position = matProjection * viewPosition;
        }
        """;

    // GL counts counter-clockwise triangles as front facing; the engine's outward faces wind clockwise,
    // so the far side of the shell is what GL calls front facing.
    private const string Fragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            if (!gl_FrontFacing) discard;
            finalColor = _Color;
        }
        """;

    /// <summary>The registered outline shader; registers it on first call.</summary>
    public static Shader Register() => Shader.Find(Name) ?? Shader.Register(Name, Vertex, Fragment);
}

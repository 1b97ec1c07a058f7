// The outline shader that DrawOutline's material draws with, registered by name as "Tirvo/Outline"
// (GLSL 330). It draws a shell of the mesh grown by "_Width" (object units) in the flat colour
// "_Color": each vertex moves out from the mesh's origin (along its normal when it sits at the
// origin), which keeps flat-shaded corners closed, and the shell is then pushed back along the view
// ray by twice the grown distance, so the object itself hides the shell's middle and only a rim
// shows around its silhouette. Depends on Engine.Rendering (Shader).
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
        uniform float _Width;
        void main()
        {
            vec3 away = length(vertexPosition) > 1e-5 ? normalize(vertexPosition) : normalize(vertexNormal);
            vec3 grow = away * _Width;
            vec4 view = matView * (matModel * vec4(vertexPosition + grow, 1.0));
            float push = 2.0 * length((matView * (matModel * vec4(grow, 0.0))).xyz);
            // Perspective: back along the ray, so the rim keeps its place on screen; orthographic: straight back.
            bool ortho = matProjection[3][3] > 0.5;
            vec3 back = ortho || length(view.xyz) < 1e-6 ? vec3(0.0, 0.0, -1.0) : normalize(view.xyz);
            view.xyz += back * push;
            gl_Position = matProjection * view;
        }
        """;

    private const string Fragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = _Color;
        }
        """;

    /// <summary>The registered outline shader; registers it on first call.</summary>
    public static Shader Register() => Shader.Find(Name) ?? Shader.Register(Name, Vertex, Fragment);
}

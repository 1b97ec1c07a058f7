// GLSL 330 sources of the camera background shaders, drawn as a full-screen quad by a command
// buffer blit. Both sample "_TextureRGBA" as an ordinary 2D texture: desktop GL has no external
// (OES) sampler, so the image the host hands over for target 36197 is a plain 2D texture here.
// "VideoPlaneOES" interpolates the texture coordinate between four corner pairs
// (_UvTopLeftRight = top-left u, v, top-right u, v; _UvBottomLeftRight likewise).
// "VideoPlaneNoLight" scales the coordinate about the image centre: with c the screen position
// from the centre (-0.5..0.5, y up), landscape samples (0.5 - c.x * X, 0.5 + c.y * Y) and portrait
// turns the image a quarter (0.5 + c.y * Y, 0.5 - c.x * X), X = _texCoordScaleX, Y = _texCoordScaleY.
// The landscape u runs against X because the landscape-left scale arrives negative.
namespace Tirvo.Engine.Rendering;

/// <summary>The sources of the camera background shaders.</summary>
internal static class BackgroundShaders
{
    public const string OesName = "VideoPlaneOES";
    public const string NoLightName = "VideoPlaneNoLight";

    /// <summary>Passes the quad's 0..1 screen position on; the blit draws the quad in clip space.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 screenUv;
        void main()
        {
            screenUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string OesFragment = """
        #version 330
        in vec2 screenUv;
        uniform sampler2D _TextureRGBA;
        uniform vec4 _UvTopLeftRight;
        uniform vec4 _UvBottomLeftRight;
        out vec4 finalColor;
        void main()
        {
            vec2 top = mix(_UvTopLeftRight.xy, _UvTopLeftRight.zw, screenUv.x);
            vec2 bottom = mix(_UvBottomLeftRight.xy, _UvBottomLeftRight.zw, screenUv.x);
            finalColor = vec4(texture(_TextureRGBA, mix(bottom, top, screenUv.y)).rgb, 1.0);
        }
        """;

    public const string NoLightFragment = """
        #version 330
        in vec2 screenUv;
        uniform sampler2D _TextureRGBA;
        uniform float _texCoordScaleX;
        uniform float _texCoordScaleY;
        uniform int _isPortrait;
        out vec4 finalColor;
        void main()
        {
            vec2 c = screenUv - 0.5;
            vec2 uv = _isPortrait == 1
                ? vec2(0.5 + c.y * _texCoordScaleY, 0.5 - c.x * _texCoordScaleX)
                : vec2(0.5 - c.x * _texCoordScaleX, 0.5 + c.y * _texCoordScaleY);
            finalColor = vec4(texture(_TextureRGBA, uv).rgb, 1.0);
        }
        """;
}

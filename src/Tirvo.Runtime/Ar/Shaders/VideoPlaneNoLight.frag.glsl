#version 330
// The camera image scaled about its centre: with c the screen position from the centre (-0.5..0.5,
// y up), landscape samples (0.5 - c.x * X, 0.5 + c.y * Y) and portrait turns the image a quarter
// (0.5 + c.y * Y, 0.5 - c.x * X), X = _texCoordScaleX, Y = _texCoordScaleY. The landscape u runs
// against X because the landscape-left scale arrives negative.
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

#version 330
// The camera image sampled as an ordinary 2D texture (desktop GL has no external sampler), its
// coordinate interpolated between four corner pairs: _UvTopLeftRight holds top-left u, v and
// top-right u, v; _UvBottomLeftRight likewise.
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

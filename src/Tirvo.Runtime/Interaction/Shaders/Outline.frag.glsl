#version 330
// GL counts counter-clockwise triangles as front facing; the engine's outward faces wind clockwise,
// so the far side of the shell is what GL calls front facing.
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    if (!gl_FrontFacing) discard;
    finalColor = _Color;
}

#version 330
#include "MaterialInputs.glsl"
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
out vec4 finalColor;
void main()
{
    finalColor = texture(mainTexture, fragTexCoord) * mainColor * fragColor;
}

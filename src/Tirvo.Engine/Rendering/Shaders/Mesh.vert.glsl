#version 330
#include "MeshInputs.glsl"
out vec2 fragTexCoord;
out vec2 fragTexCoord2;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragPosition;
void main()
{
    fragTexCoord = inTexCoord;
    fragTexCoord2 = inTexCoord2;
    fragColor = inColor;
    fragNormal = (normalMatrix * vec4(inNormal, 0.0)).xyz;
    fragPosition = (modelMatrix * vec4(inPosition, 1.0)).xyz;
    gl_Position = modelViewProjection * vec4(inPosition, 1.0);
}

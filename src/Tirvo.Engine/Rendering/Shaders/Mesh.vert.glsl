#version 330
#include "MeshInputs.glsl"
#include "MeshOutputs.glsl"
void main()
{
    fragTexCoord = inTexCoord;
    fragTexCoord2 = inTexCoord2;
    fragColor = inColor;
    fragNormal = (normalMatrix * vec4(inNormal, 0.0)).xyz;
    fragPosition = (modelMatrix * vec4(inPosition, 1.0)).xyz;
    gl_Position = modelViewProjection * vec4(inPosition, 1.0);
}

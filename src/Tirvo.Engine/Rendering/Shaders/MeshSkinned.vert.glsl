#version 330
// The mesh vertex stage with up to four bone influences per vertex, blended from boneTransforms.
#include "MeshInputs.glsl"
#include "MeshOutputs.glsl"
void main()
{
    vec4 w = inBoneWeights;
    float total = w.x + w.y + w.z + w.w;
    // A vertex without weight stays at rest.
    mat4 skin = mat4(1.0);
    if (total > 0.0)
    {
        skin = (boneTransforms[int(inBoneIds.x)] * w.x + boneTransforms[int(inBoneIds.y)] * w.y
              + boneTransforms[int(inBoneIds.z)] * w.z + boneTransforms[int(inBoneIds.w)] * w.w) / total;
    }
    vec4 position = skin * vec4(inPosition, 1.0);
    vec3 normal = mat3(skin) * inNormal;
    fragTexCoord = inTexCoord;
    fragTexCoord2 = inTexCoord2;
    fragColor = inColor;
    fragNormal = (normalMatrix * vec4(normal, 0.0)).xyz;
    fragPosition = (modelMatrix * position).xyz;
    gl_Position = modelViewProjection * position;
}

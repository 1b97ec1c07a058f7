#version 330
// Grows the mesh by _Width (world units) along each vertex normal in view space, so the rim is as
// wide on every side wherever the mesh's vertices lie relative to its origin.
#include "MeshInputs.glsl"
uniform float _Width;
void main()
{
    vec4 viewPosition = viewMatrix * modelMatrix * vec4(inPosition, 1.0);
    vec3 worldNormal = (normalMatrix * vec4(inNormal, 0.0)).xyz;
    vec3 viewNormal = mat3(viewMatrix) * worldNormal;
    float len = length(viewNormal);
    if (len > 1e-6) viewPosition.xyz += viewNormal / len * _Width;
    gl_Position = projectionMatrix * viewPosition;
}

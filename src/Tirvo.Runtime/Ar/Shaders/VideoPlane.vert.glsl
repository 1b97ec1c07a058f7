#version 330
// Passes the quad's 0..1 screen position on; the blit draws the quad in clip space.
#include "MeshInputs.glsl"
out vec2 screenUv;
void main()
{
    screenUv = inTexCoord;
    gl_Position = modelViewProjection * vec4(inPosition, 1.0);
}

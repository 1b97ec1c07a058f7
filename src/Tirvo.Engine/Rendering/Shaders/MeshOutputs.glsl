// What the engine's mesh vertex stages hand the lit and unlit fragment stages.
out vec2 fragTexCoord;
out vec2 fragTexCoord2;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragPosition;

// The vertex inputs every mesh draw feeds and the transforms every draw sets, for vertex stages.
// Matrices are column-vector (GL's): modelViewProjection * vec4(inPosition, 1.0) is the clip position.
in vec3 inPosition;
in vec2 inTexCoord;
in vec2 inTexCoord2;
in vec3 inNormal;
in vec4 inColor;
// Up to four bone influences per vertex: bone numbers and their weights (skinned meshes only).
in vec4 inBoneIds;
in vec4 inBoneWeights;
uniform mat4 modelViewProjection;
uniform mat4 modelMatrix;
uniform mat4 viewMatrix;
uniform mat4 projectionMatrix;
// The model matrix's inverse transpose, for normals.
uniform mat4 normalMatrix;
// Mesh to renderer space per bone (skinned meshes only).
uniform mat4 boneTransforms[128];

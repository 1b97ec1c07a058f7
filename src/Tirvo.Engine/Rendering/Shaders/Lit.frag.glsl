#version 330
#include "MaterialInputs.glsl"
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragPosition;
uniform sampler2D metallicRoughnessMap;
uniform sampler2D normalMap;
uniform sampler2D occlusionMap;
uniform sampler2D emissiveMap;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPosition;
// Scene lights past the main directional one: position and kind (0 directional, 1 point, 2 spot); colour and range; backward direction and cone cosine.
uniform int sceneLightCount;
uniform vec4 sceneLightPositions[4];
uniform vec4 sceneLightColors[4];
uniform vec4 sceneLightDirs[4];
// Local-light slots: colours (rgb, range or strength), positions (xyz, kind 0/1/2), spot directions (backward,
// content shaders' cone value) and spot cones (cosines of the outer and inner angles), which this shader uses.
uniform int localLights;
uniform vec4 lightColors[4];
uniform vec4 lightPositions[4];
uniform vec4 spotLightDirs[4];
uniform vec4 spotLightCones[4];
// Physically based surface.
uniform int pbr;
uniform int twoSided;
uniform float metallicFactor;
uniform float roughnessFactor;
uniform vec3 emissiveFactor;
uniform float normalScale;
uniform float occlusionStrength;
uniform int alphaMode;
uniform float alphaCutoff;
// Per map (base, metal-rough, normal, occlusion, emissive): present, texture set, uv transform rows.
uniform ivec4 mapInfo[5];
uniform vec3 mapTransformX[5];
uniform vec3 mapTransformY[5];
out vec4 finalColor;

const float PI = 3.14159265;

vec2 mapUv(int i)
{
    vec2 uv = mapInfo[i].y == 1 ? fragTexCoord2 : fragTexCoord;
    // Transforms work in the file's texture space, whose v runs down.
    vec3 g = vec3(uv.x, 1.0 - uv.y, 1.0);
    return vec2(dot(mapTransformX[i], g), 1.0 - dot(mapTransformY[i], g));
}

vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }

vec3 brdf(vec3 n, vec3 v, vec3 l, vec3 albedo, float metallic, float roughness)
{
    vec3 h = normalize(v + l);
    float nl = max(dot(n, l), 0.0);
    float nv = max(dot(n, v), 1e-4);
    float nh = max(dot(n, h), 0.0);
    float vh = max(dot(v, h), 0.0);
    float a = roughness * roughness;
    float a2 = a * a;
    float d = nh * nh * (a2 - 1.0) + 1.0;
    float D = a2 / (PI * d * d);
    float k = (roughness + 1.0) * (roughness + 1.0) / 8.0;
    float G = (nv / (nv * (1.0 - k) + k)) * (nl / (nl * (1.0 - k) + k));
    vec3 f0 = mix(vec3(0.04), albedo, metallic);
    vec3 F = f0 + (1.0 - f0) * pow(1.0 - vh, 5.0);
    vec3 spec = D * G * F / max(4.0 * nv * nl, 1e-4);
    vec3 diffuse = (1.0 - F) * (1.0 - metallic) * albedo / PI;
    return (diffuse + spec) * nl;
}

// Share of a uniform environment a surface sends to the eye: specular (its directional albedo
// from a fit of the pre-integrated BRDF) plus the diffuse rest for non-metals.
vec3 ambientBrdf(vec3 n, vec3 v, vec3 albedo, float metallic, float roughness)
{
    float nv = max(dot(n, v), 1e-4);
    const vec4 c0 = vec4(-1.0, -0.0275, -0.572, 0.022);
    const vec4 c1 = vec4(1.0, 0.0425, 1.04, -0.04);
    vec4 r = roughness * c0 + c1;
    float a004 = min(r.x * r.x, exp2(-9.28 * nv)) * r.x + r.y;
    vec2 ab = vec2(-1.04, 1.04) * a004 + r.zw;
    vec3 f0 = mix(vec3(0.04), albedo, metallic);
    vec3 specular = f0 * ab.x + ab.y;
    vec3 diffuse = (1.0 - specular) * (1.0 - metallic) * albedo;
    return diffuse + specular;
}

// Light arriving from a light: direction to it (xyz) and strength (w). A directional one arrives
// along its backward direction at full strength; a spot's light fades from full at the cone
// cosine cone.y to none at cone.x.
vec4 localArrival(vec3 position, float range, int kind, vec3 spotDir, vec2 cone)
{
    if (kind == 0) return vec4(normalize(spotDir), 1.0);
    vec3 d = position - fragPosition;
    float dist = length(d);
    vec3 l = dist > 0.0 ? d / dist : vec3(0.0, 1.0, 0.0);
    float r = max(range, 1e-4);
    float fall = clamp(1.0 - pow(dist / r, 4.0), 0.0, 1.0);
    float att = fall * fall / max(dist * dist, 0.01);
    if (kind == 2)
    {
        // spotDir points back along the beam.
        float c = dot(-l, -spotDir);
        att *= smoothstep(cone.x, cone.y, c);
    }
    return vec4(l, att);
}

// A scene spot light has one angle: full light from a tenth of the way between its cone cosine and 1.
vec2 sceneCone(int i) { return vec2(sceneLightDirs[i].w, mix(sceneLightDirs[i].w, 1.0, 0.1)); }

void main()
{
    vec4 base = mainColor * fragColor;
    if (pbr == 0 || mapInfo[0].x == 1) base *= texture(mainTexture, pbr == 0 ? fragTexCoord : mapUv(0));
    if (pbr == 1 && alphaMode == 1 && base.a < alphaCutoff) discard;
    if (pbr == 1 && alphaMode != 2) base.a = 1.0;

    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPosition - fragPosition);
    // The back of a two-sided surface is lit as its own front.
    if (twoSided == 1 && dot(n, v) < 0.0) n = -n;
    if (pbr == 1 && mapInfo[2].x == 1)
    {
        // Tangent frame from screen-space derivatives: no tangents needed in the mesh.
        vec2 uv = mapUv(2);
        vec3 dp1 = dFdx(fragPosition), dp2 = dFdy(fragPosition);
        vec2 du1 = dFdx(uv), du2 = dFdy(uv);
        vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
        vec3 t = dp2perp * du1.x + dp1perp * du2.x;
        vec3 b = dp2perp * du1.y + dp1perp * du2.y;
        float invmax = inversesqrt(max(dot(t, t), dot(b, b)));
        // The mirrored import flips handedness: the bitangent turns with it.
        mat3 tbn = mat3(t * invmax, -b * invmax, n);
        vec3 m = texture(normalMap, uv).xyz * 2.0 - 1.0;
        m.xy *= normalScale;
        if (dot(m, m) > 0.0) n = normalize(tbn * m);
    }

    if (pbr == 0)
    {
        vec3 light = ambientColor + lightColor * max(dot(n, -lightDirection), 0.0);
        for (int i = 0; i < sceneLightCount; i++)
        {
            vec4 a = localArrival(sceneLightPositions[i].xyz, sceneLightColors[i].w, int(sceneLightPositions[i].w), sceneLightDirs[i].xyz, sceneCone(i));
            light += sceneLightColors[i].rgb * a.w * max(dot(n, a.xyz), 0.0);
        }
        if (localLights == 1)
        {
            for (int i = 0; i < 4; i++)
            {
                int kind = int(lightPositions[i].w + 0.5);
                if (kind == 0)
                {
                    if (dot(lightColors[i].rgb, vec3(1.0)) > 0.0)
                        light += lightColors[i].rgb * PI * max(dot(n, -normalize(lightPositions[i].xyz)), 0.0);
                }
                else
                {
                    vec4 a = localArrival(lightPositions[i].xyz, lightColors[i].w, kind, spotLightDirs[i].xyz, spotLightCones[i].xy);
                    light += lightColors[i].rgb * PI * a.w * max(dot(n, a.xyz), 0.0);
                }
            }
        }
        finalColor = vec4(base.rgb * light, base.a);
        return;
    }

    vec3 albedo = toLinear(base.rgb);
    float metallic = metallicFactor;
    float roughness = roughnessFactor;
    if (mapInfo[1].x == 1)
    {
        vec4 mr = texture(metallicRoughnessMap, mapUv(1));
        roughness *= mr.g;
        metallic *= mr.b;
    }
    roughness = clamp(roughness, 0.04, 1.0);
    metallic = clamp(metallic, 0.0, 1.0);

    vec3 color = brdf(n, v, -lightDirection, albedo, metallic, roughness) * toLinear(lightColor) * PI;
    for (int i = 0; i < sceneLightCount; i++)
    {
        vec4 a = localArrival(sceneLightPositions[i].xyz, sceneLightColors[i].w, int(sceneLightPositions[i].w), sceneLightDirs[i].xyz, sceneCone(i));
        color += brdf(n, v, a.xyz, albedo, metallic, roughness) * sceneLightColors[i].rgb * a.w * PI;
    }
    if (localLights == 1)
    {
        for (int i = 0; i < 4; i++)
        {
            int kind = int(lightPositions[i].w + 0.5);
            if (kind == 0)
            {
                if (dot(lightColors[i].rgb, vec3(1.0)) > 0.0)
                    color += brdf(n, v, -normalize(lightPositions[i].xyz), albedo, metallic, roughness) * lightColors[i].rgb * PI;
            }
            else
            {
                vec4 a = localArrival(lightPositions[i].xyz, lightColors[i].w, kind, spotLightDirs[i].xyz, spotLightCones[i].xy);
                color += brdf(n, v, a.xyz, albedo, metallic, roughness) * lightColors[i].rgb * PI * a.w;
            }
        }
    }
    // Constant image-based light: the ambient colour as an environment of one colour in every
    // direction, reflected by the specular lobe (split-sum with an analytic fit of its scale
    // and bias) and scattered by the diffuse part that the reflection leaves.
    vec3 ambient = toLinear(ambientColor) * ambientBrdf(n, v, albedo, metallic, roughness);
    if (mapInfo[3].x == 1) ambient *= mix(1.0, texture(occlusionMap, mapUv(3)).r, occlusionStrength);
    color += ambient;
    vec3 emissive = emissiveFactor;
    if (mapInfo[4].x == 1) emissive *= toLinear(texture(emissiveMap, mapUv(4)).rgb);
    color += emissive;
    finalColor = vec4(pow(color, vec3(1.0 / 2.2)), base.a);
}


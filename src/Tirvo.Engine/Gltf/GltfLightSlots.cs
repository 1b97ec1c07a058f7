// The four local-light slots of one built model: packing punctual lights into colour, position
// and spot-direction vectors (strongest kept when more than four), handing them to the model's
// materials, following moving point and spot lights every frame and rescaling their ranges.
// Beside the three arrays content shaders read, the engine's own lit shader gets the spot cones as
// the cosines of their outer and inner angles: the spot-direction array's cone value is the one
// content shaders were written against, which is not a cosine of the cone.
// Depends on Core (Transform) and MaterialProperties.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Gltf;

/// <summary>Up to four punctual lights packed for the model's own shader.</summary>
internal sealed class GltfLightSlots
{
    public const int SlotCount = 4;
    public const string Keyword = "_LOCAL_LIGHT";
    public const string ColorsName = "lightColors";
    public const string PositionsName = "lightPositions";
    public const string SpotDirsName = "spotLightDirs";
    public const string SpotConesName = "spotLightCones";
    private const float Pi = 3.1415927f;
    private const float DefaultRange = 10f;
    private const float MoveEpsilon = 9.99999944e-11f;
    // An inner cone as wide as the outer one still gets this much of a soft edge (in cosine).
    private const float MinConeBlend = 1e-4f;

    public readonly Vector4[] lightColors = new Vector4[SlotCount];
    public readonly Vector4[] lightPositions = new Vector4[SlotCount];
    public readonly Vector4[] spotLightDirs = new Vector4[SlotCount];

    /// <summary>Per spot slot: the cosines of the outer and inner cone angles (the inner one kept above the outer).</summary>
    public readonly Vector4[] spotLightCones = new Vector4[SlotCount];
    public readonly Transform?[] lightTransforms = new Transform?[SlotCount];
    public readonly int[] lightTypes = new int[SlotCount];
    public readonly float[] lightRanges = new float[SlotCount];
    public int lightCount;
    public bool shouldUpdateLight;

    public GltfLightSlots()
    {
        for (int i = 0; i < SlotCount; i++)
        {
            lightPositions[i] = new Vector4(0, 0, 1, 0);
            spotLightDirs[i] = new Vector4(0, 0, 1, 0);
        }
    }

    /// <summary>Packs one light met on <paramref name="node"/>; the light shines along the node's forward axis.</summary>
    public void Pack(Transform node, LightKind kind, Vector3 color, float intensity, float range, float outerConeAngle, float innerConeAngle = 0f)
    {
        var rgb = color * intensity / Pi;
        int slot;
        if (lightCount < SlotCount) slot = lightCount++;
        else
        {
            slot = FindWeakest(kind == LightKind.Directional, Luminance(rgb));
            if (slot < 0) return;
        }

        // The parser reports a light without range as infinite; that counts as no range.
        float r = range > 0 && float.IsFinite(range) ? range : DefaultRange;
        spotLightCones[slot] = default;
        switch (kind)
        {
            case LightKind.Directional:
                lightColors[slot] = new System.Numerics.Vector4(rgb, intensity / Pi);
                lightPositions[slot] = new System.Numerics.Vector4(node.forward, 0);
                lightTransforms[slot] = null;
                lightTypes[slot] = 0;
                break;
            case LightKind.Point:
                lightColors[slot] = new System.Numerics.Vector4(rgb, r);
                lightPositions[slot] = new System.Numerics.Vector4(node.position, 1);
                lightTransforms[slot] = node;
                lightTypes[slot] = 1;
                break;
            case LightKind.Spot:
                lightColors[slot] = new System.Numerics.Vector4(rgb, r);
                lightPositions[slot] = new System.Numerics.Vector4(node.position, 2);
                // The degrees-doubled value read as radians is what the content's shaders were made for.
                float cone = MathF.Cos(outerConeAngle * (180f / Pi) * 2f);
                spotLightDirs[slot] = new System.Numerics.Vector4(-node.forward, cone);
                float cosOuter = MathF.Cos(outerConeAngle);
                spotLightCones[slot] = new System.Numerics.Vector4(cosOuter, MathF.Max(MathF.Cos(innerConeAngle), MathF.Min(1f, cosOuter + MinConeBlend)), 0, 0);
                lightTransforms[slot] = node;
                lightTypes[slot] = 1;
                break;
        }
    }

    /// <summary>A light of a type the importer does not know takes a free slot and writes nothing into it.</summary>
    public void Reserve()
    {
        if (lightCount < SlotCount) lightCount++;
    }

    /// <summary>The slot the new light takes, or -1 when the new light itself is the weakest.</summary>
    private int FindWeakest(bool newIsDirectional, float newLuminance)
    {
        int weakest = -1;
        bool weakDirectional = newIsDirectional;
        float weakLuminance = newLuminance;
        for (int i = 0; i < SlotCount; i++)
        {
            bool directional = lightPositions[i].w == 0;
            var c = lightColors[i];
            float lum = Luminance(new Vector3(c.x, c.y, c.z));
            bool weaker = directional == weakDirectional ? lum < weakLuminance : !directional && weakDirectional;
            if (!weaker) continue;
            weakest = i;
            weakDirectional = directional;
            weakLuminance = lum;
        }
        return weakest;
    }

    private static float Luminance(Vector3 c) => 0.30f * c.x + 0.59f * c.y + 0.11f * c.z;

    /// <summary>Records the built ranges and hands the arrays and the keyword to every material.</summary>
    public void Finish(List<Material> materials)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            if (lightTypes[i] != 1) continue;
            lightRanges[i] = lightColors[i].w;
            shouldUpdateLight = true;
        }
        if (!shouldUpdateLight)
        {
            Array.Clear(lightTransforms);
            Array.Clear(lightTypes);
        }
        for (int m = 0; m < materials.Count; m++)
        {
            var material = materials[m];
            MaterialProperties.EnableKeyword(material, Keyword);
            MaterialProperties.SetVectorArray(material, ColorsName, lightColors);
            MaterialProperties.SetVectorArray(material, PositionsName, lightPositions);
            MaterialProperties.SetVectorArray(material, SpotDirsName, spotLightDirs);
            MaterialProperties.SetVectorArray(material, SpotConesName, spotLightCones);
        }
    }

    /// <summary>Follows moved point and spot lights; touches the materials only when one moved.</summary>
    public void Follow(List<Material> materials)
    {
        bool changed = false;
        for (int i = 0; i < SlotCount; i++)
        {
            var t = lightTransforms[i];
            if (lightTypes[i] != 1 || t == null || t.destroyed) continue;
            Vector4 v = new System.Numerics.Vector4(t.position, lightPositions[i].w);
            if ((v - lightPositions[i]).sqrMagnitude < MoveEpsilon) continue;
            lightPositions[i] = v;
            changed = true;
        }
        if (!changed) return;
        for (int m = 0; m < materials.Count; m++) MaterialProperties.SetVectorArray(materials[m], PositionsName, lightPositions);
    }

    /// <summary>Sets each point and spot range to its built value times <paramref name="scale"/>.</summary>
    public void Scale(float scale, List<Material> materials)
    {
        for (int i = 0; i < SlotCount; i++)
            if (lightTypes[i] == 1) lightColors[i].w = lightRanges[i] * scale;
        for (int m = 0; m < materials.Count; m++) MaterialProperties.SetVectorArray(materials[m], ColorsName, lightColors);
    }

    /// <summary>The kinds of punctual light.</summary>
    public enum LightKind
    {
        Directional,
        Point,
        Spot,
    }
}

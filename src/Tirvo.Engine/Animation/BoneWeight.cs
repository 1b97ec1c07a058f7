// Up to four bone influences on one vertex.
namespace Tirvo.Engine.Animation;

/// <summary>The bones (indices into a renderer's bones) and weights that move one vertex.</summary>
public record struct BoneWeight
{
    public int boneIndex0 { get; set; }
    public int boneIndex1 { get; set; }
    public int boneIndex2 { get; set; }
    public int boneIndex3 { get; set; }
    public float weight0 { get; set; }
    public float weight1 { get; set; }
    public float weight2 { get; set; }
    public float weight3 { get; set; }

    /// <summary>A vertex moved by one bone alone.</summary>
    public static BoneWeight Single(int bone) => new() { boneIndex0 = bone, weight0 = 1f };

    /// <summary>A vertex moved by two bones.</summary>
    public static BoneWeight Pair(int boneA, float weightA, int boneB, float weightB) =>
        new() { boneIndex0 = boneA, weight0 = weightA, boneIndex1 = boneB, weight1 = weightB };
}

// One glTF animation, ready to pose a built model: per animated node, samplers of its translation,
// rotation and scale (interpolation as the file says: step, linear or cubic spline), turned into
// the engine's mirrored space when applied, and the morph weights of its primitives. Depends on
// SharpGLTF's curve samplers and Core.
using System.Numerics;
using SharpGLTF.Animations;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Gltf;

/// <summary>A named glTF animation that sets its nodes' local translation, rotation and scale at a time.</summary>
public sealed class GltfAnimationClip
{
    private readonly List<Channel> _channels;

    internal GltfAnimationClip(string name, float length, List<Channel> channels)
    {
        this.name = name;
        this.length = length;
        _channels = channels;
    }

    public string name { get; }

    /// <summary>Seconds from the first key to the last.</summary>
    public float length { get; }

    /// <summary>Poses every animated node as at <paramref name="time"/> seconds; nodes already destroyed are skipped.</summary>
    public void Sample(float time)
    {
        foreach (var c in _channels)
        {
            if (c.Target.destroyed) continue;
            if (c.Translation != null) c.Target.localPosition = GltfSceneBuilder.ToEngine(c.Translation.GetPoint(time));
            if (c.Rotation != null)
            {
                var q = c.Rotation.GetPoint(time);
                if (Quaternion.Dot(q, q) > 0) c.Target.localRotation = Quaternion.Normalize(GltfSceneBuilder.ToEngine(q));
            }
            if (c.Scale != null) c.Target.localScale = c.Scale.GetPoint(time);
            if (c.Weights != null && c.Morphs.Count > 0)
            {
                var w = c.Weights.GetPoint(time);
                foreach (var m in c.Morphs)
                    if (!m.destroyed) m.weights = (float[])w.Clone();
            }
        }
    }

    /// <summary>The animated properties of one node.</summary>
    internal sealed class Channel(Transform target)
    {
        public Transform Target { get; } = target;
        public ICurveSampler<System.Numerics.Vector3>? Translation;
        public ICurveSampler<System.Numerics.Quaternion>? Rotation;
        public ICurveSampler<System.Numerics.Vector3>? Scale;
        public ICurveSampler<float[]>? Weights;

        /// <summary>The morph targets of the node's primitives, which a weight channel drives.</summary>
        public List<GltfMorphTargets> Morphs { get; } = new();
    }
}

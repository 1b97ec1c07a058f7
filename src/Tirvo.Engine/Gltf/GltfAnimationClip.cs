// One clip of a glTF model (an animation of the file, or a run of unnamed ones that an exporter
// split apart, merged by the scene builder), ready to pose a built model: per animated node,
// samplers of its translation, rotation and scale (interpolation as the file says: step, linear or
// cubic spline), turned into the engine's mirrored space when applied, and the morph weights of
// its primitives. Depends on SharpGLTF's curve samplers and Core.
using System.Numerics;
using SharpGLTF.Animations;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Gltf;

/// <summary>A named glTF clip that sets its nodes' local translation, rotation and scale at a time.</summary>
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
            // A key of the file that is not finite leaves the property as it was, so it cannot spread through the hierarchy.
            if (c.Translation?.GetPoint(time) is { } p && Finite(p.X, p.Y, p.Z)) c.Target.localPosition = GltfSceneBuilder.ToEngine(p);
            if (c.Rotation?.GetPoint(time) is { } q && Finite(q.X, q.Y, q.Z, q.W) && Quaternion.Dot(q, q) > 0)
                c.Target.localRotation = Quaternion.Normalize(GltfSceneBuilder.ToEngine(q));
            if (c.Scale?.GetPoint(time) is { } s && Finite(s.X, s.Y, s.Z)) c.Target.localScale = s;
            if (c.Weights != null && c.Morphs.Count > 0)
            {
                var w = c.Weights.GetPoint(time);
                if (!Array.TrueForAll(w, float.IsFinite)) continue;
                foreach (var m in c.Morphs)
                    if (!m.destroyed) m.weights = (float[])w.Clone();
            }
        }
    }

    private static bool Finite(params ReadOnlySpan<float> values)
    {
        foreach (var v in values)
            if (!float.IsFinite(v)) return false;
        return true;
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

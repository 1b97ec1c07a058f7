// Plays a glTF model's animations through the engine's animator: the importer gives the model an
// Animator whose controller has one looping state per clip (the first is the default, so it plays
// at once; see GltfAnimationClip), and this component, after the animator has run each frame, poses
// the nodes from the clip of the animator's current state. Scripts play another animation by name with
// the animator's Play. Depends on Animation (Animator) and Core.
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Gltf;

/// <summary>Poses a glTF model from the animation its animator's current state names.</summary>
public sealed class GltfAnimationPlayer : ScriptComponent
{
    private readonly Dictionary<int, GltfAnimationClip> _byHash = new();
    private GltfAnimationClip[] _clips = [];

    /// <summary>The model's clips in file order.</summary>
    public IReadOnlyList<GltfAnimationClip> clips => _clips;

    /// <summary>The animator whose state picks the animation.</summary>
    public Animator? animator { get; private set; }

    internal void Setup(Animator driver, GltfAnimationClip[] all)
    {
        animator = driver;
        _clips = all;
        _byHash.Clear();
        foreach (var c in all) _byHash[Animator.StringToHash(c.name)] = c;
    }

    protected internal override void LateUpdate()
    {
        if (animator is not { destroyed: false } a || a.layerCount == 0) return;
        var info = a.GetCurrentAnimatorStateInfo(0);
        if (!_byHash.TryGetValue(info.shortNameHash, out var clip)) return;
        float t = info.normalizedTime;
        float phase = t - MathF.Floor(t);
        clip.Sample(phase * clip.length);
    }
}

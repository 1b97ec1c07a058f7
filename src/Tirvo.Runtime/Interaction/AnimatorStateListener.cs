// An animation state-machine behaviour that turns the animator's state-entered and state-exited
// notifications into typed events for hot-update modules (scripts can read the events and empty
// them, but cannot subscribe: the callbacks take a value record). The animator that plays the
// controller holds the instances; callers find them with GetStateMachineBehaviour(s). Events are
// null until the first add and are not emptied when the behaviour goes away.
// Depends on the engine's Animation layer (StateMachineBehaviour, AnimatorStateInfo, AnimatorEvent).
using Tirvo.Engine.Animation;

using Tirvo.Engine.Core;

namespace Tirvo.Runtime.Interaction;

/// <summary>Reports that an animation state carrying it was entered or exited.</summary>
public class AnimatorStateListener : StateMachineBehaviour
{
    /// <summary>Callbacks for the end of a state; null until the first add.</summary>
    public AnimatorStateEvent? onStateExit { get; set; }

    /// <summary>Callbacks for the beginning of a state; null until the first add.</summary>
    public AnimatorStateEvent? onStateEnter { get; set; }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var e = onStateEnter;
        if (e == null) return;
        e.Invoke(stateInfo, layerIndex);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var e = onStateExit;
        if (e == null) return;
        e.Invoke(stateInfo, layerIndex);
    }

    public void AddStateEnterListener(Action<AnimatorStateInfo, int> action)
    {
        onStateEnter ??= new AnimatorStateEvent();
        onStateEnter.AddListener(action);
    }

    public void AddStateExitListener(Action<AnimatorStateInfo, int> action)
    {
        onStateExit ??= new AnimatorStateEvent();
        onStateExit.AddListener(action);
    }

    /// <summary>Empties <see cref="onStateEnter"/>; <paramref name="action"/> is not used, any value (null too) removes every callback.</summary>
    public void RemoveAllStateEnterListener(Action<AnimatorStateInfo, int>? action) => onStateEnter?.RemoveAllListeners();

    /// <summary>Empties <see cref="onStateExit"/>; <paramref name="action"/> is not used, any value (null too) removes every callback.</summary>
    public void RemoveAllStateExitListener(Action<AnimatorStateInfo, int>? action) => onStateExit?.RemoveAllListeners();

    /// <summary>The typed event of an animation-state notification: the state-info record and the layer index.</summary>
    public class AnimatorStateEvent : TypedEvent<AnimatorStateInfo, int>
    {
        public AnimatorStateEvent()
            : base()
        {
        }
    }
}

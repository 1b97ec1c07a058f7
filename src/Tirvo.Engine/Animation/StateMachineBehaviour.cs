// The base of behaviours placed on animator states: the animator calls them when it begins
// evaluating a state, on each later frame of it, and when it finishes evaluating it. Each
// callback is guarded by the animator: an exception becomes one exception entry in the log.
namespace Tirvo.Engine.Animation;

/// <summary>A behaviour on an animator state that the animator notifies as the state is entered, updated and exited.</summary>
public abstract class StateMachineBehaviour
{
    /// <summary>The animator begins evaluating a state that carries this behaviour.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Each frame between the state's entry and exit frames.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The animator finishes evaluating the state.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

// Kinds of animator parameters. Depends on nothing.
namespace Tirvo.Engine.Animation;

/// <summary>The kind of value an animator parameter holds.</summary>
public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition using it resets when it fires.</summary>
    Trigger,
}

// Which sides of a character controller touched something during one Move. Depends on nothing.
namespace Tirvo.Engine.Physics;

/// <summary>The sides of a character controller's capsule that touched colliders in a move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

// Lets a layer that sees both the binding and an engine type add script members to that type, where
// the engine layer cannot name the binding's types (a Lua table argument, the calling environment).
namespace Tirvo.Scripting;

/// <summary>Marks an exported static class whose public static methods are also static members of <see cref="Target"/>'s script table, as further overloads beside its own.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaMembersOfAttribute : Attribute
{
    public LuaMembersOfAttribute(Type target) => Target = target;

    public Type Target { get; }
}

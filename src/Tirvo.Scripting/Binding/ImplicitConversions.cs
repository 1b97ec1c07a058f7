// A packed value passed where a member takes another value type that the value's type converts to
// implicitly (an engine Color where a Color32 is taken): the conversion the type itself declares is
// applied, as C# would, so members that take unexported value types stay callable from scripts.
using System.Collections.Concurrent;
using System.Reflection;

namespace Tirvo.Scripting.Binding;

/// <summary>The implicit conversion operators between value types, found once per pair.</summary>
internal static class ImplicitConversions
{
    private static readonly ConcurrentDictionary<(Type From, Type To), MethodInfo?> s_found = new();

    /// <summary>The operator that converts <paramref name="from"/> to <paramref name="to"/>, or null when there is none.</summary>
    public static MethodInfo? Find(Type from, Type to) =>
        from == to || !to.IsValueType ? null : s_found.GetOrAdd((from, to), static key => Search(key.From, key.To));

    /// <summary>The packed value at idx converted to <paramref name="to"/>, or null when it is no packed value with such a conversion.</summary>
    public static object? ReadConverted(IntPtr L, int idx, Type to)
    {
        if (PackedValues.ById(PackedValues.IdAt(L, idx)) is not { } codec || Find(codec.Type, to) is not { } op)
            return null;
        return codec.ReadBoxed(L, idx) is { } value ? op.Invoke(null, [value]) : null;
    }

    private static MethodInfo? Search(Type from, Type to)
    {
        foreach (var owner in new[] { from, to })
            foreach (var m in owner.GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (m.Name == "op_Implicit" && m.ReturnType == to && m.GetParameters() is [{ } p] && p.ParameterType == from)
                    return m;
        return null;
    }
}

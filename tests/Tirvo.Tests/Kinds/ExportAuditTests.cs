// Every readable member that the export lists give scripts must hand back something a script can
// use: a number, a string, a boolean, an exported type (or one with an exported base or
// interface), an enumeration scripts can name, or a collection of such. The walk follows the
// binding's own rules: public instance and static properties with a getter and fields, declared on
// the exported type or on an exported base, minus withheld members. The platform library's 4x4
// matrix is left to the engine's own matrix type, which takes its place in these members.
using System.Reflection;
using Tirvo.Runtime;
using Tirvo.Runtime.ScriptApi;
using Tirvo.Scripting;
using Tirvo.Scripting.Binding;

namespace Tirvo.Tests.Kinds;

public sealed class ExportAuditTests
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> ExportedTypes() =>
        ExampleGenConfig.LuaCallKald.Concat(ExampleGenConfig.ReflectionUse).Concat(RuntimeExports.OwnTypes)
            .Where(t => !typeof(Delegate).IsAssignableFrom(t)).Distinct();

    /// <summary>True when a value of static type <paramref name="t"/> reaches a script as something it can use.</summary>
    private static bool Usable(Type t, LuaExports exports)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        if (t.IsPrimitive || t == typeof(string) || t == typeof(decimal) || t == typeof(object)) return true;
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaTable) || t == typeof(LuaFunction)) return true;
        if (t.IsEnum) return exports.IsExported(t);
        for (var b = t; b != null; b = b.BaseType)
            if (exports.IsExported(b)) return true;
        if (t.GetInterfaces().Any(exports.IsExported)) return true;
        return CollectionAccessor.ElementType(t) is { } element && Usable(element, exports);
    }

    private static bool AwaitsEngineMatrix(Type t) => (CollectionAccessor.ElementType(t) ?? t) == typeof(System.Numerics.Matrix4x4);

    private static IEnumerable<(Type Owner, MemberInfo Member, Type Type)> ReadableMembers(LuaExports exports)
    {
        foreach (var type in ExportedTypes())
        {
            var withheld = ExampleGenConfig.BlackList.Where(e => e.Count == 2 && e[0] == type.FullName).Select(e => e[1]).ToHashSet();
            for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                if (t != type && !exports.IsExported(t)) continue;
                foreach (var p in t.GetProperties(Declared))
                {
                    if (p.GetGetMethod() is not { } getter || p.GetIndexParameters().Length > 0 || withheld.Contains(p.Name)) continue;
                    if (t != type && getter.IsStatic) continue;
                    if (!MemberCompiler.IsBindableType(p.PropertyType)) continue;
                    yield return (type, p, p.PropertyType);
                }
                foreach (var f in t.GetFields(Declared))
                {
                    if (withheld.Contains(f.Name) || (t != type && f.IsStatic) || !MemberCompiler.IsBindableType(f.FieldType)) continue;
                    if (type.IsEnum) continue;
                    yield return (type, f, f.FieldType);
                }
            }
        }
    }

    [Fact]
    public void Every_readable_exported_member_returns_a_value_scripts_can_use()
    {
        RuntimeExports.EnsureRegistered();
        var exports = LuaExports.Default;
        var unusable = ReadableMembers(exports)
            .Where(m => !Usable(m.Type, exports) && !AwaitsEngineMatrix(m.Type))
            .Select(m => $"{m.Owner.Name}.{m.Member.Name}: {m.Type}")
            .Distinct().OrderBy(s => s, StringComparer.Ordinal).ToList();
        Assert.True(unusable.Count == 0, unusable.Count + " readable members return types scripts cannot use:\n" + string.Join("\n", unusable));
    }
}

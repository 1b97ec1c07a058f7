/*
 * Loads each listed assembly by name, walks the public members its exported types declare and
 * collects those whose signature mentions a System.Numerics twin. Numerics judges a single type,
 * looking inside arrays, references and generic arguments. Offenders are gathered first, so one
 * failure lists them together.
 */
using System.Reflection;

namespace Tirvo.Tests.Mathematics;

/// <summary>The public API of the engine, runtime and desktop speaks the engine's vectors, quaternion and matrix, never their System.Numerics twins.</summary>
public sealed class PublicApiValueTypeTests
{
    public static TheoryData<string> Assemblies => new() { "Tirvo.Engine", "Tirvo.Runtime", "Tirvo.Desktop" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_public_member_takes_or_gives_a_System_Numerics_value(string assembly)
    {
        // DeclaredOnly reports a member at the type that declares it, not again at each subclass.
        const BindingFlags Visible = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new List<string>();
        foreach (var type in Assembly.Load(assembly).GetExportedTypes())
        {
            foreach (var member in type.GetMembers(Visible))
            {
                // Implicit conversions are exempt because they must name the twin they convert to
                // or from. Constructors count through their parameters; events and nested types
                // yield nothing here.
                IEnumerable<Type> types = member switch
                {
                    FieldInfo f => [f.FieldType],
                    PropertyInfo p => [p.PropertyType],
                    MethodBase m when !(m.IsSpecialName && m.Name.StartsWith("op_Implicit", StringComparison.Ordinal)) =>
                        m.GetParameters().Select(p => p.ParameterType).Concat(m is MethodInfo mi ? [mi.ReturnType] : []),
                    _ => [],
                };
                if (types.Any(Numerics))
                    found.Add($"{type.FullName}.{member.Name}");
            }
        }
        Assert.Empty(found);
    }

    private static readonly HashSet<string> Twins = ["Vector2", "Vector3", "Vector4", "Quaternion", "Matrix4x4"];

    /// <summary>
    /// For List&lt;Vector3[]&gt;, the generic argument is checked recursively and its array
    /// stripped, so the inner Vector3 is found.
    /// </summary>
    private static bool Numerics(Type t)
    {
        while (t.HasElementType)
            t = t.GetElementType()!;
        return (t.Namespace == "System.Numerics" && Twins.Contains(t.Name)) || (t.IsGenericType && t.GetGenericArguments().Any(Numerics));
    }
}

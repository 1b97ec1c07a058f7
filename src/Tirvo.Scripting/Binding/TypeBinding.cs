// Decides which members of an exported type scripts see (declared on it or on exported bases, never
// System.Object's, never withheld ones, plus extension methods of exported static classes and the static
// methods of the exported static classes that declare themselves its companions) and compiles them.
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tirvo.Scripting.Binding;

/// <summary>A script-visible member: its name, its registry id and the call shape the Lua trampoline is built for.</summary>
internal sealed record BoundMember(string Name, int Id, int LuaArgs, int Results);

/// <summary>The compiled members of one exported type, grouped the way its metatables use them.</summary>
internal sealed class TypeBinding
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out, because Build climbs the base chain itself and
    /// checks each level against the withheld set of the type that declares it.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>No members: the binding of collections whose type itself is not exported.</summary>
    public static TypeBinding Empty { get; } = new();

    public string Name { get; private init; } = "";
    public List<BoundMember> InstanceMethods { get; } = new();
    public List<BoundMember> InstanceGetters { get; } = new();
    public List<BoundMember> InstanceSetters { get; } = new();
    public List<BoundMember> StaticMethods { get; } = new();
    public List<BoundMember> StaticGetters { get; } = new();
    public List<BoundMember> StaticSetters { get; } = new();

    /// <summary>Operator methods, named by the Lua metamethod they become (__add, __eq, ...).</summary>
    public List<BoundMember> Operators { get; } = new();

    /// <summary>
    /// A C# operator missing from this map gets no metamethod: it is a special name, so Build drops
    /// it. Lua needs no entry for != or &gt;, since it negates __eq for ~= and evaluates a &gt; b
    /// as b &lt; a.
    /// </summary>
    private static readonly Dictionary<string, string> s_operators = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
        ["op_UnaryNegation"] = "__unm",
    };
    /// <summary>
    /// Null for enums, for abstract types (interfaces and static classes included), when ".ctor" is
    /// withheld, and when no constructor can be bound.
    /// </summary>
    public BoundMember? Constructor { get; private set; }
    /// <summary>
    /// Set only for enums; null for every other type.
    /// </summary>
    public KeyValuePair<string, long>[]? EnumValues { get; private set; }

    /// <summary>
    /// Collects members by name first and compiles them at the end, because overload groups,
    /// shadowing and lower-case aliases can only be settled once all sources have been seen. Source
    /// order is precedence: the type itself, then its bases from nearest to farthest, then static
    /// classes; the first entry for a name or parameter list wins.
    /// </summary>
    public static TypeBinding Build(ExportedType exported)
    {
        Type type = exported.Type;
        var binding = new TypeBinding { Name = CollectionAccessor.DisplayName(type) };
        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            binding.EnumValues = new KeyValuePair<string, long>[names.Length];
            // Goes by name rather than by value, so two names that share a number each get their
            // own entry.
            for (int i = 0; i < names.Length; i++)
                binding.EnumValues[i] = new(names[i], Convert.ToInt64(Enum.Parse(type, names[i]), System.Globalization.CultureInfo.InvariantCulture));
            return binding;
        }

        var instanceMethods = new Dictionary<string, List<(MethodInfo Method, bool Extension)>>(StringComparer.Ordinal);
        var staticMethods = new Dictionary<string, List<(MethodInfo Method, bool Extension)>>(StringComparer.Ordinal);
        var instanceGet = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        var instanceSet = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        var staticGet = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        var staticSet = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        var operators = new Dictionary<string, List<(MethodInfo Method, bool Extension)>>(StringComparer.Ordinal);

        // Runs from derived to base, which the keep-first rules of TryAdd and AddMethod rely on;
        // reversing it would let base declarations hide overrides.
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            // A base that is not exported contributes nothing, but the walk goes on, so an
            // exported ancestor above it still adds its members.
            var owner = t == type ? exported : exported.Exports.Find(t);
            if (owner is null)
                continue;
            bool own = t == type;
            foreach (var m in t.GetMethods(Declared))
            {
                // Static members are taken from the type itself only; those of a base are not
                // repeated on derived types.
                if (owner.IsWithheld(m) || (!own && m.IsStatic))
                    continue;
                // Has to come before the special-name filter below, which would discard operators.
                // One that cannot be bound falls through to that filter and is dropped there.
                if (m.IsSpecialName && m.IsStatic && own && s_operators.TryGetValue(m.Name, out var meta) && MemberCompiler.IsBindable(m))
                {
                    AddMethod(operators, m, extension: false, meta);
                    continue;
                }
                // Drops property accessors, since properties are bound below, but keeps the add
                // and remove methods of events: an event Changed is reachable as add_Changed and
                // remove_Changed.
                if (m.IsSpecialName && !IsEventAccessor(t, m, owner))
                    continue;
                if (!MemberCompiler.IsBindable(m))
                    continue;
                AddMethod(m.IsStatic ? staticMethods : instanceMethods, m, extension: false);
            }
            foreach (var p in t.GetProperties(Declared))
            {
                // Indexers are left out here: they take parameters, while a getter or setter is
                // bound by name alone.
                if (owner.Withheld.Contains(p.Name) || p.GetIndexParameters().Length > 0 || !MemberCompiler.IsBindableType(p.PropertyType))
                    continue;
                // Both calls return public accessors only, so a property with a private setter is
                // readable but not writable from scripts.
                var getter = p.GetGetMethod();
                var setter = p.GetSetMethod();
                bool isStatic = (getter ?? setter)?.IsStatic ?? false;
                if (!own && isStatic)
                    continue;
                // Getter and setter are recorded separately, so when a derived type overrides only
                // the getter, the setter still comes from the exported base property.
                if (getter is not null)
                    (isStatic ? staticGet : instanceGet).TryAdd(p.Name, p);
                if (setter is not null)
                    (isStatic ? staticSet : instanceSet).TryAdd(p.Name, p);
            }
            foreach (var f in t.GetFields(Declared))
            {
                if (owner.Withheld.Contains(f.Name) || !MemberCompiler.IsBindableType(f.FieldType) || (!own && f.IsStatic))
                    continue;
                (f.IsStatic ? staticGet : instanceGet).TryAdd(f.Name, f);
                // Readonly and const fields get a getter only.
                if (!f.IsInitOnly && !f.IsLiteral)
                    (f.IsStatic ? staticSet : instanceSet).TryAdd(f.Name, f);
            }
        }

        foreach (var holder in exported.Exports.StaticClasses())
        {
            // The target must be exactly this type, so a companion's methods do not spread to
            // derived types.
            bool companion = holder.Type != type && holder.Type.GetCustomAttribute<LuaMembersOfAttribute>()?.Target == type;
            foreach (var m in holder.Type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (holder.IsWithheld(m) || !MemberCompiler.IsBindable(m))
                    continue;
                // A companion's extension methods are not taken here; they go on to the checks
                // below and become instance methods like those of any other static class.
                if (companion && !m.IsSpecialName && !m.IsDefined(typeof(ExtensionAttribute), false))
                {
                    AddMethod(staticMethods, m, extension: false);
                    continue;
                }
                if (!m.IsDefined(typeof(ExtensionAttribute), false))
                    continue;
                // The first parameter decides who receives the method: one declared on a base
                // class or interface reaches each exported type assignable to it. By-reference
                // receivers are skipped.
                var first = m.GetParameters()[0].ParameterType;
                if (first.IsByRef || !first.IsAssignableFrom(type))
                    continue;
                AddMethod(instanceMethods, m, extension: true);
            }
        }

        // Must precede registration, which iterates these dictionaries and so gives each alias a
        // registry id of its own.
        if (type.IsValueType)
            AddLowerCaseNames(instanceMethods, instanceGet, instanceSet, staticMethods, staticGet, staticSet);

        string prefix = binding.Name + ".";
        // The argument base is the Lua index of the first real argument: 2 where self occupies
        // index 1, and 1 for static members.
        foreach (var (name, group) in instanceMethods)
            binding.InstanceMethods.Add(Register(prefix + name, name, CompileGroup(group), argBase: 2));
        foreach (var (name, group) in staticMethods)
            binding.StaticMethods.Add(Register(prefix + name, name, CompileGroup(group), argBase: 1));
        // Operators are static methods whose operands are all parameters, so arguments start at 1.
        // The full name keeps the C# method name while scripts see the metamethod; only __eq sets
        // the mismatch flag.
        foreach (var (name, group) in operators)
            binding.Operators.Add(Register(prefix + group[0].Method.Name, name, CompileGroup(group), argBase: 1, unequalOnMismatch: name == "__eq"));
        foreach (var (name, m) in instanceGet)
            binding.InstanceGetters.Add(Register(prefix + name, name, new[] { MemberCompiler.Getter(m) }, 2));
        foreach (var (name, m) in instanceSet)
            binding.InstanceSetters.Add(Register(prefix + name, name, new[] { MemberCompiler.Setter(m) }, 2));
        foreach (var (name, m) in staticGet)
            binding.StaticGetters.Add(Register(prefix + name, name, new[] { MemberCompiler.Getter(m) }, 1));
        foreach (var (name, m) in staticSet)
            binding.StaticSetters.Add(Register(prefix + name, name, new[] { MemberCompiler.Setter(m) }, 1));

        if (!type.IsAbstract && !exported.Withheld.Contains(".ctor"))
        {
            var ctors = new List<Overload>();
            foreach (var c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
                if (MemberCompiler.IsBindable(c) && !exported.IsWithheld(c))
                    ctors.Add(MemberCompiler.Constructor(c, type));
            // Reflection lists no parameterless constructor for a struct that declares none,
            // although its default value can always be made. Passing null adds that overload, so a
            // struct with only a two-argument constructor ends up with two.
            if (type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
                ctors.Add(MemberCompiler.Constructor(null, type));
            if (ctors.Count > 0)
            {
                var member = new LuaMember(binding.Name, ctors.ToArray(), argBase: 2);
                binding.Constructor = new BoundMember("new", MemberRegistry.Add(member), -1, 1);
            }
        }
        return binding;
    }

    // Engine scripts name the members of values in lower case (r.width, h.point): the engine's own value
    // types declare them so, and the fields and properties of other exported value types are also
    // reachable by their lower-camel names wherever no member already has that name.
    private static void AddLowerCaseNames(params System.Collections.IDictionary[] members)
    {
        // Gathers names from all the dictionaries, methods included, so that an alias cannot
        // collide with an existing member. It is deliberately not extended below: Width in both
        // the getter and setter dictionaries must yield width in both, and recording the first
        // alias would block the second.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in members)
            foreach (string k in d.Keys)
                taken.Add(k);
        for (int i = 1; i < members.Length; i++)
        {
            if (members[i] is not Dictionary<string, MemberInfo> d)
                continue;
            // Iterates a copy because the loop adds entries to the same dictionary.
            foreach (var (name, m) in d.ToArray())
            {
                // Only the first letter changes: Width becomes width, X becomes x, and URL becomes
                // uRL.
                string lower = char.ToLowerInvariant(name[0]) + name[1..];
                if (lower != name && !taken.Contains(lower))
                    d[lower] = m;
            }
        }
    }

    private static bool IsEventAccessor(Type t, MethodInfo m, ExportedType owner)
    {
        foreach (var e in t.GetEvents(Declared))
            if ((e.AddMethod == m || e.RemoveMethod == m) && !owner.Withheld.Contains(e.Name))
                return true;
        return false;
    }

    private static void AddMethod(Dictionary<string, List<(MethodInfo, bool)>> groups, MethodInfo m, bool extension, string? key = null)
    {
        key ??= m.Name;
        if (!groups.TryGetValue(key, out var list))
            groups[key] = list = new();
        // An override or a hiding method on a derived type shadows the base declaration with the same parameters.
        var ps = m.GetParameters();
        // Return types are not compared. If a derived type declares Draw(int), the base's
        // Draw(int) is dropped while its Draw(string) stays as a further overload.
        foreach (var (existing, _) in list)
            if (SameParameters(existing.GetParameters(), ps))
                return;
        list.Add((m, extension));
    }

    private static bool SameParameters(ParameterInfo[] a, ParameterInfo[] b)
    {
        if (a.Length != b.Length)
            return false;
        // Compares exact types, so int and ref int differ; parameter names and default values play
        // no part.
        for (int i = 0; i < a.Length; i++)
            if (a[i].ParameterType != b[i].ParameterType)
                return false;
        return true;
    }

    private static Overload[] CompileGroup(List<(MethodInfo Method, bool Extension)> group)
    {
        var result = new Overload[group.Count];
        for (int i = 0; i < group.Count; i++)
            result[i] = MemberCompiler.Method(group[i].Method, group[i].Extension);
        return result;
    }

    /// <summary>
    /// Needs at least one overload, which holds because AddMethod creates a group only to put a
    /// method in it.
    /// </summary>
    private static BoundMember Register(string fullName, string name, Overload[] overloads, int argBase, bool unequalOnMismatch = false)
    {
        int id = MemberRegistry.Add(new LuaMember(fullName, overloads, argBase) { UnequalOnMismatch = unequalOnMismatch });
        // Trampolines stay variadic: a fixed parameter list would pad missing arguments with nil and
        // hide the argument count that overload choice and arity errors rest on.
        const int luaArgs = -1;
        // The count is fixed only when all overloads agree: results of 1 and 1 give 1, while 1 and
        // 2 give -1, meaning it varies with the overload chosen.
        int results = overloads[0].Results;
        for (int i = 1; i < overloads.Length; i++)
            if (overloads[i].Results != results)
                results = -1;
        return new BoundMember(name, id, luaArgs, results);
    }
}

// The binding lists: exactly the types, delegate bridges and interface bridges scripts may reach.
// Nothing outside these lists is visible through CS, and member lookup never falls back to reflection.
using Tirvo.Scripting.Binding;

namespace Tirvo.Scripting;

/// <summary>The lists that decide which CLR types, callbacks and interfaces scripts may use.</summary>
public sealed class LuaExports
{
    private readonly object _gate = new();
    private readonly Dictionary<Type, ExportedType> _types = new();
    private readonly Dictionary<string, ExportedType> _bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<LuaFunction, Delegate>> _delegateBridges = new();
    private readonly Dictionary<Type, Func<LuaTable, object>> _interfaceBridges = new();
    private readonly List<ExportedType> _staticClasses = new();

    /// <summary>The lists used by environments made with the parameterless constructor.</summary>
    public static LuaExports Default { get; } = new();

    /// <summary>The scripts packaged with the app: asked by <c>require</c> after every loader an environment added, so a launch's own files come first.</summary>
    public CustomLoader? PackagedScripts { get; set; }

    /// <summary>Makes <paramref name="type"/> reachable as <c>CS.SimpleName</c>, its objects as userdata with its members.</summary>
    /// <param name="withheldMembers">Member names declared on the type that scripts must not see.</param>
    public LuaExports ExportType(Type type, params string[] withheldMembers)
    {
        var whole = new List<WithheldMember>();
        foreach (var name in withheldMembers ?? Array.Empty<string>())
            whole.Add(new WithheldMember(name));
        return ExportType(type, whole);
    }

    /// <summary>Makes <paramref name="type"/> reachable as <c>CS.SimpleName</c>, leaving out <paramref name="withheld"/>: whole members, or single overloads named by their parameter types.</summary>
    public LuaExports ExportType(Type type, IEnumerable<WithheldMember> withheld)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(withheld);
        if (type.IsGenericTypeDefinition || type.IsPointer || type.IsByRef || type.IsByRefLike)
            throw new ArgumentException($"type {type} cannot be exported: open generic, pointer, by-ref and ref-struct types have no script form", nameof(type));
        if (type == typeof(object))
            throw new ArgumentException("System.Object cannot be exported", nameof(type));
        lock (_gate)
        {
            // Instances of one generic type share a simple name: the first exported keeps CS.Name`1, the others
            // are reached through the members that hand them out.
            bool named = _bySimpleName.TryGetValue(type.Name, out var existing);
            if (named && existing!.Type != type && !(type.IsConstructedGenericType && existing.Type.IsConstructedGenericType))
                throw new ArgumentException($"cannot export {type.FullName}: {existing.Type.FullName} is already exported as CS.{type.Name}", nameof(type));
            if (_types.ContainsKey(type))
                throw new ArgumentException($"type {type.FullName} is already exported", nameof(type));
            var exported = new ExportedType(this, type, withheld);
            _types.Add(type, exported);
            if (!named)
                _bySimpleName.Add(type.Name, exported);
            if (type.IsAbstract && type.IsSealed)
                _staticClasses.Add(exported);
        }
        return this;
    }

    /// <summary>Registers an exact bridge that turns a script function into a <typeparamref name="TDelegate"/>; use it for callbacks the general bridge refuses (value-type parameters, results).</summary>
    /// <param name="bridge">Builds the delegate around the function; call the function through its allocation-free <c>Invoke</c>/<c>Evaluate</c> overloads.</param>
    public LuaExports ExportDelegate<TDelegate>(Func<LuaFunction, TDelegate> bridge) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(bridge);
        lock (_gate)
            _delegateBridges[typeof(TDelegate)] = fn => bridge(fn);
        return this;
    }

    /// <summary>Registers how a script table becomes a <typeparamref name="TInterface"/> (a hand-written bridge class over <see cref="LuaTable.CallMethod(LuaMethodName)"/>).</summary>
    public LuaExports ExportInterface<TInterface>(Func<LuaTable, TInterface> bridge) where TInterface : class
    {
        ArgumentNullException.ThrowIfNull(bridge);
        if (!typeof(TInterface).IsInterface)
            throw new ArgumentException($"{typeof(TInterface)} is not an interface type", nameof(TInterface));
        lock (_gate)
            _interfaceBridges[typeof(TInterface)] = t => bridge(t);
        return this;
    }

    public bool IsExported(Type type)
    {
        lock (_gate)
            return _types.ContainsKey(type);
    }

    internal ExportedType? Find(Type type)
    {
        lock (_gate)
            return _types.GetValueOrDefault(type);
    }

    internal ExportedType? FindBySimpleName(string name)
    {
        lock (_gate)
            return _bySimpleName.GetValueOrDefault(name);
    }

    internal ExportedType[] StaticClasses()
    {
        lock (_gate)
            return _staticClasses.ToArray();
    }

    internal Func<LuaFunction, Delegate>? FindDelegateBridge(Type delegateType)
    {
        lock (_gate)
            return _delegateBridges.GetValueOrDefault(delegateType);
    }

    internal Func<LuaTable, object>? FindInterfaceBridge(Type interfaceType)
    {
        lock (_gate)
            return _interfaceBridges.GetValueOrDefault(interfaceType);
    }
}

// Script functions turned into delegates. One function maps to one delegate per delegate type (keyed by
// the function's identity, which its registry reference keeps stable), so remove_X finds what add_X got.
// The env holds each until ReleaseCallback, which keeps CallbackCount deterministic.
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Scripting.Binding;

/// <summary>The delegates an environment made from script functions, and the bridges that make them.</summary>
internal sealed class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>?> s_general = new();

    private readonly LuaEnv _env;
    private readonly Dictionary<(IntPtr Function, Type Type), CallbackRecord> _byFunction = new();
    private readonly Dictionary<Delegate, CallbackRecord> _byDelegate = new(ReferenceEqualityComparer.Instance);

    public CallbackTable(LuaEnv env)
    {
        _env = env;
    }

    public int Count => _byDelegate.Count;

    public Delegate GetOrCreate(IntPtr L, int idx, Type delegateType)
    {
        IntPtr identity = lua_topointer(L, idx);
        if (_byFunction.TryGetValue((identity, delegateType), out var existing))
            return existing.Delegate;
        var factory = FactoryFor(delegateType) ?? throw new BadArgumentException(idx, Refusal(delegateType));
        var record = new CallbackRecord(identity, delegateType);
        var fn = new LuaFunction(_env, _env.RefAt(L, idx), record);
        Delegate d;
        try
        {
            d = factory(fn);
        }
        catch
        {
            _env.Unref(fn.Reference);
            throw;
        }
        record.Function = fn;
        record.Delegate = d;
        _byFunction.Add((identity, delegateType), record);
        _byDelegate.Add(d, record);
        return d;
    }

    public void CheckBridgeable(int idx, Type delegateType)
    {
        if (FactoryFor(delegateType) is null)
            throw new BadArgumentException(idx, Refusal(delegateType));
    }

    public bool TryGetFunctionRef(Delegate d, out int reference)
    {
        if (_byDelegate.TryGetValue(d, out var record))
        {
            reference = record.Function.Reference;
            return reference != 0;
        }
        reference = 0;
        return false;
    }

    /// <summary>Releases <paramref name="d"/>; false when this table does not hold it.</summary>
    public bool Release(Delegate d)
    {
        if (!_byDelegate.Remove(d, out var record))
            return false;
        _byFunction.Remove((record.Identity, record.Type));
        int r = record.Function.Reference;
        record.Function.MarkReleased();
        _env.Unref(r);
        return true;
    }

    private Func<LuaFunction, Delegate>? FactoryFor(Type delegateType) =>
        _env.Exports.FindDelegateBridge(delegateType) ?? s_general.GetOrAdd(delegateType, CompileGeneral);

    private static string Refusal(Type t)
    {
        var invoke = t.GetMethod("Invoke");
        string why = invoke is null ? "it is not a delegate type"
            : invoke.ReturnType != typeof(void) ? "it returns a value"
            : invoke.GetParameters().Length > 4 ? "it has more than four parameters"
            : "it has a value-type or by-ref parameter";
        return $"a script function cannot become a {t.Name}: {why} and no exact bridge is exported for it";
    }

    /// <summary>The general bridge: void delegates of up to four reference-type parameters forwarding to LuaFunction.Invoke.</summary>
    private static Func<LuaFunction, Delegate>? CompileGeneral(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.GetMethod("Invoke") is not { } invoke)
            return null;
        if (invoke.ReturnType != typeof(void))
            return null;
        var ps = invoke.GetParameters();
        if (ps.Length > 4)
            return null;
        var types = new Type[ps.Length];
        var parameters = new ParameterExpression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            Type t = ps[i].ParameterType;
            if (t.IsValueType || t.IsByRef || t.IsPointer)
                return null;
            types[i] = t;
            parameters[i] = Expression.Parameter(t, ps[i].Name);
        }
        MethodInfo? target = null;
        foreach (var m in typeof(LuaFunction).GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.Name == nameof(LuaFunction.Invoke) && m.GetParameters().Length == ps.Length && m.ReturnType == typeof(void))
                target = m;
        if (target is null)
            return null;
        if (target.IsGenericMethodDefinition)
            target = target.MakeGenericMethod(types);
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var inner = Expression.Lambda(delegateType, Expression.Call(fn, target, parameters), parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
    }
}

// Script functions turned into delegates. One function maps to one delegate per delegate type (keyed by
// the function's identity, which its registry reference keeps stable), so remove_X finds what add_X got.
// A delegate counts as held while C# code can still reach it (an event list, a field) or until
// ReleaseCallback; once C# has let it go, a sweep releases its function reference. Scripts cannot call
// ReleaseCallback, so this is how a script that unsubscribes (or clears a field) lets its
// environment be disposed.
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Scripting.Binding;

/// <summary>The delegates an environment made from script functions, and the bridges that make them.</summary>
internal sealed class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>?> s_general = new();

    private readonly LuaEnv _env;
    private readonly Dictionary<(IntPtr Function, Type Type), CallbackRecord> _byFunction = new();
    private readonly ConditionalWeakTable<Delegate, CallbackRecord> _byDelegate = new();
    private int _sweepAt = 64;

    public CallbackTable(LuaEnv env)
    {
        _env = env;
    }

    /// <summary>Delegates still reachable from C# (after sweeping those that are not).</summary>
    public int Count
    {
        get
        {
            Sweep();
            return _byFunction.Count;
        }
    }

    /// <summary>Releases the records whose delegates C# no longer reaches; with <paramref name="collect"/>, collects first.</summary>
    public void Sweep(bool collect = false)
    {
        if (_byFunction.Count == 0) return;
        if (collect)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        List<CallbackRecord>? dead = null;
        foreach (var record in _byFunction.Values)
            if (record.Delegate is null) (dead ??= new List<CallbackRecord>()).Add(record);
        if (dead == null) return;
        foreach (var record in dead) Drop(record);
    }

    public Delegate GetOrCreate(IntPtr L, int idx, Type delegateType)
    {
        IntPtr identity = lua_topointer(L, idx);
        if (_byFunction.TryGetValue((identity, delegateType), out var existing))
        {
            if (existing.Delegate is { } alive) return alive;
            Drop(existing);
        }
        if (_byFunction.Count >= _sweepAt)
        {
            Sweep();
            _sweepAt = Math.Max(64, _byFunction.Count * 2);
        }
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
        record.Hold(d);
        _byFunction.Add((identity, delegateType), record);
        _byDelegate.AddOrUpdate(d, record);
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
        if (!_byDelegate.TryGetValue(d, out var record) || record.Function.Reference == 0)
            return false;
        _byDelegate.Remove(d);
        Drop(record);
        return true;
    }

    private void Drop(CallbackRecord record)
    {
        _byFunction.Remove((record.Identity, record.Type));
        int r = record.Function.Reference;
        if (r == 0) return;
        record.Function.MarkReleased();
        _env.Unref(r);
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

// Arrays, lists and read-only lists reach scripts as indexable userdata. Indexes are 0-based, as in
// C#: a[0] is the first element, #a the count, a[#a] = v appends to a resizable list. Reading past
// the end gives nil (as a Lua table would); writing outside the collection is a script error.
namespace Tirvo.Scripting.Binding;

/// <summary>Length, element read and element write of one collection type, for its metatable.</summary>
internal abstract class CollectionAccessor
{
    private static readonly TypeRegistry<CollectionAccessor> s_accessors = new();

    public int Id { get; private set; }

    /// <summary>The element type's name for messages ("List&lt;Int32&gt;").</summary>
    public string Name { get; protected init; } = "";

    public abstract int Count(object o);

    /// <summary>Pushes element <paramref name="index"/>, or nil past the end; returns 1.</summary>
    public abstract void Push(LuaEnv env, IntPtr L, object o, long index);

    /// <summary>Stores the value at <paramref name="valueIdx"/> as element <paramref name="index"/>.</summary>
    public abstract void Set(LuaEnv env, IntPtr L, object o, long index, int valueIdx);

    /// <summary>The element type of a one-dimensional array, list or read-only list, or null for anything else.</summary>
    public static Type? ElementType(Type t)
    {
        if (t.IsArray)
            return t.GetArrayRank() == 1 && !t.GetElementType()!.IsPointer ? t.GetElementType() : null;
        if (t == typeof(string))
            return null;
        Type? readOnly = null;
        foreach (var i in Candidates(t))
        {
            if (!i.IsGenericType)
                continue;
            var def = i.GetGenericTypeDefinition();
            if (def == typeof(IList<>))
                return i.GetGenericArguments()[0];
            if (def == typeof(IReadOnlyList<>))
                readOnly ??= i.GetGenericArguments()[0];
        }
        return readOnly;
    }

    private static IEnumerable<Type> Candidates(Type t)
    {
        if (t.IsInterface)
            yield return t;
        foreach (var i in t.GetInterfaces())
            yield return i;
    }

    /// <summary>The accessor for collections of type <paramref name="t"/>, or null when it is no collection.</summary>
    public static CollectionAccessor? For(Type t) =>
        s_accessors.For(t, static (type, id) =>
        {
            var element = ElementType(type);
            if (element is null || !MemberCompiler.IsBindableType(element))
                return null;
            var accessor = (CollectionAccessor)Activator.CreateInstance(typeof(ListAccessor<>).MakeGenericType(element), type)!;
            accessor.Id = id;
            return accessor;
        });

    public static CollectionAccessor Get(int id) => s_accessors.ById(id)!;

    /// <summary>A readable name for a CLR type in messages: List&lt;Int32&gt;, Camera[].</summary>
    public static string DisplayName(Type t)
    {
        if (t.IsArray)
            return DisplayName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType)
            return t.Name;
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        var args = t.GetGenericArguments();
        var parts = new string[args.Length];
        for (int i = 0; i < args.Length; i++)
            parts[i] = DisplayName(args[i]);
        return name + "<" + string.Join(", ", parts) + ">";
    }
}

/// <summary>The accessor for arrays and lists of <typeparamref name="T"/>.</summary>
internal sealed class ListAccessor<T> : CollectionAccessor
{
    public ListAccessor(Type collectionType)
    {
        Name = DisplayName(collectionType);
    }

    public override int Count(object o) => o switch
    {
        T[] a => a.Length,
        IList<T> l => l.Count,
        IReadOnlyList<T> r => r.Count,
        _ => 0,
    };

    public override void Push(LuaEnv env, IntPtr L, object o, long index)
    {
        int n = Count(o);
        if (index < 0 || index >= n)
        {
            Interop.LuaNative.lua_pushnil(L);
            return;
        }
        T value = o switch
        {
            T[] a => a[index],
            IList<T> l => l[(int)index],
            _ => ((IReadOnlyList<T>)o)[(int)index],
        };
        LuaMarshal.Push(env, L, value);
    }

    public override void Set(LuaEnv env, IntPtr L, object o, long index, int valueIdx)
    {
        T value = LuaMarshal.ReadValue<T>(env, L, valueIdx);
        switch (o)
        {
            case T[] a:
                if ((ulong)index >= (ulong)a.Length)
                    throw OutOfRange(index, a.Length);
                a[index] = value;
                return;
            case IList<T> l when !l.IsReadOnly:
                int n = l.Count;
                if (index == n && !(l is System.Collections.IList { IsFixedSize: true }))
                    l.Add(value);
                else if ((ulong)index < (ulong)n)
                    l[(int)index] = value;
                else
                    throw OutOfRange(index, n);
                return;
            default:
                throw new InvalidOperationException($"cannot set an element of {Name}: the collection is read-only");
        }
    }

    private InvalidOperationException OutOfRange(long index, int count) =>
        new($"index {index} is out of range for {Name} of {count} element(s) (indexes start at 0)");
}

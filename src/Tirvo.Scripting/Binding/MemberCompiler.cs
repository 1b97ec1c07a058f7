// Compiles members of exported types into accessors that read straight from the Lua stack and push
// straight back, once per member; a script call then runs one delegate and no reflection.
using System.Linq.Expressions;
using System.Reflection;

namespace Tirvo.Scripting.Binding;

/// <summary>Builds the compiled accessors (expression trees) for methods, constructors, fields and properties.</summary>
internal static class MemberCompiler
{
    /// <summary>
    /// These handles are resolved once, when the type is first used, and go into the trees as
    /// direct calls, so a compiled accessor does no lookup when it runs.
    /// </summary>
    private static readonly MethodInfo s_readDouble = Get(nameof(LuaMarshal.ReadDouble));
    private static readonly MethodInfo s_readInteger = Get(nameof(LuaMarshal.ReadInteger));
    private static readonly MethodInfo s_readIntegerIn = Get(nameof(LuaMarshal.ReadIntegerIn));
    private static readonly MethodInfo s_readUInt64 = Get(nameof(LuaMarshal.ReadUInt64));
    private static readonly MethodInfo s_readSingle = Get(nameof(LuaMarshal.ReadSingle));
    private static readonly MethodInfo s_readDecimal = Get(nameof(LuaMarshal.ReadDecimal));
    private static readonly MethodInfo s_readBoolean = Get(nameof(LuaMarshal.ReadBoolean));
    private static readonly MethodInfo s_readString = Get(nameof(LuaMarshal.ReadString));
    private static readonly MethodInfo s_readTable = Get(nameof(LuaMarshal.ReadTable));
    private static readonly MethodInfo s_readFunction = Get(nameof(LuaMarshal.ReadFunction));
    private static readonly MethodInfo s_readDelegate = Get(nameof(LuaMarshal.ReadDelegate));
    private static readonly MethodInfo s_readAny = Get(nameof(LuaMarshal.ReadAny));
    private static readonly MethodInfo s_readAs = Get(nameof(LuaMarshal.ReadAs));
    private static readonly MethodInfo s_readSelf = Get(nameof(LuaMarshal.ReadSelf));
    private static readonly MethodInfo s_readParams = Get(nameof(LuaMarshal.ReadParams));
    private static readonly MethodInfo s_pushNumber = Get(nameof(LuaMarshal.PushNumber));
    private static readonly MethodInfo s_pushInteger = Get(nameof(LuaMarshal.PushInteger));
    private static readonly MethodInfo s_pushUInt64 = Get(nameof(LuaMarshal.PushUInt64));
    private static readonly MethodInfo s_pushBoolean = Get(nameof(LuaMarshal.PushBoolean));
    private static readonly MethodInfo s_pushString = Get(nameof(LuaMarshal.PushString));
    private static readonly MethodInfo s_pushReadOnly = Get(nameof(LuaMarshal.PushReadOnly));
    /// <summary>
    /// PushValue is an instance method of LuaEnv, so Get, which searches only the static methods of
    /// LuaMarshal, cannot find it.
    /// </summary>
    private static readonly MethodInfo s_pushValue = typeof(LuaEnv).GetMethod(nameof(LuaEnv.PushValue), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;

    /// <summary>
    /// Looks up by name alone, so a LuaMarshal method named above must stay without overloads: a
    /// second one makes GetMethod throw AmbiguousMatchException and this type's initializer fail.
    /// </summary>
    private static MethodInfo Get(string name) =>
        typeof(LuaMarshal).GetMethod(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!;

    /// <summary>Whether a signature can be bound at all (no pointers, ref structs or open generics).</summary>
    public static bool IsBindable(MethodBase m)
    {
        // An open generic method, or a method of an open generic type, has no concrete types to
        // build a call from.
        if (m.ContainsGenericParameters)
            return false;
        foreach (var p in m.GetParameters())
            if (!IsBindableType(p.ParameterType))
                return false;
        // A constructor is not a MethodInfo and passes once its parameters do; for a method the
        // return type must be pushable too, unless it is void.
        return m is not MethodInfo mi || mi.ReturnType == typeof(void) || IsBindableType(mi.ReturnType);
    }

    /// <summary>
    /// A by-ref type is judged by what it refers to, because Parameters gives such an argument a
    /// local of the element type: ref int passes, ref Span&lt;byte&gt; does not.
    /// </summary>
    public static bool IsBindableType(Type t)
    {
        if (t.IsByRef)
            t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsFunctionPointer;
    }

    /// <summary>
    /// The accessor under construction: the three parameters of the Invoker delegate, the locals,
    /// and the statements in the order they will run. The helpers append to Body as they go, so the
    /// order in which they are called is the order of execution.
    /// </summary>
    private sealed class Frame
    {
        public readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
        public readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
        public readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");
        public readonly List<ParameterExpression> Vars = new();
        public readonly List<Expression> Body = new();

        /// <summary>
        /// Set by Self when self was copied out of a packed userdata; while it is null, WriteBack
        /// adds nothing.
        /// </summary>
        public ParameterExpression? PackedSelf;

        /// <summary>Stores a packed self back into its userdata after a member that may change it.</summary>
        public void WriteBack()
        {
            if (PackedSelf is { } self)
                Body.Add(Expression.Call(PackedValues.Method(self.Type, nameof(Packed<int>.WriteSelf)), L, self));
        }

        /// <summary>
        /// The last expression of a block is its value, so result becomes the accessor's return
        /// value: the number of values it pushed. NativeEntries.CallMember adds one for the status
        /// boolean below them.
        /// </summary>
        public Invoker Compile(Expression result)
        {
            Body.Add(result);
            return Expression.Lambda<Invoker>(Expression.Block(Vars, Body), L, Env, Argc).Compile();
        }
    }

    /// <summary>
    /// Emits self, argument reads, the call, the push of its result, the store back of self, then
    /// the pushes of ref and out values. For an instance method bool TryGet(int key, out string
    /// text), key is read at index 2, Min and Max are 1, and the script gets the bool and then the
    /// string, 2 results.
    /// </summary>
    public static Overload Method(MethodInfo m, bool extension)
    {
        var f = new Frame();
        var ps = m.GetParameters();
        Expression? self = null;
        int start = 0;
        if (extension)
        {
            // Reflection shows an extension method as static with self as its first parameter.
            // Reading that one as self and starting at 1 keeps it out of the argument kinds and
            // counts.
            self = Self(f, ps[0].ParameterType);
            start = 1;
        }
        else if (!m.IsStatic)
            self = Self(f, m.DeclaringType!);
        // Self takes stack index 1 for instance and extension methods, which moves their first
        // argument to 2; a plain static method has its first argument at 1.
        int argBase = m.IsStatic && !extension ? 1 : 2;
        var args = new List<Expression>();
        if (extension)
            args.Add(self!);
        var shape = Parameters(f, ps, start, argBase, args, out var byRefs);
        Expression call = m.IsStatic ? Expression.Call(m, args) : Expression.Call(self!, m, args);
        int results = byRefs.Count;
        if (m.ReturnType == typeof(void))
            f.Body.Add(call);
        else
        {
            var r = Expression.Variable(m.ReturnType, "result");
            f.Vars.Add(r);
            f.Body.Add(Expression.Assign(r, call));
            f.Body.Add(Push(f, r));
            results++;
        }
        // The call worked on a local copy, so a change would be lost without this. A packed self
        // goes to an extension method by value, which leaves the local unchanged and nothing to
        // store.
        if (!m.IsStatic && !extension && !IsReadOnly(m))
            f.WriteBack();
        // Ref and out values follow the return value in declaration order; results already counts
        // them.
        foreach (var v in byRefs)
            f.Body.Add(Push(f, v));
        var invoke = f.Compile(Expression.Constant(results));
        return new Overload(invoke, shape.Kinds, shape.Types, shape.Min, shape.Max, results);
    }

    /// <summary>
    /// A null constructor stands for the parameterless creation of type, such as the zeroed value
    /// of a struct that declares no constructor. Script arguments start at index 2.
    /// </summary>
    public static Overload Constructor(ConstructorInfo? c, Type type)
    {
        var f = new Frame();
        var args = new List<Expression>();
        var shape = c is null
            ? new Shape(Array.Empty<ParamKind>(), Array.Empty<Type>(), 0, 0)
            : Parameters(f, c.GetParameters(), 0, 2, args, out _);
        Expression created = c is null ? Expression.New(type) : Expression.New(c, args);
        f.Body.Add(Push(f, created));
        var invoke = f.Compile(Expression.Constant(1));
        return new Overload(invoke, shape.Kinds, shape.Types, shape.Min, shape.Max, 1);
    }

    public static Overload Getter(MemberInfo member)
    {
        var f = new Frame();
        bool isStatic = IsStatic(member);
        Expression? self = isStatic ? null : Self(f, member.DeclaringType!);
        // A const is read now and baked into the accessor. Its type is given explicitly because a
        // null string const would otherwise be typed as object, and Push chooses by static type.
        // Static members pass a null self, as Expression.Field and Expression.Property require.
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } fi => Expression.Constant(fi.GetValue(null), fi.FieldType),
            FieldInfo fi => Expression.Field(self, fi),
            PropertyInfo pi => Expression.Property(self, pi),
            _ => throw new ArgumentException(member.ToString()),
        };
        f.Body.Add(Push(f, value));
        var invoke = f.Compile(Expression.Constant(1));
        return new Overload(invoke, Array.Empty<ParamKind>(), Array.Empty<Type>(), 0, 0, 1);
    }

    public static Overload Setter(MemberInfo member)
    {
        var f = new Frame();
        bool isStatic = IsStatic(member);
        Expression? self = isStatic ? null : Self(f, member.DeclaringType!);
        Type type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        // Only builds the read; it runs inside the assignment below, after self has been read, so
        // a bad self is reported before a bad value.
        var value = Read(f, type, Expression.Constant(isStatic ? 1 : 2), member.Name);
        Expression target = member is FieldInfo field ? Expression.Field(self, field) : Expression.Property(self, (PropertyInfo)member);
        f.Body.Add(Expression.Assign(target, value));
        // For a packed struct the assignment changed only the local copy, so it must be stored
        // back; for classes and boxed structs this adds nothing.
        f.WriteBack();
        var invoke = f.Compile(Expression.Constant(0));
        return new Overload(invoke, Array.Empty<ParamKind>(), Array.Empty<Type>(), 0, 1, 0);
    }

    // Members of readonly structs and readonly members cannot change self: no store back needed.
    // A member typed as a read-only view may hand out a list the engine still writes: scripts must not write it either.
    private static bool IsReadOnlyView(Type t)
    {
        if (!t.IsGenericType)
            return false;
        // Compares the declared generic type exactly, not the runtime object: a List<int> returned
        // through a member typed IReadOnlyList<int> counts as a view, one typed List<int> does
        // not.
        var def = t.GetGenericTypeDefinition();
        return def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(System.Collections.ObjectModel.ReadOnlyCollection<>);
    }

    /// <summary>
    /// The C# compiler puts this attribute on a readonly struct and on a single readonly method.
    /// Without either, the method is taken to change self, which costs at most a needless store
    /// back.
    /// </summary>
    private static bool IsReadOnly(MethodInfo m) =>
        m.DeclaringType!.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false)
        || m.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false);

    /// <summary>
    /// A property may lack a getter or a setter, so whichever exists decides.
    /// </summary>
    private static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo fi => fi.IsStatic,
        PropertyInfo pi => (pi.GetMethod ?? pi.SetMethod)!.IsStatic,
        _ => false,
    };

    private static Expression Self(Frame f, Type type)
    {
        if (type.IsValueType && PackedValues.For(type) is not null)
        {
            // A packed value is copied out of its userdata; members that change it store it back (WriteBack).
            var self = Expression.Variable(type, "self");
            // A local gives the member an address to work on, and WriteBack later reads the same
            // local. The read joins Body at once, so it runs before any argument is read.
            f.Vars.Add(self);
            f.Body.Add(Expression.Assign(self, Expression.Call(PackedValues.Method(type, nameof(Packed<int>.ReadSelf)), f.Env, f.L)));
            f.PackedSelf = self;
            return self;
        }
        // This read is not added to Body but runs wherever the returned expression is placed, so
        // callers must place it only once.
        var obj = Expression.Call(s_readSelf, f.Env, f.L, Expression.Constant(type, typeof(Type)));
        // Unbox (not unbox-copy) so members of an exported struct act on the boxed value the userdata holds.
        return type.IsValueType ? Expression.Unbox(obj, type) : Expression.Convert(obj, type);
    }

    /// <summary>
    /// Kinds and Types hold one entry for each fixed script argument, leaving out injected LuaEnv,
    /// out and params parameters. Min and Max count script arguments without self, and Max is
    /// int.MaxValue when there is a params array.
    /// </summary>
    private readonly record struct Shape(ParamKind[] Kinds, Type[] Types, int Min, int Max);

    /// <summary>
    /// Builds the call's arguments and the shape used to pick an overload. pos is a stack index and
    /// moves only for parameters the script supplies. For a static F(LuaEnv env, int a, out int b,
    /// float c = 1), a is read at 1 and c at 2, giving Min 1 and Max 2.
    /// </summary>
    private static Shape Parameters(Frame f, ParameterInfo[] ps, int start, int argBase, List<Expression> args, out List<ParameterExpression> byRefs)
    {
        byRefs = new List<ParameterExpression>();
        var kinds = new List<ParamKind>();
        var types = new List<Type>();
        int min = 0, max = 0;
        int pos = argBase;
        for (int i = start; i < ps.Length; i++)
        {
            var p = ps[i];
            Type t = p.ParameterType;
            // The calling environment, for members that build script values (new tables); never a script argument.
            if (t == typeof(LuaEnv))
            {
                args.Add(f.Env);
                continue;
            }
            // The local is passed by reference, so after the call it holds what the method wrote,
            // ready for Method to push.
            if (t.IsByRef)
            {
                var elem = t.GetElementType()!;
                var v = Expression.Variable(elem, p.Name);
                f.Vars.Add(v);
                byRefs.Add(v);
                args.Add(v);
                // An out parameter takes no script argument. A ref or in parameter does, and its
                // local must be filled before the call; both are also pushed back as results.
                if (!p.IsOut)
                {
                    f.Body.Add(Expression.Assign(v, Optional(f, p, elem, pos)));
                    kinds.Add(KindOf(elem));
                    types.Add(elem);
                    max++;
                    if (!p.IsOptional)
                        min = max;
                    pos++;
                }
                continue;
            }
            // The array takes everything from pos up to argc. Min stays as it was, so a static
            // Log(string format, params object[] rest) has Min 1, no upper limit and a single
            // kind, String.
            if (i == ps.Length - 1 && t.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                var elem = t.GetElementType()!;
                args.Add(Expression.Call(s_readParams.MakeGenericMethod(elem), f.Env, f.L, Expression.Constant(pos), f.Argc));
                max = int.MaxValue;
                break;
            }
            args.Add(Optional(f, p, t, pos));
            kinds.Add(KindOf(t));
            types.Add(t);
            max++;
            // A required parameter raises Min past any optional ones before it: (int a = 1, int b)
            // needs 2 arguments.
            if (!p.IsOptional)
                min = max;
            pos++;
        }
        return new Shape(kinds.ToArray(), types.ToArray(), min, max);
    }

    /// <summary>
    /// The default applies only when argc ends before pos: with pos 3, two values on the stack
    /// select it. An explicit nil at 3 counts as present and goes to the reader.
    /// </summary>
    private static Expression Optional(Frame f, ParameterInfo p, Type t, int pos)
    {
        var read = Read(f, t, Expression.Constant(pos), p.Name);
        if (!p.IsOptional)
            return read;
        // No usable default, including the null that reflection reports for a struct's default,
        // becomes default(t). The conversion gives both branches type t, as Condition demands, for
        // example 5 for an int? parameter.
        object? d = p.HasDefaultValue ? p.DefaultValue : null;
        Expression fallback = d is null || d is DBNull || d is Missing
            ? Expression.Default(t)
            : Expression.Convert(Expression.Constant(d), t);
        return Expression.Condition(Expression.GreaterThanOrEqual(f.Argc, Expression.Constant(pos)), read, fallback);
    }

    /// <summary>
    /// Gives the kind that overload scoring works with. The float test must precede the integer
    /// one, because IsNumber also accepts double, float and decimal.
    /// </summary>
    public static ParamKind KindOf(Type t)
    {
        if (t == typeof(object)) return ParamKind.Any;
        if (t == typeof(bool)) return ParamKind.Boolean;
        if (t == typeof(string)) return ParamKind.String;
        if (t == typeof(LuaTable)) return ParamKind.Table;
        if (t == typeof(LuaFunction)) return ParamKind.Function;
        if (typeof(Delegate).IsAssignableFrom(t)) return ParamKind.Delegate;
        if (IsFloat(t)) return ParamKind.Float;
        if (t.IsEnum || IsNumber(t)) return ParamKind.Integer;
        return ParamKind.Object;
    }

    /// <summary>
    /// The &amp;&amp; binds tighter than ||, so decimal, which is not a primitive, is added at the
    /// end. char counts as a number.
    /// </summary>
    private static bool IsNumber(Type t) => t.IsPrimitive && t != typeof(bool) && t != typeof(IntPtr) && t != typeof(UIntPtr) || t == typeof(decimal);

    private static bool IsFloat(Type t) => t == typeof(double) || t == typeof(float) || t == typeof(decimal);

    /// <summary>
    /// Picks the reader from the static type when the accessor is built, so a script call makes no
    /// such choice. Exact types come first and the general ReadAs last.
    /// </summary>
    private static Expression Read(Frame f, Type t, Expression idx, string? name)
    {
        var nameArg = Expression.Constant(name, typeof(string));
        if (t == typeof(double)) return Expression.Call(s_readDouble, f.L, idx);
        if (t == typeof(float)) return Expression.Call(s_readSingle, f.L, idx, nameArg);
        if (t == typeof(decimal)) return Expression.Call(s_readDecimal, f.L, idx, nameArg);
        if (t == typeof(long)) return Expression.Call(s_readInteger, f.L, idx);
        if (t == typeof(ulong)) return Expression.Call(s_readUInt64, f.L, idx, nameArg);
        // Must be handled here, as IsNumber leaves out pointer-sized integers.
        if (t == typeof(nuint)) return Expression.Convert(Expression.Call(s_readUInt64, f.L, idx, nameArg), t);
        if (t.IsEnum || IsNumber(t))
        {
            Type under = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
            // Only an enum over ulong gets here; ulong itself returned above.
            if (under == typeof(ulong))
                return Expression.Convert(Expression.Call(s_readUInt64, f.L, idx, nameArg), t);
            // The reader is given the bounds of the underlying type because Expression.Convert
            // does not check for overflow: 300 would silently become 44 in a byte. An enum is held
            // to that range, not to its named values.
            var (min, max) = LuaMarshal.IntegerRange(under);
            Expression read = Expression.Call(s_readIntegerIn, f.L, idx, Expression.Constant(min), Expression.Constant(max),
                Expression.Constant(t.Name), nameArg);
            return t.IsEnum ? Expression.Convert(Expression.Convert(read, under), t) : Expression.Convert(read, t);
        }
        if (t == typeof(bool)) return Expression.Call(s_readBoolean, f.L, idx);
        if (t == typeof(string)) return Expression.Call(s_readString, f.L, idx);
        if (t == typeof(LuaTable)) return Expression.Call(s_readTable, f.Env, f.L, idx);
        if (t == typeof(LuaFunction)) return Expression.Call(s_readFunction, f.Env, f.L, idx);
        if (t == typeof(object)) return Expression.Call(s_readAny, f.Env, f.L, idx);
        if (t.IsValueType && PackedValues.For(t) is not null)
            return Expression.Call(PackedValues.Method(t, nameof(Packed<int>.Read)), f.Env, f.L, idx);
        if (typeof(Delegate).IsAssignableFrom(t))
            return Expression.Convert(Expression.Call(s_readDelegate, f.Env, f.L, idx, Expression.Constant(t, typeof(Type))), t);
        // Other classes, interfaces and structs: ReadAs gets the wanted type at run time, and the
        // conversion casts or unboxes its result.
        return Expression.Convert(Expression.Call(s_readAs, f.Env, f.L, idx, Expression.Constant(t, typeof(Type))), t);
    }

    /// <summary>
    /// Chooses by the static type of v and places v in the tree exactly once, so callers may pass a
    /// constructor call or property read without it running twice.
    /// </summary>
    private static Expression Push(Frame f, Expression v)
    {
        Type t = v.Type;
        if (t == typeof(double)) return Expression.Call(s_pushNumber, f.L, v);
        // A decimal can lose digits here, since scripts receive it as a double.
        if (IsFloat(t)) return Expression.Call(s_pushNumber, f.L, Expression.Convert(v, typeof(double)));
        if (t == typeof(long)) return Expression.Call(s_pushInteger, f.L, v);
        if (t.IsEnum) return Expression.Call(s_pushInteger, f.L, Expression.Convert(Expression.Convert(v, Enum.GetUnderlyingType(t)), typeof(long)));
        // Lua integers are signed 64-bit, so values above long.MaxValue need a push of their own.
        if (t == typeof(ulong) || t == typeof(nuint)) return Expression.Call(s_pushUInt64, f.L, Expression.Convert(v, typeof(ulong)));
        // Only integers and char are left by now; a float or decimal reaching this conversion
        // would lose its fraction.
        if (IsNumber(t)) return Expression.Call(s_pushInteger, f.L, Expression.Convert(v, typeof(long)));
        if (t == typeof(bool)) return Expression.Call(s_pushBoolean, f.L, v);
        if (t == typeof(string)) return Expression.Call(s_pushString, f.L, v);
        if (t.IsValueType && PackedValues.For(t) is not null)
            return Expression.Call(PackedValues.Method(t, nameof(Packed<int>.Push)), f.Env, f.L, v);
        // Must come before the fallback, which would push the list without the read-only
        // treatment.
        if (IsReadOnlyView(t))
            return Expression.Call(s_pushReadOnly, f.Env, f.L, Expression.Convert(v, typeof(object)));
        return Expression.Call(f.Env, s_pushValue, f.L, Expression.Convert(v, typeof(object)));
    }
}

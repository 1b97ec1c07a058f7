/*
 * Runs small chunks against the fixture types to pin down how C# values, members, overloads,
 * errors and object lifetimes look from Lua. Values enter through a constructor call under CS or
 * through Global.Set, and leave as DoString results or through Global.Get. Script integers arrive
 * in C# as long and script floats as double, so the expected values are typed that way. Each test
 * case has its own environment, but static members such as Widget.Scale are shared by the whole
 * process.
 */
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

public class ExportedTypeTests : IDisposable
{
    private readonly LuaEnv _env = new(TestExports.Create());

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Gives the first result only. The chunk must return something, since an empty result array
    /// would fail on the index.
    /// </summary>
    private object? Eval(string chunk) => _env.DoString(chunk)[0];

    [Theory]
    [InlineData("return CS.Widget('a').Name", "a")]
    [InlineData("return CS.Widget('b', 3).Count", 3L)]
    [InlineData("return CS.Widget().Name", "")]
    [InlineData("local w = CS.Widget('c') w.Name = 'd' return w.Name", "d")]
    [InlineData("local w = CS.Widget() w.Count = 9 return w.Count", 9L)]
    [InlineData("return CS.Widget().Ratio", 0.5)]
    [InlineData("return CS.Widget('e'):Describe()", "widget e")]
    [InlineData("return CS.Widget.Mix(1, 2, 'abc')", 9.0)]
    [InlineData("CS.Widget.Scale = 4 local s = CS.Widget.Scale CS.Widget.Scale = 1 return s", 4.0)]
    [InlineData("local w = CS.Widget() return w:Self() == w", true)]
    [InlineData("return CS.Widget('f'):Optional('x')", "x7")]
    [InlineData("return CS.Widget('f'):Optional('x', 2)", "x2")]
    public void Scripts_reach_constructors_fields_properties_and_methods(string chunk, object expected)
    {
        // Mix(1, 2, 'abc') is (1 + 2) * 3 = 9.0. The Scale case sets the static property back to 1
        // before it returns, so that later tests find the default.
        Assert.Equal(expected, Eval(chunk));
    }

    [Theory]
    [InlineData("1", "number")]
    [InlineData("'s'", "string")]
    [InlineData("true", "boolean")]
    [InlineData("CS.Widget()", "widget")]
    [InlineData("1, 2", "two numbers")]
    [InlineData("'s', 2", "string and number")]
    public void Overloads_are_chosen_by_argument_count_and_kind(string args, string expected)
    {
        Assert.Equal(expected, Eval($"return CS.Widget():Pick({args})"));
    }

    [Fact]
    public void No_matching_overload_is_a_script_error_naming_the_member()
    {
        // An empty table fits no Pick overload by kind, though several take one argument, so the
        // message lists the kinds that were passed.
        var ex = Assert.Throws<LuaException>(() => _env.DoString("CS.Widget():Pick({})"));
        Assert.Contains("no overload of Widget.Pick takes (table)", ex.Message);
    }

    [Theory]
    [InlineData("return CS.Widget():TryHalve(10)", true, 5L, "even")]
    [InlineData("return CS.Widget():TryHalve(7)", false, 3L, "odd")]
    public void Out_parameters_come_back_as_further_results(string chunk, bool ok, long half, string note)
    {
        // The return value comes first, then the out parameters in declared order, and the script
        // passes no arguments for them. For 7 the results are false, 7 / 2 = 3 and 'odd'.
        Assert.Equal(new object?[] { ok, half, note }, _env.DoString(chunk));
    }

    [Fact]
    public void Ref_parameters_are_read_and_returned()
    {
        // Double returns void, so the changed ref value moves up to be the first result.
        Assert.Equal(42L, Eval("return CS.Widget():Double(21)"));
    }

    [Fact]
    public void Extension_methods_of_exported_static_classes_are_instance_methods()
    {
        // The second call uses a Gadget, which shows that an extension written for Widget also
        // applies to an exported subclass.
        Assert.Equal("BOB!", Eval("return CS.Widget('bob'):Shout('!')"));
        Assert.Equal("GIZMO?", Eval("local g = CS.Gadget() g.Name = 'gizmo' return g:Shout('?')"));
    }

    [Fact]
    public void Enums_are_tables_of_their_named_values()
    {
        Assert.Equal(new object?[] { 0L, 3L, -2L }, _env.DoString("return CS.Mood.Calm, CS.Mood.Happy, CS.Mood.Grumpy"));
        // The enum property takes the plain integer 3 and reads back as one.
        Assert.Equal(3L, Eval("local w = CS.Widget() w.Mood = CS.Mood.Happy return w.Mood"));
        Assert.Throws<LuaException>(() => _env.DoString("CS.Mood.Calm = 5"));
    }

    [Theory]
    [InlineData("return CS.Vec2(3, 4).Length", 5.0)]
    [InlineData("return (CS.Vec2(1, 2) + CS.Vec2(3, 4)).Y", 6.0)]
    [InlineData("return (CS.Vec2(1, 2) * 3).X", 3.0)]
    [InlineData("return CS.Vec2(1, 2) == CS.Vec2(1, 2)", true)]
    [InlineData("return CS.Vec2(1, 2) == CS.Vec2(2, 1)", false)]
    [InlineData("local v = CS.Vec2() v.X = 7 return v.X", 7.0)]
    public void Value_types_are_copies_with_their_operators_as_metamethods(string chunk, object expected)
    {
        // Each call of CS.Vec2 makes a separate value, so the == cases pass through the struct's
        // operator and not through object identity.
        Assert.Equal(expected, Eval(chunk));
    }

    [Fact]
    public void A_value_type_read_back_is_a_copy()
    {
        _env.DoString("v = CS.Vec2(1, 1) v.X = 9");
        // The write changed the copy held by the script, and Get copies that value out again.
        Assert.Equal(new Vec2(9, 1), _env.Global.Get<Vec2>("v"));
    }

    [Fact]
    public void Subclass_objects_see_their_own_and_exported_base_members()
    {
        // Describe resolves to the Gadget version that hides the base method, while Count is found
        // on Widget.
        Assert.Equal(new object?[] { "extra", "gadget g", 0L }, _env.DoString("local g = CS.Gadget() g.Name = 'g' return g.Extra, g:Describe(), g.Count"));
    }

    [Fact]
    public void Objects_of_a_non_exported_subclass_show_the_exported_base_only()
    {
        // The object enters through Set and not a constructor, since HiddenWidget has no entry
        // under CS. Its members are then resolved as those of Widget, which is also the name the
        // error gives.
        _env.Global.Set("h", new HiddenWidget { Name = "h" });
        Assert.Equal("widget h", Eval("return h:Describe()"));
        var ex = Assert.Throws<LuaException>(() => _env.DoString("return h.NotVisible"));
        Assert.Contains("no member 'NotVisible' on Widget", ex.Message);
    }

    [Fact]
    public void The_same_object_is_always_the_same_userdata()
    {
        var w = new Widget("same");
        _env.Global.Set("a", w);
        _env.Global.Set("b", w);
        // t[b] finds the entry stored under t[a] only if both globals hold one userdata, because
        // Lua tables compare userdata keys by raw identity.
        var r = _env.DoString("local t = {} t[a] = 1 return a == b, rawequal(a, b), t[b], a:Self() == a");
        Assert.Equal(new object?[] { true, true, 1L, true }, r);
        Assert.Same(w, _env.Global.Get<Widget>("a"));
    }

    [Fact]
    public void Identity_survives_collection_of_the_script_reference()
    {
        var w = new Widget("kept");
        _env.Global.Set("a", w);
        // The first collection runs the finaliser of the userdata and the second reclaims it. The
        // C# local still holds the object, so the later Set has to wrap it afresh instead of
        // finding a dead entry.
        _env.DoString("a = nil collectgarbage() collectgarbage()");
        _env.Global.Set("b", w);
        Assert.Equal("kept", Eval("return b.Name"));
        Assert.Same(w, _env.Global.Get<Widget>("b"));
    }

    [Fact]
    public void Objects_of_non_exported_types_are_opaque()
    {
        var r = _env.DoString("local s = CS.Widget():MakeOpaque() local ok, e = pcall(function() return s.Password end) return type(s), ok, e, getmetatable(s)");
        Assert.Equal("userdata", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("not exported", (string)r[2]!);
        // The metatable is withheld: getmetatable answers false instead of handing it out.
        Assert.Equal(false, r[3]);
    }

    [Fact]
    public void Opaque_objects_travel_back_to_CSharp_unchanged()
    {
        var secret = new Secret();
        _env.Global.Set("s", secret);
        // The object goes in as a global, through the object field Held, and back out, without the
        // script reading any of its members.
        _env.DoString("local w = CS.Widget() w.Held = s held = w");
        Assert.Same(secret, _env.Global.Get<Widget>("held")!.Held);
    }

    [Fact]
    public void A_CSharp_exception_message_reaches_a_Lua_pcall()
    {
        var r = _env.DoString("return pcall(function() CS.Widget():Fail('it broke here') end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("it broke here", (string)r[1]!);
    }

    [Fact]
    public void A_CSharp_exception_surfaces_to_CSharp_as_LuaException_with_the_script_position()
    {
        var ex = Assert.Throws<LuaException>(() => _env.DoString("local w = CS.Widget()\nw:Fail('deep')", "caller"));
        // The exception text gets the chunk name and the line of the failing call, here the second
        // line.
        Assert.Equal("[string \"caller\"]:2: deep", ex.Message);
    }

    [Theory]
    [InlineData("CS.Widget.Mix('x', 2, 'y')", "bad argument #1 to 'Widget.Mix' (number expected, got string)")]
    [InlineData("CS.Widget.Mix(1, 2)", "Widget.Mix takes 3 argument(s)")]
    [InlineData("CS.Widget().Describe()", "bad self for 'Widget.Describe'")]
    [InlineData("CS.Widget().Ratio = 2", "cannot set 'Ratio' on Widget")]
    [InlineData("CS.Widget().Count = 'many'", "number expected, got string")]
    public void Misuse_is_a_script_error_that_says_what_was_wrong(string chunk, string expected)
    {
        // Describe() called with a dot passes no self, which is why that case complains about self
        // and not about arguments.
        var ex = Assert.Throws<LuaException>(() => _env.DoString(chunk));
        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [InlineData("héllo wörld")]
    [InlineData("日本語テキスト")]
    [InlineData("emoji 🎮 and \u0000 nul")]
    public void Strings_cross_in_both_directions_as_UTF8(string text)
    {
        _env.Global.Set("s", text);
        Assert.Equal(text, Eval("return CS.Widget.Echo(s)"));
        // Lua's # counts bytes, so the length must equal the UTF-8 size and not the number of C#
        // chars. The case with an embedded nul would come back short if strings were treated as
        // nul-terminated.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), (int)(long)Eval("return #s")!);
        Assert.Equal(text, _env.Global.Get<string>("s"));
    }

    [Fact]
    public void Long_strings_cross_intact()
    {
        // 7 chars repeated 500 times give 3500 chars, or 4000 bytes in UTF-8 because ü takes two.
        string text = string.Concat(Enumerable.Repeat("ü-long-", 500));
        _env.Global.Set("s", text);
        Assert.Equal(text, Eval("return CS.Widget.Echo(s)"));
    }

    [Fact]
    public void Exported_objects_live_only_as_long_as_scripts_or_CSharp_hold_them()
    {
        var weak = MakeUnreferencedWidget();
        // Order matters: Lua must first drop its userdata and with it the environment's hold on
        // the widget, and only then can the .NET collection free the object.
        _env.DoString("collectgarbage() collectgarbage()");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _));
    }

    /// <summary>
    /// Kept out of line so that the strong local ends with this frame. Inlined into the test, it
    /// could keep the widget alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference<Widget> MakeUnreferencedWidget()
    {
        var w = new Widget("temp");
        _env.Global.Set("tmp", w);
        _env.DoString("tmp = nil");
        return new WeakReference<Widget>(w);
    }
}

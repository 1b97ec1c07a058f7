// What scripts may reach: the binding lists (engine types with wrappers, callback and interface
// types, reflection types, withheld members) plus the program's own exported classes. Everything
// else stays invisible to scripts.
using System.Collections;
using System.Numerics;
using System.Text;
using QelSpace;
using Tirvo.Engine.Ui;
using Tirvo.Runtime.Ar;
using Tirvo.Runtime.Capture;
using Tirvo.Runtime.Host;
using Tirvo.Runtime.Interaction;
using Tirvo.Runtime.ScriptApi;
using Tirvo.Scripting;

using Tirvo.Engine.Core;
using Tirvo.Engine.Scenes;

namespace Tirvo.Runtime;

/// <summary>Registers the runtime's exported types and bridges with the Lua binding layer once.</summary>
public static class RuntimeExports
{
    /// <summary>
    /// Goes from 0 to 1 on the first EnsureRegistered call and stays there for the life of the
    /// process. The per-world restart in RuntimeReset does not touch it, so the registrations carry
    /// over from one world to the next.
    /// </summary>
    private static int s_done;

    /// <summary>The program's own classes that scripts reach.</summary>
    internal static readonly Type[] OwnTypes =
    {
        typeof(Platform), typeof(LuaManager), typeof(NativeSocket), typeof(SharedBuffer), typeof(LuaBaseBehaviour),
        typeof(Gltf), typeof(GltfParameter), typeof(GltfCacheMode), typeof(FileNamingRule),
        typeof(StateSwitcher), typeof(StateSwitcher.State), typeof(StateSwitcher.Behave), typeof(NativeExtendClass),
        typeof(PointerTrigger), typeof(UiEventTrigger), typeof(PointerData), typeof(UiEventData), typeof(UiEventKind), typeof(UIDragListener), typeof(UIDragListener.DragEvent),
        typeof(TypedEvent<PointerData>), typeof(TypedEvent<UiEventData>), typeof(TypedEvent<Vector2>), typeof(UIBtnScaleEffect),
        typeof(CollisionListener), typeof(CollisionListener.TriggerEvent), typeof(CollisionListener.CollisionEvent), typeof(PlayerController),
        typeof(AnimatorStateListener), typeof(AnimatorStateListener.AnimatorStateEvent),
        typeof(InsightARManager), typeof(InsightARInterface), typeof(InsightARResult), typeof(InsightARState), typeof(InsightARCamera),
        typeof(Recorder), typeof(CaptureTool), typeof(iPhoneSpeaker),
        typeof(PostEffectsBase), typeof(DrawOutline),
        typeof(ScrollRect), typeof(ScrollMovement), typeof(ScrollView), typeof(ScrollView.ItemLayoutType), typeof(SimpleObjPool<RectTransform>),
    };

    /// <summary>Exact bridges for the callback and interface types of the binding lists.</summary>
    private static readonly Dictionary<Type, Action<LuaExports>> Bridges = new()
    {
        [typeof(Action)] = e => e.ExportDelegate<Action>(fn => () => fn.Invoke()),
        [typeof(Action<string>)] = e => e.ExportDelegate<Action<string>>(fn => s => fn.Invoke(s)),
        [typeof(Action<bool>)] = e => e.ExportDelegate<Action<bool>>(fn => b => fn.Invoke(b)),
        [typeof(Action<double>)] = e => e.ExportDelegate<Action<double>>(fn => d => fn.Invoke(d)),
        [typeof(Action<float>)] = e => e.ExportDelegate<Action<float>>(fn => f => fn.Invoke(f)),
        [typeof(Action<Vector2>)] = e => e.ExportDelegate<Action<Vector2>>(fn => v => fn.Invoke(v)),
        [typeof(Action<StringBuilder>)] = e => e.ExportDelegate<Action<StringBuilder>>(fn => sb => fn.Invoke(sb)),
        [typeof(Action<RectTransform>)] = e => e.ExportDelegate<Action<RectTransform>>(fn => rt => fn.Invoke(rt)),
        [typeof(Action<Scene>)] = e => e.ExportDelegate<Action<Scene>>(fn => s => fn.Invoke(s)),
        [typeof(Action<Scene, Scene>)] = e => e.ExportDelegate<Action<Scene, Scene>>(fn => (a, b) => fn.Invoke(a, b)),
        [typeof(Action<Scene, LoadSceneMode>)] = e => e.ExportDelegate<Action<Scene, LoadSceneMode>>(fn => (s, m) => fn.Invoke(s, m)),
        [typeof(Action<int, RectTransform>)] = e => e.ExportDelegate<Action<int, RectTransform>>(fn => (i, rt) => fn.Invoke(i, rt)),
        [typeof(Func<double, double, double>)] = e => e.ExportDelegate<Func<double, double, double>>(fn => (a, b) => fn.Evaluate<double, double, double>(a, b)),
        [typeof(Func<int>)] = e => e.ExportDelegate<Func<int>>(fn => () => fn.Evaluate<int>()),
        [typeof(Func<int, Vector2>)] = e => e.ExportDelegate<Func<int, Vector2>>(fn => i => fn.Evaluate<int, Vector2>(i)),
        [typeof(Func<int, RectTransform>)] = e => e.ExportDelegate<Func<int, RectTransform>>(fn => i => fn.Evaluate<int, RectTransform>(i)!),
        [typeof(IEnumerator)] = e => e.ExportInterface<IEnumerator>(t => new LuaEnumeratorBridge(t)),
    };

    /// <summary>
    /// The withheld members are collected first because each ExportType call takes its type's
    /// finished list. Types follow, then the callback bridges, and last the Lua entry interface and
    /// the loader for packaged scripts. A malformed withheld entry or a callback type without a
    /// bridge ends the call with InvalidOperationException.
    /// </summary>
    public static void EnsureRegistered()
    {
        // Exchange hands back the previous value in one atomic step: the first caller gets 0 and
        // goes on, later ones get 1 and leave, so two threads arriving together cannot both
        // register.
        if (Interlocked.Exchange(ref s_done, 1) == 1) return;
        var exports = LuaExports.Default;
        // Keyed by Type.FullName and compared ordinally, so an entry must match case exactly and
        // write a nested type with "+", as in Outer+Inner.
        var withheld = new Dictionary<string, List<WithheldMember>>(StringComparer.Ordinal);
        foreach (var entry in ExampleGenConfig.BlackList)
        {
            // An entry reads type, member, then optional parameter types. With four strings,
            // GetRange(2, 2) below takes the last two as the parameter types of the overload to
            // withhold.
            if (entry.Count < 2)
                throw new InvalidOperationException($"A withheld-member entry needs a type and a member name: [{string.Join(", ", entry)}].");
            // Entries for the same type gather in one list, so two entries naming it hide two
            // members rather than the second replacing the first.
            if (!withheld.TryGetValue(entry[0], out var members)) withheld[entry[0]] = members = new List<WithheldMember>();
            // Parameter types after the name withhold that one overload; a bare name withholds them all.
            members.Add(entry.Count == 2 ? new WithheldMember(entry[1]) : new WithheldMember(entry[1], entry.GetRange(2, entry.Count - 2)));
        }
        // Shared by the three lists below, so a type named in several of them is exported once, at
        // its first appearance.
        var done = new HashSet<Type>();
        foreach (var list in new IEnumerable<Type>[] { ExampleGenConfig.LuaCallKald, ExampleGenConfig.ReflectionUse, OwnTypes })
        {
            foreach (var type in list)
            {
                // Delegate types are passed over here because they reach Lua through the bridges
                // in the next loop. Add returns false for a type already seen, which skips
                // repeats.
                if (typeof(Delegate).IsAssignableFrom(type) || !done.Add(type)) continue;
                // Copied so that the Platform addition below does not alter the collected lists.
                // FullName can be null, and a null key would make the lookup throw, hence the
                // fallback.
                var hidden = withheld.TryGetValue(type.FullName ?? "", out var members) ? new List<WithheldMember>(members) : new List<WithheldMember>();
                // Withheld by bare name whatever the binding lists say about Platform; nameof
                // keeps it in step with a rename.
                if (type == typeof(Platform)) hidden.Add(new WithheldMember(nameof(Platform.DelegateClassName)));
                exports.ExportType(type, hidden);
            }
        }
        foreach (var type in ExampleGenConfig.KaldCallLua)
        {
            // The lookup is by exact type: a bridge for Action<float> does not serve Action<int>.
            // A callback type added to KaldCallLua therefore needs its own entry in Bridges, while
            // a bridge the list does not name is never registered.
            if (!Bridges.TryGetValue(type, out var register))
                throw new InvalidOperationException($"The binding lists name {type} as a callback type but the runtime has no bridge for it.");
            register(exports);
        }
        // Registered directly, so this interface needs no entry in KaldCallLua or Bridges.
        exports.ExportInterface<LuaManager.ILuaEntry>(t => new LuaEntryBridge(t));
        // Scripts packaged with the app: Resources/Lua/<module>.lua, names confined to the resources folder.
        exports.PackagedScripts = (ref string name) => Tirvo.Engine.Data.PackagedResources.LoadBytes("Lua/" + name + ".lua");
    }
}

// Plays an animator controller: per layer, the current state's normalized time advances every
// frame (speed × state speed × speed parameter / length), transitions fire on their conditions
// (bools, triggers, numbers) and exit times, and the behaviours on the states are told. The
// first update enters each layer's default state. In one frame the order is: entered states,
// then continuing states, then exited states; so a switch calls OnStateEnter of the new state
// before OnStateExit of the old one, with or without a cross-fade duration. A layer takes at
// most one transition per frame. Depends on Core (ScriptComponent, Time) and the log.
using System.Text;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Animation;

/// <summary>Runs the state machines of an <see cref="AnimatorController"/> and notifies their behaviours.</summary>
public sealed class Animator : ScriptComponent
{

    private AnimatorController? _controller;
    /// <summary>
    /// One run per controller layer, in the controller's order and built whole by Rebind, so a
    /// layer index from a caller is an index into this array. It is empty without a controller.
    /// </summary>
    private LayerRun[] _layers = [];
    /// <summary>
    /// Keyed by name hash and shared by the layers, so a trigger that one layer consumes is already
    /// clear when a later layer is evaluated in the same update.
    /// </summary>
    private readonly Dictionary<int, Parameter> _parameters = new();
    private StateMachineBehaviour[] _allBehaviours = [];

    /// <summary>The controller played; setting it makes new behaviour instances and starts every layer afresh.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            // There is no check for an unchanged value: assigning the same controller again also
            // resets parameters to their defaults and drops the running states, without an
            // OnStateExit call.
            _controller = value;
            Rebind();
        }
    }

    /// <summary>Multiplies the advance of every layer; 0 pauses the animator.</summary>
    public float speed { get; set; } = 1f;

    public int layerCount => _layers.Length;

    public string GetLayerName(int layerIndex) => Layer(layerIndex).Definition.name;

    public int GetLayerIndex(string layerName)
    {
        for (int i = 0; i < _layers.Length; i++)
            if (_layers[i].Definition.name == layerName) return i;
        return -1;
    }

    /// <summary>The 32-bit hash animators use for state, path, tag and parameter names (CRC-32 of the UTF-8 text).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Span<byte> buffer = stackalloc byte[256];
        // UTF-8 reserves (length + 1) * 3 bytes at worst, so names of up to 84 characters (255
        // bytes) are encoded on the stack and longer ones in a new array.
        var bytes = Encoding.UTF8.GetMaxByteCount(name.Length) <= buffer.Length ? buffer[..Encoding.UTF8.GetBytes(name, buffer)] : Encoding.UTF8.GetBytes(name);
        return unchecked((int)Crc32.Compute(bytes));
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);

    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    /// <summary>
    /// An unknown name logs a warning and reads as 0. The value comes from the Float slot whatever
    /// the parameter's declared type; nothing is converted from Int or Bool.
    /// </summary>
    public float GetFloat(string name) => Find(StringToHash(name), name)?.Float ?? 0f;

    public void SetInteger(string name, int value)
    {
        var p = Find(StringToHash(name), name);
        if (p != null) p.Int = value;
    }

    public int GetInteger(string name) => Find(StringToHash(name), name)?.Int ?? 0;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);

    public void SetBool(int id, bool value) => SetBool(id, value, null);

    public bool GetBool(string name) => Find(StringToHash(name), name)?.Bool ?? false;

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or until ResetTrigger.</summary>
    public void SetTrigger(string name) => SetBool(StringToHash(name), true, name);

    public void SetTrigger(int id) => SetBool(id, true, null);

    public void ResetTrigger(string name) => SetBool(StringToHash(name), false, name);

    /// <summary>Switches to <paramref name="stateName"/> ("State" or "Layer.State") at the next update; layer -1 means the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        for (int i = 0; i < _layers.Length; i++)
        {
            // With layer -1 this test passes every layer and the first match returns. A layer
            // number past the end matches nothing, so it ends in the warning below rather than in
            // an exception.
            if (layer >= 0 && i != layer) continue;
            var run = _layers[i];
            var target = run.FindState(stateName);
            if (target == null) continue;
            // The request waits here until the layer's next Evaluate; a second Play on the same
            // layer before then replaces it.
            run.PendingPlay = target;
            run.PendingTime = normalizedTime;
            return;
        }
        Log.Warning($"Animator on '{name}': no state '{stateName}'" + (layer >= 0 ? $" on layer {layer}." : "."));
    }

    /// <summary>The state a layer is in (the source state while a transition runs).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var run = Layer(layerIndex);
        // Current is null until the layer's first update, even when Play has already been called,
        // so callers get a default info until then.
        return run.Current == null ? default : Info(run.Current);
    }

    /// <summary>The destination of the transition a layer is in; default when none runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        var run = Layer(layerIndex);
        return run.Next == null ? default : Info(run.Next);
    }

    /// <summary>
    /// Next is set just while a cross-fade runs; a switch without duration goes straight to the new
    /// state and never shows up here.
    /// </summary>
    public bool IsInTransition(int layerIndex) => Layer(layerIndex).Next != null;

    /// <summary>This animator's first behaviour of type <typeparamref name="T"/>, in layer order (a layer's own behaviours, then its states in order), or null.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        foreach (var b in _allBehaviours)
            if (b is T t) return t;
        return null;
    }

    /// <summary>All of this animator's behaviours of type <typeparamref name="T"/>, in the same order, as a new array.</summary>
    public T[] GetBehaviours<T>() where T : StateMachineBehaviour
    {
        var list = new List<T>();
        foreach (var b in _allBehaviours)
            if (b is T t) list.Add(t);
        return list.ToArray();
    }

    protected internal override void Update() => Update(Time.deltaTime);

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds and runs the behaviour callbacks.</summary>
    public void Update(float deltaTime)
    {
        // Time cannot be stepped backwards through this argument; a negative speed is what makes
        // states run backwards.
        if (float.IsNaN(deltaTime) || deltaTime < 0) throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "Animator time step must be a non-negative number of seconds.");
        // With speed 0 the layers are still evaluated: normalized times stand still, but
        // OnStateUpdate is called and transitions whose tests pass still fire.
        for (int i = 0; i < _layers.Length; i++) Evaluate(_layers[i], i, deltaTime * speed);
    }

    /// <summary>
    /// Takes one of four paths: first entry, a pending Play, a running cross-fade, or a search for
    /// a transition. Each path ends the layer's turn, which is what limits it to one switch per
    /// update.
    /// </summary>
    private void Evaluate(LayerRun run, int layerIndex, float dt)
    {
        if (run.Current == null)
        {
            // A Play made before the first update replaces the default state. A layer with neither
            // stays unentered and is tried again at each update.
            var first = run.PendingPlay ?? run.Default;
            if (first == null) return;
            // PendingPlay decides which time to use, so it must be cleared after this line. The
            // step dt is not applied to a state on the update that enters it.
            first.NormalizedTime = run.PendingPlay != null ? run.PendingTime : 0f;
            run.PendingPlay = null;
            run.Current = first;
            Enter(first, layerIndex);
            return;
        }

        if (run.PendingPlay != null)
        {
            var target = run.PendingPlay;
            // Cleared before the callbacks run, so that a Play made inside OnStateEnter or
            // OnStateExit is kept for the next update instead of being wiped.
            run.PendingPlay = null;
            var old = run.Current;
            var cancelled = run.Next;
            run.Next = null;
            run.Active = null;
            target.NormalizedTime = run.PendingTime;
            run.Current = target;
            Enter(target, layerIndex);
            // Play during a fade from A to B ends both. Play of C gives Enter C, Exit B, Exit A.
            // Play of B gives Enter B, Exit A: B is entered a second time and gets no exit, since
            // it is now the current state.
            if (cancelled != null && cancelled != target) Exit(cancelled, layerIndex);
            Exit(old, layerIndex);
            return;
        }

        // Advancing comes before the transition search, so an exit time reached within this step
        // fires in this same update.
        Advance(run.Current, dt);
        if (run.Next != null)
        {
            Advance(run.Next, dt);
            // Elapsed counts seconds scaled by the animator's speed, and the update that starts a
            // fade adds nothing. With a duration of 0.25 and steps of 0.1 it reads 0.1, 0.2, 0.3,
            // so the fade ends on the third update after the start.
            run.Elapsed += dt;
            if (run.Elapsed >= run.Active!.duration)
            {
                var old = run.Current;
                run.Current = run.Next;
                run.Next = null;
                run.Active = null;
                // The destination was entered when the fade began, so here it gets a plain update.
                // The old state gets its exit and no update in this frame. Transitions leaving the
                // new state are first searched at the next update.
                UpdateState(run.Current, layerIndex);
                Exit(old, layerIndex);
                return;
            }
            UpdateState(run.Current, layerIndex);
            UpdateState(run.Next, layerIndex);
            return;
        }

        var transition = FindTransition(run.Current);
        if (transition == null)
        {
            UpdateState(run.Current, layerIndex);
            return;
        }
        // Triggers are cleared before any callback, so one that OnStateEnter sets again survives
        // for a later transition.
        ConsumeTriggers(transition);
        var dest = run.States[run.IndexOf(transition.destinationState)];
        dest.NormalizedTime = transition.offset;
        // A state has a single StateRun with a single time, so it cannot fade into itself: a
        // self-transition switches at once whatever its duration. Its time is already the offset
        // by then, and OnStateExit sees that time too.
        if (transition.duration <= 0 || dest == run.Current)
        {
            var old = run.Current;
            run.Current = dest;
            Enter(dest, layerIndex);
            Exit(old, layerIndex);
            return;
        }
        run.Next = dest;
        run.Active = transition;
        run.Elapsed = 0;
        Enter(dest, layerIndex);
        // The source stays Current for the whole fade and keeps getting updates; the destination
        // gets its first OnStateUpdate in the next update.
        UpdateState(run.Current, layerIndex);
    }

    private void Advance(StateRun s, float dt)
    {
        float multiplier = SpeedMultiplier(s);
        // Normalized time counts passes and is not wrapped: a step of 0.5 s in a state of length 2
        // at speed 1 adds 0.25, and 2.5 means halfway through the third pass.
        s.NormalizedTime += dt * s.Definition.speed * multiplier / s.Definition.length;
    }

    private float SpeedMultiplier(StateRun s)
    {
        var p = s.Definition.speedParameter;
        if (p == null) return 1f;
        // A speed parameter the controller lacks counts as 1, with no warning, unlike the lookups
        // through Find.
        return _parameters.TryGetValue(StringToHash(p), out var v) ? v.Float : 1f;
    }

    private AnimatorStateTransition? FindTransition(StateRun s)
    {
        var transitions = s.Definition.transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            // List order is priority, as the first transition that passes wins. One with neither
            // conditions nor an exit time never fires; with an exit time alone it fires as soon as
            // that time is reached.
            if (t.conditions.Count == 0 && !t.hasExitTime) continue;
            if (t.hasExitTime && s.NormalizedTime < t.exitTime) continue;
            if (Passes(t)) return t;
        }
        return null;
    }

    private bool Passes(AnimatorStateTransition t)
    {
        var conditions = t.conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            // All conditions must hold. An unknown parameter fails the transition silently, even
            // under IfNot.
            if (!_parameters.TryGetValue(StringToHash(c.parameter), out var p)) return false;
            // Bools and triggers count as 1 or 0 in the numeric modes, so Greater with threshold
            // 0.5 passes on a set bool.
            float value = p.Type switch
            {
                AnimatorControllerParameterType.Float => p.Float,
                AnimatorControllerParameterType.Int => p.Int,
                _ => p.Bool ? 1f : 0f,
            };
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => p.Bool,
                AnimatorConditionMode.IfNot => !p.Bool,
                AnimatorConditionMode.Greater => value > c.threshold,
                AnimatorConditionMode.Less => value < c.threshold,
                AnimatorConditionMode.Equals => value == c.threshold,
                AnimatorConditionMode.NotEqual => value != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
            if (_parameters.TryGetValue(StringToHash(c.parameter), out var p) && p.Type == AnimatorControllerParameterType.Trigger) p.Bool = false;
    }

    private void Enter(StateRun s, int layerIndex)
    {
        // One snapshot is taken for the whole loop, so every behaviour sees the same times. An
        // exception is logged per behaviour and does not keep the rest from being told.
        var info = Info(s);
        foreach (var b in s.Behaviours)
        {
            try { b.OnStateEnter(this, info, layerIndex); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void UpdateState(StateRun s, int layerIndex)
    {
        var info = Info(s);
        foreach (var b in s.Behaviours)
        {
            try { b.OnStateUpdate(this, info, layerIndex); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void Exit(StateRun s, int layerIndex)
    {
        var info = Info(s);
        foreach (var b in s.Behaviours)
        {
            try { b.OnStateExit(this, info, layerIndex); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private AnimatorStateInfo Info(StateRun s)
    {
        var d = s.Definition;
        float multiplier = SpeedMultiplier(s);
        // Seconds one pass takes: length 2 at speed 2 and multiplier 0.5 gives rate 1 and 2
        // seconds. The absolute value keeps the length positive when playing backwards, and rate 0
        // gives infinity. The animator's own speed is not included.
        float rate = Math.Abs(d.speed * multiplier);
        return new AnimatorStateInfo
        {
            fullPathHash = s.FullPathHash,
            shortNameHash = s.ShortNameHash,
            normalizedTime = s.NormalizedTime,
            length = rate > 0 ? d.length / rate : float.PositiveInfinity,
            speed = d.speed,
            speedMultiplier = multiplier,
            tagHash = s.TagHash,
            loop = d.loop,
        };
    }

    private void SetFloat(int id, float value, string? name)
    {
        var p = Find(id, name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (p != null) p.Float = value;
    }

    private void SetBool(int id, bool value, string? name)
    {
        var p = Find(id, name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (p != null) p.Bool = value;
    }

    private Parameter? Find(int id, string name)
    {
        if (_parameters.TryGetValue(id, out var p)) return p;
        Log.Warning($"Animator on '{(destroyed ? "(destroyed)" : this.name)}': parameter '{name}' does not exist.");
        return null;
    }

    private LayerRun Layer(int index)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison covers both ends.
        if ((uint)index >= (uint)_layers.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The animator has {_layers.Length} layers.");
        return _layers[index];
    }

    private void Rebind()
    {
        _parameters.Clear();
        var c = _controller;
        if (c == null)
        {
            _layers = [];
            _allBehaviours = [];
            return;
        }
        foreach (var p in c.parameters)
            _parameters[p.nameHash] = new Parameter(p.type) { Float = p.defaultFloat, Int = p.defaultInt, Bool = p.type == AnimatorControllerParameterType.Bool && p.defaultBool };
        var all = new List<StateMachineBehaviour>();
        _layers = new LayerRun[c.layers.Count];
        // The constructors append to the shared list as they run, which gives GetBehaviour its
        // order. Every new run has no current state, so the next update enters the defaults.
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRun(c.layers[i], all);
        _allBehaviours = all.ToArray();
    }

    /// <summary>The value of one parameter on this animator.</summary>
    private sealed class Parameter(AnimatorControllerParameterType type)
    {
        public AnimatorControllerParameterType Type { get; } = type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    /// <summary>One state as this animator plays it: its time and its behaviour instances.</summary>
    private sealed class StateRun
    {
        public StateRun(AnimatorState definition, StateMachineBehaviour[] layerBehaviours, List<StateMachineBehaviour> all)
        {
            Definition = definition;
            // The layer's behaviours are the same instances in each of its states and are called
            // before the state's own. LayerRun has already listed them in all; adding them here
            // would list them once per state.
            var own = new List<StateMachineBehaviour>(layerBehaviours);
            foreach (var recipe in definition.Behaviours)
            {
                var b = recipe.Create();
                own.Add(b);
                all.Add(b);
            }
            Behaviours = own.ToArray();
            ShortNameHash = StringToHash(definition.name);
            FullPathHash = StringToHash(definition.layer.name + "." + definition.name);
            TagHash = StringToHash(definition.tag ?? "");
        }

        public AnimatorState Definition { get; }
        public StateMachineBehaviour[] Behaviours { get; }
        public int ShortNameHash { get; }
        public int FullPathHash { get; }
        public int TagHash { get; }
        public float NormalizedTime;
    }

    /// <summary>One layer as this animator plays it.</summary>
    private sealed class LayerRun
    {
        public LayerRun(AnimatorControllerLayer definition, List<StateMachineBehaviour> all)
        {
            Definition = definition;
            var layerOwn = new StateMachineBehaviour[definition.Behaviours.Count];
            for (int i = 0; i < layerOwn.Length; i++)
            {
                layerOwn[i] = definition.Behaviours[i].Create();
                all.Add(layerOwn[i]);
            }
            States = new StateRun[definition.states.Count];
            for (int i = 0; i < States.Length; i++) States[i] = new StateRun(definition.states[i], layerOwn, all);
            var d = definition.defaultState;
            // IndexOf searches States, so the array must be filled first. A default state that is
            // not among the layer's states makes the binding throw.
            Default = d == null ? null : States[IndexOf(d)];
        }

        public AnimatorControllerLayer Definition { get; }
        public StateRun[] States { get; }
        public StateRun? Default { get; }
        public StateRun? Current;
        /// <summary>
        /// Next and Active are set and cleared together, and Next is never the same run as Current.
        /// Elapsed has meaning just while they are set, as PendingTime does while PendingPlay is.
        /// </summary>
        public StateRun? Next;
        public AnimatorStateTransition? Active;
        public float Elapsed;
        public StateRun? PendingPlay;
        public float PendingTime;

        public int IndexOf(AnimatorState state)
        {
            for (int i = 0; i < States.Length; i++)
                if (States[i].Definition == state) return i;
            throw new InvalidOperationException($"State '{state.name}' was added to layer '{Definition.name}' after the animator bound its controller; set the controller again.");
        }

        public StateRun? FindState(string name)
        {
            string layerPrefix = Definition.name + ".";
            // Strips this layer's own prefix: on layer "Base", "Base.Run" looks for "Run", while a
            // layer "Arms" looks for a state literally named "Base.Run". The match is
            // case-sensitive and the first state of that name wins.
            string shortName = name.StartsWith(layerPrefix, StringComparison.Ordinal) ? name[layerPrefix.Length..] : name;
            foreach (var s in States)
                if (s.Definition.name == shortName) return s;
            return null;
        }
    }
}

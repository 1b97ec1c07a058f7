// The engine world: owns the scene objects, runs the frame and guards every call into components.
// It owns every piece of engine state too: the clock, input, the main-thread queue, the
// application's settings and handlers, and the services and settings of the other subsystems
// (physics, UI events, audio, rendering, folders...), made on first use and disposed with it, so
// a new world starts from nothing. The engine's static classes are views of World.Current, the
// world of the calling flow: the thread that made it and the work started from there (tasks,
// threads); code that runs on threads of its own keeps its world. The desktop host runs one world
// in a window; tests make one each and step it with the headless backend. A frame: input events
// since the last frame, host calls and posted work, Start of new components, Update, frame
// systems (AddFrameSystem: steps such as the UI event system), fixed steps, routines, LateUpdate,
// render, end-of-frame destruction.
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Core;

/// <summary>The engine world: the scene, the frame loop and the main-thread message facility.</summary>
public sealed class World : IDisposable
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object, string>?> HostEntryCache = new();
    private static readonly AsyncLocal<World?> s_current = new();

    private readonly List<SceneObject> _objects = new();
    private readonly List<ScriptComponent?> _scripts = new();
    private readonly List<ScriptComponent> _pendingStart = new();
    private bool _objectsDestroyed;
    private readonly List<Routine> _routines = new();
    private readonly List<object> _pendingDestroy = new();
    private readonly List<(int Order, Action Run)> _systems = new();
    private readonly List<Action<float>> _fixedStepSystems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _serviceOrder = new();
    private float _fixedAccumulator;
    private volatile bool _disposed;

    public World(IRenderBackend? backend = null)
    {
        Current?.Dispose();
        MainThread = new MainThreadQueue();
        MainThread.Claim();
        Screen = Core.Screen.TakeFlowState();
        Backend = backend ?? new HeadlessBackend();
        if (Backend is IInputFeed feed) Input.feed = feed;
        s_current.Value = this;
        var started = Started;
        if (started == null) return;
        foreach (var h in started.GetInvocationList())
        {
            try { ((Action<World>)h)(this); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Raised when a world has started, on its thread: layers above the engine that keep process-wide state start it anew here.</summary>
    public static event Action<World>? Started;

    /// <summary>The running engine of the calling flow, or null.</summary>
    public static World? Current => s_current.Value is { _disposed: false } w ? w : null;

    /// <summary>The running engine of the calling flow.</summary>
    /// <exception cref="InvalidOperationException">No world is running.</exception>
    public static World Running => Current ?? throw new InvalidOperationException("No engine is running: create a World first.");

    public IRenderBackend Backend { get; }

    /// <summary>Frame timing.</summary>
    public FrameClock Clock { get; } = new();

    /// <summary>Keyboard and mouse state.</summary>
    public InputService Input { get; } = new();

    /// <summary>The thread that runs the frames and the queue of work posted onto it.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>The display's size and full-screen flag.</summary>
    public ScreenState Screen { get; }

    /// <summary>The application settings and handlers content set.</summary>
    public ApplicationState App { get; } = new();

    public bool IsDisposed => _disposed;

    /// <summary>The world's instance of an engine service or settings object, made by <paramref name="create"/> on first use; disposed with the world when it is disposable. Safe from any thread.</summary>
    public T Service<T>(Func<World, T> create) where T : class
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var found)) return (T)found;
            ObjectDisposedException.ThrowIf(_disposed, this);
            var made = create(this);
            _services.Add(typeof(T), made);
            _serviceOrder.Add(made);
            return made;
        }
    }

    /// <summary>The world's instance of <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T Service<T>() where T : class, new() => Service(static _ => new T());

    /// <summary>The running world's <typeparamref name="T"/>, or a fresh default one when no world runs (what is set on it is not kept).</summary>
    public static T SettingsOf<T>() where T : class, new() => Current?.Service<T>() ?? new T();

    /// <summary>Queues work for the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => MainThread.Post(action);

    public bool IsQuitting { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Every live scene object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            CompactObjects();
            return _objects;
        }
    }

    /// <summary>Queues "call method <paramref name="method"/> of scene object <paramref name="objectName"/> with one string"; safe from any thread, runs at the start of the next frame.</summary>
    public void SendMessage(string objectName, string method, string argument) =>
        MainThread.Post(() => DeliverMessage(objectName, method, argument));

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        if (deltaTime < 0 || float.IsNaN(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "Frame time must be a non-negative number of seconds.");
        Clock.Advance(deltaTime);

        Input.BeginFrame();
        MainThread.Drain();
        RunPendingStarts();
        RunAll(LifecycleStep.Update);
        RunSystems();

        _fixedAccumulator += deltaTime;
        float fixedStep = Clock.fixedDeltaTime;
        for (int n = 0; n < 8 && _fixedAccumulator >= fixedStep && fixedStep > 0; n++)
        {
            _fixedAccumulator -= fixedStep;
            RunAll(LifecycleStep.FixedUpdate);
            RunFixedStepSystems();
        }
        if (_fixedAccumulator > fixedStep) _fixedAccumulator = 0;

        StepRoutines();
        RunAll(LifecycleStep.LateUpdate);

        try { Backend.Render(this); }
        catch (Exception ex) { Log.Exception(ex); }

        ProcessPendingDestroys();
        CompactScripts();
    }

    /// <summary>Adds an engine system (physics, for one) that runs in every fixed step after the components' FixedUpdate, in the order added; it gets the fixed step length.</summary>
    public void AddFixedStepSystem(Action<float> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (!_fixedStepSystems.Contains(step)) _fixedStepSystems.Add(step);
    }

    public bool RemoveFixedStepSystem(Action<float> step) => _fixedStepSystems.Remove(step);

    private void RunFixedStepSystems()
    {
        for (int i = 0; i < _fixedStepSystems.Count; i++)
        {
            try { _fixedStepSystems[i](Clock.fixedDeltaTime); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private readonly List<Action> _quitSteps = new();

    /// <summary>Adds an engine-wide step (the UI event system, for one) that runs every frame after Update, lower orders first, equal orders in the order added.</summary>
    public void AddFrameSystem(Action run, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(run);
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > order) at--;
        _systems.Insert(at, (order, run));
    }

    /// <summary>Removes a step added with AddFrameSystem; false when it was not there.</summary>
    public bool RemoveFrameSystem(Action run)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i].Run != run) continue;
            _systems.RemoveAt(i);
            return true;
        }
        return false;
    }

    private void RunSystems()
    {
        // A system may add or remove systems while it runs; the ones present at the start of the pass run.
        int count = _systems.Count;
        for (int i = 0; i < count && i < _systems.Count; i++)
        {
            try { _systems[i].Run(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public void Pause(bool paused)
    {
        IsPaused = paused;
        Notify(paused ? LifecycleStep.PauseTrue : LifecycleStep.PauseFalse);
    }

    public void Focus(bool focused)
    {
        App.SetFocus(focused);
        Notify(focused ? LifecycleStep.FocusTrue : LifecycleStep.FocusFalse);
    }

    /// <summary>True once content asked to quit (Application.Quit); the host decides whether the run ends.</summary>
    public bool QuitRequested { get; private set; }

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every component the application quits; destruction follows with Dispose.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Notify(LifecycleStep.Quit);
        App.RaiseQuitting();
        // After the handlers, so values they set on the way out are kept.
        Data.Preferences.SaveAtQuit();
        foreach (var step in _quitSteps)
        {
            try { step(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Adds an engine service's step to run when the application quits, after the components heard of it.</summary>
    internal void AddQuitStep(Action step) => _quitSteps.Add(step);

    /// <summary>Destroys every root object that was not marked to survive scene changes.</summary>
    public void ChangeScene()
    {
        foreach (var o in _objects.ToArray())
            if (o.transform.parent == null && !o.survivesSceneChange) DestroyNow(o);
    }

    /// <summary>Destroys every scene object, disposes the world's services (last made first) and stops being current.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var o in _objects.ToArray())
            if (o.transform.parent == null) DestroyNow(o);
        object[] services;
        lock (_services)
        {
            _disposed = true;
            services = _serviceOrder.ToArray();
        }
        for (int i = services.Length - 1; i >= 0; i--)
        {
            if (services[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        MainThread.Close();
        Backend.Dispose();
        if (s_current.Value == this) s_current.Value = null;
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (!o.destroyed && o.name == name && o.activeInHierarchy) return o;
        return null;
    }

    /// <summary>Every live component of type T on active objects, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        CollectAll(list);
        return list;
    }

    /// <summary>Fills <paramref name="result"/> with every live component of type T on active objects, in creation order, without allocating.</summary>
    public void CollectAll<T>(List<T> result) where T : class
    {
        result.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.destroyed || !o.activeInHierarchy) continue;
            var components = o.components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is T t && !components[k].destroyed) result.Add(t);
        }
    }

    internal void Register(SceneObject o) => _objects.Add(o);

    internal void Register(ScriptComponent c)
    {
        c.SlotIndex = _scripts.Count;
        _scripts.Add(c);
    }

    internal void Wake(ScriptComponent c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        Call(c, LifecycleStep.Awake);
        if (!c.destroyed && c.enabled && c.sceneObject.activeInHierarchy) Enable(c);
    }

    private void Enable(ScriptComponent c)
    {
        // OnEnable may itself toggle enabled; the component must not be enabled twice.
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        Call(c, LifecycleStep.OnEnable);
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        _pendingStart.Add(c);
    }

    private void Disable(ScriptComponent c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Call(c, LifecycleStep.OnDisable);
    }

    internal void SetEnabledState(ScriptComponent c, bool enabled)
    {
        if (enabled) Enable(c);
        else Disable(c);
    }

    internal void OnActiveChanged(SceneObject o, bool nowActive)
    {
        foreach (var comp in o.components.ToArray())
        {
            if (comp is not ScriptComponent sc || sc.destroyed) continue;
            if (nowActive)
            {
                if (!sc.Awoken) Wake(sc);
                else if (sc.enabled && !sc.EnabledCalled) Enable(sc);
            }
            else
            {
                Disable(sc);
                StopRoutines(sc);
            }
        }
        foreach (var child in o.transform.children.ToArray())
            if (child.sceneObject.activeSelf) OnActiveChanged(child.sceneObject, nowActive);
    }

    internal void Destroy(object? target, bool immediate)
    {
        switch (target)
        {
            case null:
                return;
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
            case SceneObject o when immediate:
                DestroyNow(o);
                return;
            case Component c when immediate:
                DestroyNow(c);
                return;
            case SceneObject o:
                if (!o.PendingDestroy) { o.PendingDestroy = true; _pendingDestroy.Add(o); }
                return;
            case Component c:
                _pendingDestroy.Add(c);
                return;
            case RenderAsset a when immediate:
                a.DestroyAsset();
                return;
            case RenderAsset a:
                _pendingDestroy.Add(a);
                return;
            default:
                throw new ArgumentException($"Only scene objects, components and render assets (textures, meshes) can be destroyed, not {target.GetType().Name}.", nameof(target));
        }
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        DestroyTree(o);
        o.transform.DetachFromParentForDestroy();
    }

    /// <summary>Destroys an object and everything under it. Children leave their parent's list all at once and the
    /// world's list is compacted when next read, so a tree of n objects is destroyed in time linear in n.</summary>
    private void DestroyTree(SceneObject o)
    {
        o.MarkDestroyed();
        foreach (var c in o.components.ToArray())
            if (c is not Transform) DestroyNow(c);
        foreach (var child in o.transform.children.ToArray())
            if (!child.sceneObject.destroyed) DestroyTree(child.sceneObject);
        o.transform.ForgetChildrenForDestroy();
        o.transform.MarkDestroyed();
        _objectsDestroyed = true;
    }

    private void CompactObjects()
    {
        if (!_objectsDestroyed) return;
        _objectsDestroyed = false;
        _objects.RemoveAll(static o => o.destroyed);
    }

    private void DestroyNow(Component c)
    {
        if (c.destroyed) return;
        if (c is ScriptComponent sc)
        {
            Disable(sc);
            if (sc.Awoken) Call(sc, LifecycleStep.OnDestroy);
            StopRoutines(sc);
            if (sc.SlotIndex >= 0 && sc.SlotIndex < _scripts.Count && _scripts[sc.SlotIndex] == sc) _scripts[sc.SlotIndex] = null;
        }
        c.MarkDestroyed();
        c.sceneObject.RemoveComponent(c);
    }

    private void ProcessPendingDestroys()
    {
        // Destroys requested while destroying run in the same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyNow(c); break;
                case RenderAsset a: a.DestroyAsset(); break;
            }
        }
        _pendingDestroy.Clear();
        CompactObjects();
    }

    private void CompactScripts()
    {
        int write = 0;
        for (int read = 0; read < _scripts.Count; read++)
        {
            var c = _scripts[read];
            if (c == null) continue;
            c.SlotIndex = write;
            _scripts[write++] = c;
        }
        _scripts.RemoveRange(write, _scripts.Count - write);
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.destroyed) { c.StartQueued = false; continue; }
            // Not active yet: it waits for a later pass.
            if (!c.isActiveAndEnabled) { _pendingStart.Add(c); continue; }
            c.StartQueued = false;
            c.Started = true;
            Call(c, LifecycleStep.Start);
        }
    }

    private void RunAll(LifecycleStep step)
    {
        int count = _scripts.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _scripts[i];
            if (c == null || !c.Started || !c.EnabledCalled || c.destroyed) continue;
            Call(c, step);
        }
    }

    private void Notify(LifecycleStep step)
    {
        int count = _scripts.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _scripts[i];
            if (c == null || !c.Awoken || c.destroyed || !c.sceneObject.activeInHierarchy) continue;
            Call(c, step);
        }
    }

    /// <summary>The engine boundary: an exception leaving a component becomes one exception entry.</summary>
    private static void Call(ScriptComponent c, LifecycleStep step)
    {
        try
        {
            switch (step)
            {
                case LifecycleStep.Awake: c.Awake(); break;
                case LifecycleStep.OnEnable: c.OnEnable(); break;
                case LifecycleStep.Start: c.Start(); break;
                case LifecycleStep.Update: c.Update(); break;
                case LifecycleStep.FixedUpdate: c.FixedUpdate(); break;
                case LifecycleStep.LateUpdate: c.LateUpdate(); break;
                case LifecycleStep.OnDisable: c.OnDisable(); break;
                case LifecycleStep.OnDestroy: c.OnDestroy(); break;
                case LifecycleStep.PauseTrue: c.OnApplicationPause(true); break;
                case LifecycleStep.PauseFalse: c.OnApplicationPause(false); break;
                case LifecycleStep.FocusTrue: c.OnApplicationFocus(true); break;
                case LifecycleStep.FocusFalse: c.OnApplicationFocus(false); break;
                case LifecycleStep.Quit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal Routine StartRoutine(ScriptComponent owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.destroyed) throw new ObjectDestroyedException($"{owner.GetType().Name} on '{owner.sceneObject.name}'");
        if (!owner.sceneObject.activeInHierarchy)
            throw new InvalidOperationException($"Routine could not be started: scene object '{owner.name}' is inactive.");
        var r = new Routine(owner, body);
        if (StepGuarded(r)) _routines.Add(r);
        return r;
    }

    internal void StopRoutines(ScriptComponent owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    private void StepRoutines()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Owner.destroyed || !r.Owner.sceneObject.activeInHierarchy)
            {
                r.Stop();
                continue;
            }
            // A routine started earlier in this frame has had its step; it resumes next frame.
            if (r.LastStepFrame == Clock.frameCount) continue;
            StepGuarded(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private static bool StepGuarded(Routine r)
    {
        try { return r.Step(); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    private void DeliverMessage(string objectName, string method, string argument)
    {
        var target = FindByName(objectName);
        if (target == null)
        {
            Log.Error($"SendMessage: no active scene object named '{objectName}' for {method}.");
            return;
        }
        foreach (var c in target.components.ToArray())
        {
            var entry = HostEntryCache.GetOrAdd((c.GetType(), method), static k => CompileHostEntry(k.Item1, k.Item2));
            if (entry == null) continue;
            try { entry(c, argument); }
            catch (Exception ex) { Log.Exception(ex); }
            return;
        }
        Log.Error($"SendMessage: scene object '{objectName}' has no receiver for {method}(string).");
    }

    private static Action<object, string>? CompileHostEntry(Type type, string method)
    {
        // Private methods of base classes are receivers too, so each class of the chain is searched.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? m = null;
        for (var t = type; t != null && m == null; t = t.BaseType)
            m = t.GetMethod(method, flags, null, [typeof(string)], null);
        if (m == null) return null;
        var target = Expression.Parameter(typeof(object));
        var arg = Expression.Parameter(typeof(string));
        var call = Expression.Call(Expression.Convert(target, type), m, arg);
        return Expression.Lambda<Action<object, string>>(call, target, arg).Compile();
    }
}

// A named object of the scene: a transform, an active flag and an ordered list of components.
// Components added to an active object wake at once (after an optional configure step that sets
// their fields, as scene data does); on an inactive object they wake when it first becomes active.
namespace Tirvo.Engine.Core;

/// <summary>A named node of the scene that carries a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "New Object")
    {
        this.name = name;
        World = World.Current ?? throw new InvalidOperationException("No engine is running: create a World before scene objects.");
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        World.Register(this);
    }

    internal World World { get; }

    public string name { get; set; }

    public Transform transform { get; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeSelf && (transform.parent == null || transform.parent.sceneObject.activeInHierarchy);

    public bool destroyed { get; private set; }

    /// <summary>The physics layer, 0 to 31; raycasts and layer masks select colliders by it.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of '{name}' must be 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>Kept alive across scene changes (root objects only).</summary>
    public bool survivesSceneChange { get; internal set; }

    internal bool PendingDestroy { get; set; }

    public IReadOnlyList<Component> components => _components;

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before it wakes, as scene data would set its fields.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var c = new T();
        Attach(c, configure == null ? null : x => configure((T)x));
        return c;
    }

    public Component AddComponent(Type type, Action<Component>? configure = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c, configure);
        return c;
    }

    private void Attach(Component c, Action<Component>? configure)
    {
        if (destroyed) throw new ObjectDestroyedException($"scene object '{name}'");
        if (c is Transform) throw new ArgumentException($"Scene object '{name}' already has its transform; a second one cannot be added.", nameof(c));
        c.Attach(this);
        _components.Add(c);
        configure?.Invoke(c);
        if (c is ScriptComponent sc)
        {
            World.Register(sc);
            if (activeInHierarchy) World.Wake(sc);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (destroyed || value == _activeSelf) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        if (wasActive != activeInHierarchy) World.OnActiveChanged(this, activeInHierarchy);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void MarkDestroyed() => destroyed = true;

    /// <summary>The first active scene object with this name, or null.</summary>
    public static SceneObject? Find(string name) => World.Current?.FindByName(name);

    /// <summary>Destroys the object (and its children), the component or the texture or mesh at the end of the current frame.</summary>
    public static void Destroy(object? target) => DestroyTarget(target, immediate: false);

    /// <summary>Destroys the object (and its children), the component or the texture or mesh now.</summary>
    public static void DestroyImmediate(object? target) => DestroyTarget(target, immediate: true);

    private static void DestroyTarget(object? target, bool immediate)
    {
        // An asset is freed even when no world runs (a script's texture after the scene went).
        if (World.Current is { } world) world.Destroy(target, immediate);
        else if (target is Rendering.RenderAsset asset) asset.DestroyAsset();
    }

    /// <summary>Keeps a root object (and so its subtree) alive when the scene changes.</summary>
    public static void SurviveSceneChange(SceneObject target)
    {
        var root = target;
        while (root.transform.parent != null) root = root.transform.parent.sceneObject;
        root.survivesSceneChange = true;
    }

    public override string ToString() => destroyed ? $"{name} (destroyed)" : name;
}

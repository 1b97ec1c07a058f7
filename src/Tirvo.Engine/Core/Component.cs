namespace Tirvo.Engine.Core;

/// <summary>Something attached to a scene object: the base of transforms, renderers and script components.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject sceneObject => _sceneObject ?? throw new ObjectDestroyedException(GetType().Name);

    public Transform transform => sceneObject.transform;

    public string name
    {
        get => sceneObject.name;
        set => sceneObject.name = value;
    }

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool destroyed { get; private set; }

    internal bool Awoken { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void MarkDestroyed() => destroyed = true;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();

    public override string ToString() => destroyed ? $"{GetType().Name} (destroyed)" : $"{name} ({GetType().Name})";
}

// A handle to one scene the scene manager knows: open or closed, with its name and path. Handles
// are small values; two handles of the same scene are equal. A closed scene's handle stays valid
// and reports isLoaded false.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Scenes;

/// <summary>A scene: a scene file opened into the world, or the start-up scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal Scene(int handle) => this.handle = handle;

    /// <summary>0 for no scene (the handle of a failed lookup).</summary>
    public int handle { get; }

    public string name => SceneManager.Record(handle)?.Name ?? "";

    /// <summary>The scene file it came from; "" for the start-up scene.</summary>
    public string path => SceneManager.Record(handle)?.Path ?? "";

    /// <summary>-1: scenes here are found by name, not by a build list.</summary>
    public int buildIndex => -1;

    public bool isLoaded => SceneManager.Record(handle)?.Loaded ?? false;

    public bool IsValid() => SceneManager.Record(handle) != null;

    /// <summary>How many root objects the scene holds now.</summary>
    public int rootCount => SceneManager.Roots(handle).Count;

    /// <summary>The scene's root objects now.</summary>
    public SceneObject[] GetRootObjects() => SceneManager.Roots(handle).ToArray();

    public bool Equals(Scene other) => handle == other.handle;

    public override bool Equals(object? obj) => obj is Scene s && Equals(s);

    public override int GetHashCode() => handle;

    public static bool operator ==(Scene a, Scene b) => a.handle == b.handle;

    public static bool operator !=(Scene a, Scene b) => a.handle != b.handle;

    public override string ToString() => name;
}

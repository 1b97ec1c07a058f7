// Scenes as content opens and closes them. A scene is a scene file (the --scene format) found by
// name among the packaged resources ("Scenes/Name.json" or "Name.json") and then in the launch's
// folder ("Name.json", "Name.scene.json"); names cannot leave either folder. Loading Single closes
// the open scenes first: their root objects are destroyed, except those marked to survive scene
// changes, which move to the scene of survivors. Additive loading opens the scene beside the
// others. The objects the world held before any scene was loaded form the start-up scene, and
// objects made later belong to the scene that was active when the manager next looks (at any scene
// operation). Loads finish at once and the events follow in the same call; the closed scenes'
// objects go at the end of the frame, as destruction always does. Main thread only.
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Scenes;

/// <summary>Opens, closes and lists scenes, and tells content about it.</summary>
public static class SceneManager
{
    /// <summary>The name of the scene of objects that survive scene changes.</summary>
    public const string SurvivorsSceneName = "Survivors";

    private static readonly Dictionary<int, SceneRecord> s_scenes = new();
    private static readonly Dictionary<SceneObject, int> s_owner = new();
    private static readonly List<SceneObject> s_roots = new();
    private static World? s_world;
    private static int s_next = 1;
    private static int s_active;
    private static int s_survivors;
    private static string? s_launchFolder;

    /// <summary>Raised after a scene was opened, with the scene and how it was loaded.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after a scene was closed.</summary>
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Raised when the active scene changes, with the old and the new one.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Open scenes, the scene of survivors not counted.</summary>
    public static int sceneCount
    {
        get
        {
            Sync();
            int n = 0;
            foreach (var (h, r) in s_scenes)
                if (r.Loaded && h != s_survivors) n++;
            return n;
        }
    }

    /// <summary>The launch's folder, searched for scene files after the packaged resources; set by the runtime at launch.</summary>
    public static void SetLaunchFolder(string? folder) =>
        s_launchFolder = string.IsNullOrEmpty(folder) ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    /// <summary>The scene new objects join.</summary>
    public static Scene GetActiveScene()
    {
        Sync();
        return new Scene(s_active);
    }

    /// <summary>Makes <paramref name="scene"/> (open) the active one; false when it is not open.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        Sync();
        if (Record(scene.handle) is not { Loaded: true } || scene.handle == s_survivors) return false;
        if (scene.handle == s_active) return true;
        var old = new Scene(s_active);
        s_active = scene.handle;
        Raise(activeSceneChanged, old, scene);
        return true;
    }

    /// <summary>The open scene named <paramref name="name"/>, or an invalid scene.</summary>
    public static Scene GetSceneByName(string? name)
    {
        Sync();
        foreach (var (h, r) in s_scenes)
            if (r.Loaded && r.Name == name) return new Scene(h);
        return default;
    }

    /// <summary>The open scene at <paramref name="index"/> in opening order.</summary>
    public static Scene GetSceneAt(int index)
    {
        Sync();
        int i = 0;
        foreach (var (h, r) in s_scenes)
        {
            if (!r.Loaded || h == s_survivors) continue;
            if (i++ == index) return new Scene(h);
        }
        throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {sceneCount} open scenes.");
    }

    /// <summary>Opens the scene file named <paramref name="sceneName"/>; the scene, or an invalid scene (and an error entry) when there is no such file or it is malformed.</summary>
    public static Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Sync();
        var file = Find(sceneName);
        if (file == null)
        {
            Log.Error($"Scene '{sceneName}' was not found among the packaged resources or in the launch folder.");
            return default;
        }
        string text;
        try { text = File.ReadAllText(file); }
        catch (IOException ex)
        {
            Log.Error($"Scene '{sceneName}' ({file}) cannot be read: {ex.Message}");
            return default;
        }

        if (mode == LoadSceneMode.Single)
        {
            foreach (var (h, r) in s_scenes.ToArray())
                if (r.Loaded && h != s_survivors) Close(h);
        }

        var record = new SceneRecord(sceneName, file);
        int handle = s_next++;
        s_scenes[handle] = record;
        var objects = World.Current?.Objects;
        int before = objects?.Count ?? 0;
        try
        {
            foreach (var root in SceneFile.Load(text)) s_owner[root] = handle;
        }
        catch (FormatException ex)
        {
            Log.Error($"Scene '{sceneName}' ({file}): {ex.Message}");
            // What was built before the fault belongs to the half-open scene; it goes again.
            for (int i = before; objects != null && i < objects.Count; i++)
                if (objects[i].transform.parent == null) s_owner[objects[i]] = handle;
            Close(handle);
            s_scenes.Remove(handle);
            if (mode == LoadSceneMode.Single) EnsureActive();
            return default;
        }
        var scene = new Scene(handle);
        if (mode == LoadSceneMode.Single || Record(s_active) is not { Loaded: true })
        {
            var old = new Scene(s_active);
            s_active = handle;
            Raise(sceneLoaded, scene, mode);
            if (old != scene) Raise(activeSceneChanged, old, scene);
        }
        else
        {
            Raise(sceneLoaded, scene, mode);
        }
        return scene;
    }

    /// <summary>Closes the open scene named <paramref name="sceneName"/>; false when none is open or it is the last one.</summary>
    public static bool UnloadScene(string sceneName) => UnloadScene(GetSceneByName(sceneName));

    /// <summary>Closes <paramref name="scene"/>, destroying its root objects; false when it is not open or is the only open scene.</summary>
    public static bool UnloadScene(Scene scene)
    {
        Sync();
        if (Record(scene.handle) is not { Loaded: true } || scene.handle == s_survivors || sceneCount <= 1) return false;
        Close(scene.handle);
        if (s_active == scene.handle)
        {
            EnsureActive();
            Raise(activeSceneChanged, scene, new Scene(s_active));
        }
        return true;
    }

    internal static SceneRecord? Record(int handle)
    {
        Sync();
        return s_scenes.GetValueOrDefault(handle);
    }

    internal static List<SceneObject> Roots(int handle)
    {
        Sync();
        s_roots.Clear();
        foreach (var (o, h) in s_owner)
            if (h == handle && !o.destroyed && o.transform.parent == null) s_roots.Add(o);
        return new List<SceneObject>(s_roots);
    }

    private static void Close(int handle)
    {
        var record = s_scenes[handle];
        foreach (var (o, h) in s_owner.ToArray())
        {
            if (h != handle) continue;
            s_owner.Remove(o);
            if (o.destroyed || o.transform.parent != null) continue;
            if (o.survivesSceneChange) s_owner[o] = s_survivors;
            else SceneObject.Destroy(o);
        }
        record.Loaded = false;
        Raise(sceneUnloaded, new Scene(handle));
    }

    private static void EnsureActive()
    {
        foreach (var (h, r) in s_scenes)
            if (r.Loaded && h != s_survivors) { s_active = h; return; }
        // Every scene closed: an empty scene takes new objects.
        int handle = s_next++;
        s_scenes[handle] = new SceneRecord("Untitled", "");
        s_active = handle;
    }

    // Brings the bookkeeping up to date with the world: a new world starts with its start-up scene,
    // new root objects join the active scene, marked ones the survivors, destroyed ones leave.
    private static void Sync()
    {
        var world = World.Current;
        if (world != s_world)
        {
            s_world = world;
            s_scenes.Clear();
            s_owner.Clear();
            s_survivors = s_next++;
            s_scenes[s_survivors] = new SceneRecord(SurvivorsSceneName, "");
            s_active = s_next++;
            s_scenes[s_active] = new SceneRecord("Startup", "");
        }
        if (world == null) return;
        foreach (var o in s_owner.Keys.ToArray())
            if (o.destroyed) s_owner.Remove(o);
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed || o.transform.parent != null) continue;
            if (o.survivesSceneChange) s_owner[o] = s_survivors;
            else s_owner.TryAdd(o, s_active);
        }
    }

    private static string? Find(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name)) return null;
        var packaged = PackagedResources.Resolve("Scenes/" + name, ".json", ".scene.json") ?? PackagedResources.Resolve(name, ".json", ".scene.json");
        if (packaged != null) return packaged;
        if (s_launchFolder == null) return null;
        foreach (var ext in new[] { ".json", ".scene.json" })
        {
            var full = Path.GetFullPath(Path.Combine(s_launchFolder, name + ext));
            if (full.StartsWith(s_launchFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full)) return full;
        }
        return null;
    }

    private static void Raise<T>(Action<T>? handlers, T a)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(a); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private static void Raise<T0, T1>(Action<T0, T1>? handlers, T0 a, T1 b)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T0, T1>)h)(a, b); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>What the manager knows of one scene.</summary>
    internal sealed class SceneRecord(string name, string path)
    {
        public string Name { get; } = name;
        public string Path { get; } = path;
        public bool Loaded { get; set; } = true;
    }
}

// The state of one glTF load: done and failed flags, what was built (root objects, materials, and
// the meshes and textures that go with the model when it is replaced or destroyed) and the
// local-light slots kept for the per-frame update. A new load makes a new state.
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Gltf;

/// <summary>Whether a glTF load has finished and failed, and what it built.</summary>
public sealed class GltfLoadState
{
    internal GltfLoadState(bool localLight) => this.localLight = localLight;

    /// <summary>True once the load has ended, successfully or not.</summary>
    public bool isDone { get; internal set; }

    /// <summary>True when the load ended in failure.</summary>
    public bool isError { get; internal set; }

    /// <summary>The importer's local-light setting as the load started.</summary>
    public bool localLight { get; }

    /// <summary>The scene objects made for the model's root nodes.</summary>
    public List<SceneObject> roots { get; } = new();

    /// <summary>The model's materials as built (one per glTF material, plus a default one when a primitive has none).</summary>
    public List<Material> materials { get; } = new();

    /// <summary>The meshes and textures the load made; destroyed with the model.</summary>
    internal List<object> assets { get; } = new();

    /// <summary>What the load changed or left out of the model's data, with counts, for the model's one warning.</summary>
    internal SortedDictionary<string, int> notes { get; } = new(StringComparer.Ordinal);

    /// <summary>The packed local lights; null when local lights are off or nothing was built.</summary>
    internal GltfLightSlots? lights { get; set; }
}

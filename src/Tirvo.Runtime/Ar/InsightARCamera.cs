// The component on the root of the AR camera object template ("Prefab/EZXRCamera"): it exposes the
// camera of its own object, fetching it again when it has been destroyed or was not there yet.
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.Ar;

/// <summary>Marks the AR camera object and hands out its camera.</summary>
public sealed class InsightARCamera : ScriptComponent
{
    private Camera? cam;

    /// <summary>The camera component of this object, or null when it has none.</summary>
    public Camera? ARCamera
    {
        get
        {
            if (cam == null || cam.destroyed) cam = GetComponent<Camera>();
            return cam;
        }
    }

    protected override void Awake() => cam = GetComponent<Camera>();
}

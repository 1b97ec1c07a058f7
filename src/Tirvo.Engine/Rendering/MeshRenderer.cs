// Draws a mesh with a material at its object's world transform, in every camera, while the
// component is enabled and its object active. Depends on Core (ScriptComponent) for the flags.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>Draws a mesh with a material at its scene object's transform.</summary>
public sealed class MeshRenderer : ScriptComponent
{
    public Mesh? mesh { get; set; }

    public Material? material { get; set; }

    /// <summary>Whether the renderer draws now: enabled, on an active object, with a mesh.</summary>
    internal bool IsDrawable => mesh != null && isActiveAndEnabled;
}

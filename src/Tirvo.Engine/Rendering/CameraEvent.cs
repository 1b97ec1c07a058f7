// The points in a camera's drawing at which command buffers run. The window backend draws forward
// only, so buffers at deferred-path events (BeforeGBuffer) are kept with the camera but never run.
namespace Tirvo.Engine.Rendering;

/// <summary>A point in a camera's drawing where attached command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>After the camera's clear, before any scene geometry: the start of its drawing.</summary>
    BeforeForwardOpaque,

    /// <summary>Before the deferred geometry pass; never reached by the forward-only backends here.</summary>
    BeforeGBuffer,
}

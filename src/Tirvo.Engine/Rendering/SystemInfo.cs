// Facts about the graphics platform of the running engine, asked of its backend
// (IGraphicsCapabilities); without a world or with a backend that does not say, the answer is yes.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>What the running engine's graphics can do.</summary>
public static class SystemInfo
{
    /// <summary>True when image effects and render textures work.</summary>
    public static bool supportsImageEffects =>
        World.Current?.Backend is not IGraphicsCapabilities c || c.supportsImageEffects;
}

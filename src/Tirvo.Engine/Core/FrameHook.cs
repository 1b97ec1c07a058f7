// Keeps an engine-wide step attached to the running world: services that need a step each frame
// (tweens, particles, debug drawings) call Attach on use, and a new world gets the step on first
// use after it starts.
namespace Tirvo.Engine.Core;

/// <summary>One frame step that follows World.Current.</summary>
public sealed class FrameHook
{
    private readonly Action _run;
    private readonly int _order;
    private World? _world;

    public FrameHook(Action run, int order = 0)
    {
        _run = run;
        _order = order;
    }

    /// <summary>The world the step runs in, or null before the first Attach or once that world ended.</summary>
    public World? World => _world != null && _world == World.Current ? _world : null;

    /// <summary>Adds the step to the running world unless it is there already; false when no world runs.</summary>
    public bool Attach()
    {
        var current = World.Current;
        if (current == null) return false;
        if (_world == current) return true;
        _world = current;
        current.AddFrameSystem(_run, _order);
        return true;
    }
}

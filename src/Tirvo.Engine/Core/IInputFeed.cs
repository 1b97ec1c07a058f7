namespace Tirvo.Engine.Core;

/// <summary>The platform's reader of the keyboard and mouse: it queues what happened through <see cref="InputQueue"/>.</summary>
public interface IInputFeed
{
    /// <summary>Queues what happened since the last call; the engine calls it at the start of every frame.</summary>
    void Poll();
}

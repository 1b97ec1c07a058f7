// The time base a recording's inputs stamp their frames and sample blocks with. Depends on nothing.
namespace Tirvo.Engine.Recording;

/// <summary>A source of timestamps in nanoseconds shared by the inputs of one recording.</summary>
public interface IClock
{
    /// <summary>The current timestamp in nanoseconds; safe to read from any thread.</summary>
    long timestamp { get; }
}

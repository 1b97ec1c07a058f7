// The one non-parallel collection. Every other test class runs beside the others, each in a world
// of its own; these run one at a time, after the parallel ones: tests that open the one native
// window a process may have, start desktop or encoder processes, use a fixed port, the process
// environment or the current directory, or reach state the runtime keeps per process (the script
// host, the AR manager, the glTF cache settings, the socket channel, scene and tween bookkeeping,
// log sinks).
namespace Tirvo.Tests;

/// <summary>Tests that must not run side by side with any other.</summary>
[CollectionDefinition("Serial", DisableParallelization = true)]
public sealed class SerialCollection { }

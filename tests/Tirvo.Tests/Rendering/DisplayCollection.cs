// The shared non-parallel collection of tests that open the window.
namespace Tirvo.Tests.Rendering;

/// <summary>Tests that open the one native window a process may have; they never run side by side.</summary>
[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection { }

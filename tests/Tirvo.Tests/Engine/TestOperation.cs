using Tirvo.Engine.Core;

namespace Tirvo.Tests.Engine;

/// <summary>An operation the test finishes by hand.</summary>
public sealed class TestOperation : AsyncOperation
{
    public void Finish() => Complete();
}

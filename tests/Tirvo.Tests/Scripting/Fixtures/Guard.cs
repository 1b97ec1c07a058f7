namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>Runs script callbacks inside a finally block and counts how often the block ran.</summary>
public class Guard
{
    public int Released { get; private set; }

    public static int Broken => throw new InvalidOperationException("broken on purpose");

    public int Fragile => throw new InvalidOperationException("fragile on purpose");

    public void Run(Action a)
    {
        try
        {
            a();
        }
        finally
        {
            Released++;
        }
    }
}

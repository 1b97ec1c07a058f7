namespace Tirvo.Scripting.Binding;

/// <summary>An argument on the Lua stack did not convert; the member that caught it names itself and the position.</summary>
internal sealed class BadArgumentException : Exception
{
    public BadArgumentException(int stackIndex, string problem) : base(problem)
    {
        StackIndex = stackIndex;
    }

    public int StackIndex { get; }
}

namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>An exported enum: a table of its named values in scripts.</summary>
public enum Mood
{
    Calm = 0,
    Happy = 3,
    Grumpy = -2,
}

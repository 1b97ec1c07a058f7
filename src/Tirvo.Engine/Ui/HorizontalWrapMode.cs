namespace Tirvo.Engine.Ui;

/// <summary>Whether a text's lines break to fit its rectangle's width (Wrap) or run past it (Overflow).</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

namespace Tirvo.Engine.Ui;

/// <summary>How a scroll rect treats content pulled past the viewport's edges.</summary>
public enum ScrollMovement
{
    /// <summary>The content moves freely, without bounds.</summary>
    Unrestricted = 0,

    /// <summary>The content can be pulled past the edges against a growing resistance and springs back when let go.</summary>
    Elastic = 1,

    /// <summary>The content stops at the edges.</summary>
    Clamped = 2,
}

namespace Engine.UI;

/// <summary>What a scroll rect does at the content's edges.</summary>
public enum MovementType
{
    /// <summary>The content moves without limit.</summary>
    Unrestricted = 0,

    /// <summary>The content can be pulled past an edge with growing resistance and springs back when let go.</summary>
    Elastic = 1,

    /// <summary>The content stops at the edges.</summary>
    Clamped = 2,
}

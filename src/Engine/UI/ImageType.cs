namespace Engine.UI;

/// <summary>How an image covers its rect.</summary>
public enum ImageType
{
    Simple = 0,

    /// <summary>Nine-slice: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced = 1,

    Filled = 3,
}

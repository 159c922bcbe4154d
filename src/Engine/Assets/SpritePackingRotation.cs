namespace Engine.Assets;

/// <summary>How a sprite was turned when it was packed into a texture.</summary>
public enum SpritePackingRotation
{
    None = 0,
    FlipHorizontal = 1,
    FlipVertical = 2,
    Rotate180 = 3,
    Rotate90 = 4,
}

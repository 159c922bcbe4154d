namespace Engine.UI;

/// <summary>How an image covers its rect.</summary>
public enum ImageType
{
    Simple = 0,
    Filled = 3,
}

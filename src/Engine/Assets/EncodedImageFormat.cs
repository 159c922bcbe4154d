namespace Engine.Assets;

/// <summary>The picture file formats the engine accepts from outside.</summary>
public enum EncodedImageFormat
{
    Png = 1,
    Jpeg = 2,
}

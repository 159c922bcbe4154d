namespace Engine.Assets;

/// <summary>What the structure check of a picture file found: its format and its size in pixels.</summary>
public readonly record struct EncodedImageInfo(EncodedImageFormat Format, int Width, int Height);

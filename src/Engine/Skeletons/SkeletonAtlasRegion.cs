namespace Engine.Skeletons;

/// <summary>
/// A named rectangle of an atlas page. <see cref="x"/>, <see cref="y"/> are the packed rectangle's corner in page
/// pixels from the top; <see cref="width"/>, <see cref="height"/> the picture's size as drawn (before a 90 degree
/// packing turn); <see cref="offsetX"/>, <see cref="offsetY"/> and the original size describe the blank border
/// the packer stripped. Texture coordinates are y up: <see cref="v"/> is the bottom edge.
/// </summary>
public sealed class SkeletonAtlasRegion
{
    public SkeletonAtlasPage page = null!;

    public string name = "";

    public int x;

    public int y;

    public int width;

    public int height;

    public float offsetX;

    public float offsetY;

    public int originalWidth;

    public int originalHeight;

    /// <summary>Packed turned by 90 degrees clockwise.</summary>
    public bool rotate;

    public int index = -1;

    public float u;

    public float v;

    public float u2;

    public float v2;
}

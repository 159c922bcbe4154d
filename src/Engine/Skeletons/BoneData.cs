namespace Engine.Skeletons;

/// <summary>A bone's setup pose relative to its parent: position, rotation (degrees), scale and shear.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData? Parent { get; }

    public float Length;
    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX = 1f;
    public float ScaleY = 1f;
    public float ShearX;
    public float ShearY;
}

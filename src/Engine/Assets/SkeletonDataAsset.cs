namespace Engine.Assets;

/// <summary>A skeletal-animation data file (bones, skins, animations), held as data for the skeleton runtime.</summary>
public sealed class SkeletonDataAsset : Asset
{
    public SkeletonDataAsset(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }
}

namespace Engine.Assets.Bundles;

/// <summary>
/// The record of one loaded asset: every load of the same path and kind returns the same handle and adds a reference;
/// <see cref="Release"/> removes one, and the last release lets the asset go.
/// </summary>
public sealed class AssetHandle
{
    private readonly AssetBundleManager _owner;

    internal AssetHandle(AssetBundleManager owner, string path, Type kind, Asset asset)
    {
        _owner = owner;
        Path = path;
        Kind = kind;
        Object = asset;
    }

    public string Path { get; }

    public Type Kind { get; }

    public Asset Object { get; }

    public int RefCount { get; private set; }

    internal void Retain() => RefCount++;

    public void Release()
    {
        if (RefCount <= 0)
        {
            return;
        }
        RefCount--;
        if (RefCount == 0)
        {
            _owner.Forget(this);
        }
    }
}

namespace Engine.Assets.Bundles;

/// <summary>Lists the bundles of the newest known manifest that are not installed, and the bytes they take to download.</summary>
public sealed class DownloadSizeOperation : BundleOperation
{
    private readonly AssetBundleManager _manager;
    private readonly List<BundleInfo> _bundles = new();

    internal DownloadSizeOperation(AssetBundleManager manager) => _manager = manager;

    public IReadOnlyList<BundleInfo> Bundles => _bundles;

    public long TotalBytes { get; private set; }

    internal override void Tick()
    {
        string? error = _manager.CollectMissing(_bundles);
        long total = 0;
        foreach (var b in _bundles)
        {
            total += b.Size;
        }
        TotalBytes = total;
        if (error is null)
        {
            Succeed();
        }
        else
        {
            Fail(error);
        }
    }
}

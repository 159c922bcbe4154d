namespace Engine.Assets.Bundles;

/// <summary>Opens the installed manifests and bundles; succeeds even when none could be read (the check then fetches them).</summary>
internal sealed class InitializeOperation : BundleOperation
{
    private readonly AssetBundleManager _manager;

    public InitializeOperation(AssetBundleManager manager) => _manager = manager;

    internal override void Tick()
    {
        _manager.Open();
        Succeed();
    }
}

/*
 * Fetches one manifest over several ticks: the first Tick sends the request, later ones wait for
 * it, and the last hands the body to the manager's StageManifest. That call returns null on
 * success or an error text, which becomes the operation's failure.
 */
using Engine.Net;

namespace Engine.Assets.Bundles;

/// <summary>Fetches the manifest a version check found, checks its signature and names, and stages it (not yet active).</summary>
internal sealed class VersionFilesOperation : BundleOperation
{
    private readonly AssetBundleManager _manager;
    private readonly VersionFile _remote;
    private HttpRequest? _request;

    public VersionFilesOperation(AssetBundleManager manager, VersionFile remote)
    {
        _manager = manager;
        _remote = remote;
    }

    internal override void Tick()
    {
        if (_request is null)
        {
            _request = _manager.CreateRequest(_remote.Manifest, _remote.ManifestSize, download: false);
            _request.Send();
            return;
        }
        if (!_request.IsDone)
        {
            return;
        }
        if (!_request.IsSuccessStatus)
        {
            Fail(_manager.Describe(_request, _remote.Manifest));
            return;
        }
        // The version announced by the server goes along with the body, because the manifest must
        // carry the same one.
        string? error = _manager.StageManifest(_request.Body, _remote.Version);
        if (error is null)
        {
            Succeed();
        }
        else
        {
            Fail(error);
        }
    }

    internal override void Cancel() => _request?.Abort();
}

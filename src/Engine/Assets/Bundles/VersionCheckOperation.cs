using Engine.Net;

namespace Engine.Assets.Bundles;

/// <summary>Asks the asset server for its version file and tells how many bytes of new version files (the manifest) it offers.</summary>
public sealed class VersionCheckOperation : BundleOperation
{
    private readonly AssetBundleManager _manager;
    private HttpRequest? _request;

    internal VersionCheckOperation(AssetBundleManager manager) => _manager = manager;

    /// <summary>The server's version file, once the check has succeeded.</summary>
    public VersionFile? Remote { get; private set; }

    /// <summary>Bytes of version files to fetch: 0 when the installed or staged manifest is current.</summary>
    public long NewVersionFilesSize { get; private set; }

    internal override void Tick()
    {
        if (_request is null)
        {
            _request = _manager.CreateRequest(VersionFile.FileName, VersionFile.MaxManifestBytes, download: false);
            _request.Send();
            return;
        }
        if (!_request.IsDone)
        {
            return;
        }
        if (!_request.IsSuccessStatus)
        {
            Fail(_manager.Describe(_request, VersionFile.FileName));
            return;
        }
        try
        {
            Remote = VersionFile.Parse(_request.Body);
        }
        catch (ManifestException ex)
        {
            Fail(ex.Message);
            return;
        }
        NewVersionFilesSize = _manager.AcceptRemoteVersion(Remote);
        Succeed();
    }

    internal override void Cancel() => _request?.Abort();
}

using Backend.Hosting;
using Engine.Diagnostics;
using Engine.Net;

namespace Game;

/// <summary>
/// The local backend run inside the game's process on a free 127.0.0.1 port: its database lives in the player's data
/// folder, so the account and the cloud save outlive a run, and it serves the asset-server folder built beside the
/// program. Stopped when the game ends.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string DatabaseFileName = "backend.db";
    public const string AssetFolderName = "AssetServer";

    private readonly LocalBackend _backend;

    private EmbeddedBackend(LocalBackend backend) => _backend = backend;

    /// <summary>"http://127.0.0.1:port": the client appends each call's path to it.</summary>
    public string BaseUrl => _backend.BaseUrl;

    /// <summary>The asset server's base address (ends with "/"), or null when no asset folder was built.</summary>
    public string? AssetBaseUrl { get; private init; }

    /// <summary>
    /// Starts the backend speaking <paramref name="apiSecret"/>, with its database under <paramref name="dataFolder"/>;
    /// provider sign-in tokens are checked with <paramref name="identityPublicKey"/>, receipts with the store's key,
    /// and orders are priced from <paramref name="products"/>.
    /// </summary>
    public static EmbeddedBackend Start(string dataFolder, string apiSecret, string programFolder, string? identityPublicKey = null, string? storeSigningKey = null, IReadOnlyDictionary<string, string>? products = null)
    {
        string assets = Path.Combine(programFolder, AssetFolderName);
        bool serveAssets = Directory.Exists(assets);
        var backend = new LocalBackend(new LocalBackendOptions
        {
            DatabasePath = Path.Combine(dataFolder, DatabaseFileName),
            ApiSecret = apiSecret,
            IdentityPublicKey = identityPublicKey,
            AssetFolder = serveAssets ? assets : null,
            LoggerProvider = new BackendLog(),
            StoreSigningKey = string.IsNullOrEmpty(storeSigningKey) ? null : storeSigningKey,
            Products = products ?? new Dictionary<string, string>(),
        });
        try
        {
            backend.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            backend.Dispose();
            throw;
        }
        if (!serveAssets)
        {
            EngineLog.Warning($"no asset-server folder at {assets}: the asset update has nothing to check");
        }
        // the first exchange over loopback runs cold code on both ends: one throwaway request (answered "not found")
        // warms it, and opens the pooled connection, while the game makes its first frames
        new HttpRequest("GET", backend.BaseUrl + "/") { Timeout = TimeSpan.FromSeconds(5) }.Send();
        return new EmbeddedBackend(backend) { AssetBaseUrl = serveAssets ? backend.AssetBaseUrl : null };
    }

    /// <summary>Stops serving and closes the database; calls still in flight are cut off.</summary>
    public void Dispose()
    {
        try
        {
            _backend.Dispose();
            EngineLog.Info("[Backend] stopped");
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "[Backend] did not stop cleanly");
        }
    }
}

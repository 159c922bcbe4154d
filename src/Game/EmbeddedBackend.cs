using System.Net;
using System.Net.Sockets;
using Backend.Hosting;
using Engine.Diagnostics;
using Engine.Net;

namespace Game;

/// <summary>
/// The local backend run inside the game's process on a free 127.0.0.1 port: its database lives in the player's data
/// folder, so the account and the cloud save outlive a run, and it serves the asset-server folder built beside the
/// program. The port is taken first, so the game knows the address while the backend still starts on a worker;
/// connections made meanwhile wait in the port's queue. Stopped when the game ends.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string DatabaseFileName = "backend.db";
    public const string AssetFolderName = "AssetServer";

    private readonly Socket _listener;
    private readonly string _assets;
    private Task<PreparedHost>? _preparing;
    private LocalBackend? _backend;

    private EmbeddedBackend(Socket listener, string assets, bool serveAssets)
    {
        _listener = listener;
        _assets = assets;
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        BaseUrl = $"http://127.0.0.1:{port}";
        AssetBaseUrl = serveAssets ? BaseUrl + Program.AssetPath : null;
    }

    /// <summary>"http://127.0.0.1:port": the client appends each call's path to it.</summary>
    public string BaseUrl { get; }

    /// <summary>The asset server's base address (ends with "/"), or null when no asset folder was built.</summary>
    public string? AssetBaseUrl { get; }

    /// <summary>Takes a free port on 127.0.0.1 and listens on it; the backend serves it once <see cref="Start"/> has run.</summary>
    public static EmbeddedBackend Bind(string programFolder)
    {
        string assets = Path.Combine(programFolder, AssetFolderName);
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(512);
            var backend = new EmbeddedBackend(listener, assets, Directory.Exists(assets));
            // the first exchange over loopback runs cold code on both ends: one throwaway request (answered "not
            // found") connects at once, warming the client's side while the backend starts, and is the first the
            // backend serves, while the game makes its first frames
            new HttpRequest("GET", backend.BaseUrl + "/") { Timeout = TimeSpan.FromSeconds(5) }.Send();
            // the web host, most of the start's cost, is built now on a worker: the start then only adds what needs
            // the secret and the database
            backend._preparing = Task.Run(() => LocalBackend.PrepareHost(listener, new BackendLog()));
            return backend;
        }
        catch
        {
            listener.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts the backend speaking <paramref name="apiSecret"/>, with its database under <paramref name="dataFolder"/>;
    /// provider sign-in tokens are checked with <paramref name="identityPublicKey"/>, receipts with the store's key,
    /// and orders are priced from <paramref name="products"/>. Runs once, on any thread.
    /// </summary>
    public void Start(string dataFolder, string apiSecret, string? identityPublicKey = null, string? storeSigningKey = null, IReadOnlyDictionary<string, string>? products = null)
    {
        var backend = new LocalBackend(new LocalBackendOptions
        {
            DatabasePath = Path.Combine(dataFolder, DatabaseFileName),
            ApiSecret = apiSecret,
            IdentityPublicKey = identityPublicKey,
            AssetFolder = AssetBaseUrl is not null ? _assets : null,
            LoggerProvider = new BackendLog(),
            PreparedHost = _preparing,
            StoreSigningKey = string.IsNullOrEmpty(storeSigningKey) ? null : storeSigningKey,
            Products = products ?? new Dictionary<string, string>(),
            ListenSocket = _listener,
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
        _backend = backend;
        if (AssetBaseUrl is null)
        {
            EngineLog.Warning($"no asset-server folder at {_assets}: the asset update has nothing to check");
        }
    }

    private void DisposePrepared()
    {
        if (_preparing is null)
        {
            return;
        }
        try
        {
            _preparing.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception)
        {
            // a host that could not be built holds nothing; a start reports it as its own failure
        }
    }

    /// <summary>Stops serving and closes the database; calls still in flight are cut off. Not while <see cref="Start"/> runs.</summary>
    public void Dispose()
    {
        if (_backend is null)
        {
            // never started, or its start failed: only the port and a host no start took are held
            DisposePrepared();
            _listener.Dispose();
            return;
        }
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

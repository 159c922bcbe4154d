using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Backend.Assets;
using Backend.Calls;
using Backend.Envelope;
using Backend.Faults;
using Backend.Security;
using Backend.Settings;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Plinthar.Protocol;

namespace Backend.Hosting;

/// <summary>The game's local backend, run in-process on 127.0.0.1: start it, hand its base URL to the client, dispose of it.</summary>
public sealed class LocalBackend : IAsyncDisposable, IDisposable
{
    private readonly LocalBackendOptions _options;
    private readonly string _secret;
    private readonly string _databasePath;
    private readonly bool _temporaryDatabase;
    private readonly CancellationTokenSource _stopping = new();
    private BackendDatabase? _db;
    private WebApplication? _app;
    private string? _baseUrl;
    private AssetFiles? _assets;
    private bool _disposed;

    public LocalBackend(LocalBackendOptions? options = null)
    {
        _options = options ?? new LocalBackendOptions();
        _secret = _options.ApiSecret is not null
            ? SecretsFile.CheckSecret(_options.ApiSecret, "LocalBackendOptions.ApiSecret")
            : SecretsFile.ReadApiSecret(_options.SecretsFilePath ?? SecretsFile.Locate(), _options.Channel);
        StoreSigningKey = _options.StoreSigningKey ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        if (_options.IdentityPublicKey is { } identityPublic)
        {
            IdentityPublicKey = identityPublic;
        }
        else
        {
            using var pair = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            IdentityPublicKey = Convert.ToBase64String(pair.ExportSubjectPublicKeyInfo());
            IdentitySigningKey = Convert.ToBase64String(pair.ExportPkcs8PrivateKey());
        }
        _temporaryDatabase = _options.DatabasePath is null;
        _databasePath = _options.DatabasePath ?? Path.Combine(Path.GetTempPath(), $"plinthar-backend-{Guid.NewGuid():N}.db");
    }

    /// <summary>Run-time fault injection: delays, dropped connections and chosen error codes per path.</summary>
    public FaultInjector Faults { get; } = new();

    /// <summary>Run-time faults of the asset server: downloads cut halfway, corrupted, stalled or delayed.</summary>
    public AssetFaults AssetFaults { get; } = new();

    /// <summary>Every request the asset server answered, in order.</summary>
    public IReadOnlyCollection<AssetRequest> AssetRequests => (IReadOnlyCollection<AssetRequest>?)_assets?.Requests ?? [];

    /// <summary>Base address of the asset server, ending with "/": the client's resource server URL.</summary>
    public string AssetBaseUrl => BaseUrl + AssetFiles.Prefix;

    /// <summary>The key the store stand-in signs receipts with.</summary>
    public string StoreSigningKey { get; }

    /// <summary>
    /// The private key (base64 PKCS#8) of this run's provider key pair, which the tests' provider stand-ins sign with;
    /// null when the options named a public key (the private key is then the stand-in's alone).
    /// </summary>
    public string? IdentitySigningKey { get; }

    /// <summary>The public key provider sign-in tokens are checked with.</summary>
    public string IdentityPublicKey { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing "/": the client appends each call's path to it.</summary>
    public string BaseUrl => _baseUrl ?? throw new InvalidOperationException("The backend has not been started.");

    /// <summary>Opens the database, binds 127.0.0.1 and starts serving; returns the base URL.</summary>
    public async Task<string> StartAsync(CancellationToken cancellation = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_app is not null)
        {
            throw new InvalidOperationException("The backend is already started.");
        }

        IPEndPoint? given = _options.ListenSocket is { } listening ? LoopbackEndPoint(listening) : null;

        // the database opens on a worker while the web host is built
        Task<BackendDatabase> opening = Task.Run(() => OpenDatabaseAsync(cancellation), cancellation);

        WebApplication? built = null;
        try
        {
            built = _options.PreparedHost is { } prepared
                ? (await prepared.ConfigureAwait(false)).Take()
                : BuildHost(_options.ListenSocket, given, _options.Port, _options.LoggerProvider);
            _db = await opening.ConfigureAwait(false);
        }
        catch
        {
            if (built is not null)
            {
                await built.DisposeAsync().ConfigureAwait(false);
            }
            await DisposeOpenedAsync(opening).ConfigureAwait(false);
            _options.ListenSocket?.Dispose();
            throw;
        }
        WebApplication app = built;
        ILogger log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend");
        var sessions = new SessionStore(_options.AccessTokenLifetime, _options.RefreshTokenLifetime);
        var calls = new CallTable(
            new AccountCalls(_secret, sessions, new SignedTokenVerifier(IdentityPublicKey), _options.Region, log),
            new ProfileCalls(_options.MaxProfileChars),
            new PurchaseCalls(new ReceiptVerifier(Encoding.UTF8.GetBytes(StoreSigningKey)), log),
            new OtherCalls(_options.ActivityConfig),
            new RankCalls(_options.RankPeriod, _options.RankSettlement),
            new ShareCalls());
        var pipeline = new RequestPipeline(
            new EnvelopeCodec(_secret, Math.Min(_options.MaxInflatedBytes, _options.MaxRequestBytes)),
            calls,
            _db,
            sessions,
            Faults,
            _options.Clock,
            _options.MaxRequestBytes,
            _stopping.Token,
            log);
        if (_options.AssetFolder is not null)
        {
            _assets = new AssetFiles(_options.AssetFolder, AssetFaults, _stopping.Token);
        }
        app.Run(new CallDispatch(calls.Paths, pipeline, _assets).HandleAsync);

        try
        {
            await app.StartAsync(cancellation).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            _db.Dispose();
            _db = null;
            _options.ListenSocket?.Dispose();
            throw;
        }

        _app = app;
        string address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        _baseUrl = address.TrimEnd('/');
        log.LogInformation("[Backend] listening on {Url}", _baseUrl);
        return _baseUrl;
    }

    /// <summary>
    /// Builds the web host of a backend that will serve <paramref name="listenSocket"/> (a socket listening on
    /// 127.0.0.1), before what it serves is known: building it is most of a start's cost, and needs neither the secret
    /// nor the database. Hand it to <see cref="LocalBackendOptions.PreparedHost"/>; requests that arrive meanwhile wait
    /// in the socket's queue until the start. The socket stays the caller's until then.
    /// </summary>
    public static PreparedHost PrepareHost(Socket listenSocket, ILoggerProvider? loggerProvider)
    {
        if (listenSocket.LocalEndPoint is not IPEndPoint { Port: > 0 } endPoint || !IPAddress.IsLoopback(endPoint.Address))
        {
            throw new ArgumentException("The backend listens only on a socket bound to a loopback address.", nameof(listenSocket));
        }
        return new PreparedHost(BuildHost(listenSocket, endPoint, 0, loggerProvider));
    }

    // the web host without its pipeline: on the socket handed in, else on 127.0.0.1 at the port
    private static WebApplication BuildHost(Socket? socket, IPEndPoint? given, int port, ILoggerProvider? loggerProvider)
    {
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LocalBackend).Assembly.GetName().Name,
            EnvironmentName = "Production",
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (socket is not null && given is not null)
        {
            // Kestrel asks for its listening socket by address: the one handed in is that socket
            builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => socket);
            builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Listen(given);
            });
        }
        else
        {
            builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Listen(IPAddress.Loopback, port);
            });
        }
        builder.Logging.ClearProviders();
        if (loggerProvider is not null)
        {
            builder.Logging.AddProvider(loggerProvider);
        }
        return builder.Build();
    }

    /// <summary>The address of a listening socket on 127.0.0.1; any other is refused, and the socket closed.</summary>
    private static IPEndPoint LoopbackEndPoint(Socket socket)
    {
        if (socket.LocalEndPoint is IPEndPoint { Port: > 0 } endPoint && IPAddress.IsLoopback(endPoint.Address))
        {
            return endPoint;
        }
        socket.Dispose();
        throw new ArgumentException("The backend listens only on a socket bound to a loopback address.", nameof(LocalBackendOptions.ListenSocket));
    }

    private async Task<BackendDatabase> OpenDatabaseAsync(CancellationToken cancellation)
    {
        var db = new BackendDatabase(_databasePath);
        try
        {
            await db.RunAsync(Seed, cancellation).ConfigureAwait(false);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Closes a database that opened although the start failed elsewhere.</summary>
    private static async Task DisposeOpenedAsync(Task<BackendDatabase> opening)
    {
        try
        {
            (await opening.ConfigureAwait(false)).Dispose();
        }
        catch (Exception)
        {
            // the opening's own failure, if any, is not the one to report
        }
    }

    /// <summary>Stops serving; calls held back by a delay fault are cut off.</summary>
    public async Task StopAsync(CancellationToken cancellation = default)
    {
        if (_app is null)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        await _app.StopAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>Grants a pending reward to a player; returns the reward's id.</summary>
    public Task<string> GrantRewardAsync(ulong playerId, IReadOnlyList<RewardItem> items, string info = "")
    {
        return Database.RunAsync(db => OtherCalls.Grant(db, playerId, items, info, NowMs()));
    }

    /// <summary>Sets one remote configuration value.</summary>
    public Task SetRemoteConfigAsync(string key, string value)
    {
        return Database.RunAsync(db => Sql.Execute(
            db,
            "INSERT INTO config (config_key, config_str) VALUES ($key, $value) ON CONFLICT (config_key) DO UPDATE SET config_str = excluded.config_str",
            ("$key", key),
            ("$value", value)));
    }

    /// <summary>Replaces a player's cloud save and forces it onto every device that holds another version; returns the new version.</summary>
    public Task<ulong> ForceProfileAsync(ulong playerId, string detailData)
    {
        return Database.RunAsync(db => ProfileCalls.Force(db, playerId, detailData, NowMs()));
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_app is not null)
        {
            await StopAsync().ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }

        _db?.Dispose();
        _stopping.Dispose();
        if (_temporaryDatabase)
        {
            DeleteDatabaseFiles();
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private BackendDatabase Database => _db ?? throw new InvalidOperationException("The backend has not been started.");

    private long NowMs() => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private int Seed(Microsoft.Data.Sqlite.SqliteConnection db)
    {
        return BackendDatabase.InTransaction(db, () =>
        {
            foreach (KeyValuePair<string, string> product in _options.Products)
            {
                Sql.Execute(
                    db,
                    "INSERT INTO products (product_id, price) VALUES ($id, $price) ON CONFLICT (product_id) DO UPDATE SET price = excluded.price",
                    ("$id", product.Key),
                    ("$price", product.Value));
            }

            foreach (KeyValuePair<string, string> entry in _options.RemoteConfig)
            {
                Sql.Execute(
                    db,
                    "INSERT INTO config (config_key, config_str) VALUES ($key, $value) ON CONFLICT (config_key) DO UPDATE SET config_str = excluded.config_str",
                    ("$key", entry.Key),
                    ("$value", entry.Value));
            }

            return 0;
        });
    }

    private void DeleteDatabaseFiles()
    {
        foreach (string suffix in new[] { "", "-wal", "-shm" })
        {
            try
            {
                File.Delete(_databasePath + suffix);
            }
            catch (IOException)
            {
                // a leftover temporary file is harmless
            }
        }
    }
}

using System.Net.Sockets;
using Backend.Settings;
using Microsoft.Extensions.Logging;
using Plinthar.Protocol;

namespace Backend.Hosting;

/// <summary>Settings of one local backend: where it listens and stores, which secret it speaks, and its tables and lifetimes.</summary>
public sealed record LocalBackendOptions
{
    /// <summary>The value of "recommendVer" when none is given: no newer build is recommended.</summary>
    public const string NoRecommendedVersion = "{\"gg\":{\"build\":0,\"force\":false}}";

    /// <summary>Port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>The SQLite file; none gives a temporary file that is deleted when the backend is disposed.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>Which API secret of the settings file the backend speaks.</summary>
    public BackendChannel Channel { get; init; } = BackendChannel.Beta;

    /// <summary>The API secret itself, in place of the settings file (tests).</summary>
    public string? ApiSecret { get; init; }

    /// <summary>The settings file to read the secret from, in place of the usual lookup.</summary>
    public string? SecretsFilePath { get; init; }

    /// <summary>Key of the store signature on purchase receipts; none gives a random key for this run, read back from the host.</summary>
    public string? StoreSigningKey { get; init; }

    /// <summary>
    /// Public key (base64 SubjectPublicKeyInfo, ECDSA P-256) that provider sign-in tokens (Facebook, Apple) are checked
    /// with; none gives a key pair of this run, whose private half is read back from the host.
    /// </summary>
    public string? IdentityPublicKey { get; init; }

    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromHours(2);

    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>The backend's clock: token expiry, server time stamps and leaderboard periods follow it.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Product id to price in US dollars as decimal text; orders are priced from this table only.</summary>
    public IReadOnlyDictionary<string, string> Products { get; init; } = new Dictionary<string, string>();

    /// <summary>Remote configuration values by key, written over the stored ones at start.</summary>
    public IReadOnlyDictionary<string, string> RemoteConfig { get; init; } = new Dictionary<string, string> { ["recommendVer"] = NoRecommendedVersion };

    /// <summary>The activity configuration text handed to the scripts.</summary>
    public string ActivityConfig { get; init; } = "{}";

    /// <summary>The region told to players at sign-in; none leaves it out (a local backend cannot place a caller).</summary>
    public RegionInfo? Region { get; init; }

    public TimeSpan RankPeriod { get; init; } = TimeSpan.FromDays(7);

    public TimeSpan RankSettlement { get; init; } = TimeSpan.FromHours(1);

    public int MaxRequestBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Cap on an inflated gzip body; never more than <see cref="MaxRequestBytes"/>.</summary>
    public long MaxInflatedBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Cap on the texts of one cloud save, in characters.</summary>
    public long MaxProfileChars { get; init; } = 4 * 1024 * 1024;

    /// <summary>Folder served by the asset server under "/assets/" (version files, manifests, bundles); none serves no assets.</summary>
    public string? AssetFolder { get; init; }

    /// <summary>
    /// A socket already bound to a 127.0.0.1 port and listening, to serve on in place of <see cref="Port"/>: its
    /// address is known before the backend starts, and connections made meanwhile wait in its queue. The backend owns
    /// it from the start on and closes it when it stops or fails to start.
    /// </summary>
    public Socket? ListenSocket { get; init; }

    /// <summary>
    /// A web host built ahead by <see cref="LocalBackend.PrepareHost"/> on <see cref="ListenSocket"/>, or its building
    /// still under way; the start takes it over (then <see cref="Port"/> and <see cref="LoggerProvider"/> are the
    /// prepared host's). A failure to build it fails the start.
    /// </summary>
    public Task<PreparedHost>? PreparedHost { get; init; }

    /// <summary>Where log lines go; none keeps the backend silent.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }
}

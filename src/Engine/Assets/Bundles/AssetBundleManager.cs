using System.Globalization;
using System.Security.Cryptography;
using Engine.Diagnostics;
using Engine.Net;

namespace Engine.Assets.Bundles;

/// <summary>
/// The asset-bundle manager of one runtime: the built-in bundles beside the program, the download cache under the
/// user's data folder, the active signed manifest and the handles of loaded assets, and the update steps (version
/// check, version files, size query, download), advanced once a frame with completions on the main thread.
/// The newest manifest that passes its signature check is active: the cache's when it is newer than the built-in one.
/// </summary>
public sealed class AssetBundleManager : IEngineSystem
{
    public const string ManifestFileName = "manifest.json";
    public const string PublicKeySetting = "ManifestPublicKey";

    private readonly EngineRuntime _runtime;
    private readonly BundleResources _provider;
    private readonly Dictionary<(string, Type), AssetHandle> _handles = new();
    private readonly List<BundleOperation> _operations = new(4);
    private BundleManifest? _builtin;
    private ECDsa? _publicKey;
    private BundleCache? _cache;
    private string _downloadRoot = "";
    private bool _open;

    private AssetBundleManager(EngineRuntime runtime)
    {
        _runtime = runtime;
        _provider = new BundleResources(Locate);
        BuiltinFolder = Path.Combine(runtime.App.BaseDirectory, "Bundles");
        CacheFolder = Path.Combine(runtime.App.PersistentDataPath, "AssetBundles");
        PlatformFolderName = runtime.App.Platform;
    }

    /// <summary>The manager of a runtime, made and registered with it (as a system and a resource provider) on first use.</summary>
    public static AssetBundleManager Of(EngineRuntime runtime)
    {
        var manager = runtime.GetSystem<AssetBundleManager>();
        if (manager is null)
        {
            manager = new AssetBundleManager(runtime);
            runtime.AddSystem(manager);
            runtime.Resources.AddProvider(manager._provider);
        }
        return manager;
    }

    public static AssetBundleManager Current => Of(EngineRuntime.Current);

    /// <summary>Folder of the bundles shipped with the program (read only).</summary>
    public string BuiltinFolder { get; set; }

    /// <summary>Folder of downloaded manifests and bundles.</summary>
    public string CacheFolder { get; set; }

    /// <summary>The manifests' public key (base64 SubjectPublicKeyInfo); from the settings file when not set.</summary>
    public string? PublicKey { get; set; }

    /// <summary>
    /// The key of the bundles' protected texts, one for the process, installed by the framework at start-up from the
    /// build's settings before any bundle is read. The bundles this build makes carry no protected text.
    /// </summary>
    public static string? TextKey { get; set; }

    public string PlatformFolderName { get; set; }

    /// <summary>Base address of the asset server; always ends with '/'.</summary>
    public string DownloadRoot
    {
        get => _downloadRoot;
        set => _downloadRoot = string.IsNullOrEmpty(value) || value.EndsWith('/') ? value ?? "" : value + "/";
    }

    /// <summary>Turns a file name (already escaped as one URL segment) into its download address; root + name when unset.</summary>
    public Func<string, string>? DownloadUrlRule { get; set; }

    /// <summary>Time-out of the small requests (version file, manifest).</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Longest silence of a bundle download before it ends as failed.</summary>
    public TimeSpan DownloadIdleTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Longest time one bundle download may take.</summary>
    public TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>Informational log lines; errors and refusals are always logged.</summary>
    public bool LogEnabled { get; set; } = true;

    public BundleManifest? ActiveManifest => Ensure()._provider.Manifest;

    /// <summary>A newer manifest that arrived and passed its checks, waiting for its bundles.</summary>
    public BundleManifest? StagedManifest { get; private set; }

    public int ActiveVersion => ActiveManifest?.Version ?? 0;

    public BundleResources Provider => _provider;

    internal BundleCache Cache => _cache ??= new BundleCache(CacheFolder);

    /// <summary>True when the active manifest lists the path.</summary>
    public bool Exists(string path) => ActiveManifest?.Contains(path) == true;

    /// <summary>Loads an asset by path and kind (bundles first, then the built-in folder); the handle gains one reference.</summary>
    public AssetHandle? LoadAsset(string path, Type kind)
    {
        if (_handles.TryGetValue((path, kind), out var handle))
        {
            handle.Retain();
            return handle;
        }
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        Ensure();
        var asset = _runtime.Resources.Load(path, kind);
        if (asset is null)
        {
            return null;
        }
        handle = new AssetHandle(this, path, kind, asset);
        handle.Retain();
        _handles[(path, kind)] = handle;
        return handle;
    }

    public AssetHandle? LoadAsset<T>(string path) where T : Asset => LoadAsset(path, typeof(T));

    public int HandleCount => _handles.Count;

    /// <summary>Reads the installed manifests; done once, at the first need.</summary>
    public void Open()
    {
        if (_open)
        {
            return;
        }
        _open = true;
        string? key = PublicKey ?? SettingsFile.ReadString(PublicKeySetting, _runtime.App.BaseDirectory);
        if (string.IsNullOrEmpty(key))
        {
            EngineLog.Error("asset bundles: no manifest public key is configured; no bundle will be used");
            return;
        }
        try
        {
            _publicKey = ManifestKeys.ImportPublicKey(key);
        }
        catch (ManifestException ex)
        {
            EngineLog.Error("asset bundles: " + ex.Message);
            return;
        }
        _builtin = ReadManifest(Path.Combine(BuiltinFolder, ManifestFileName), "built-in");
        var cached = ReadManifest(Cache.ManifestFile, "installed");
        var active = cached is not null && cached.Version > (_builtin?.Version ?? 0) ? cached : _builtin;
        var staged = ReadManifest(Cache.PendingFile, "staged");
        StagedManifest = staged is not null && staged.Version > (active?.Version ?? 0) ? staged : null;
        _provider.Reset(active);
        Info($"asset bundles: version {active?.Version ?? 0} active");
    }

    public BundleOperation Initialize() => Start(new InitializeOperation(this));

    public VersionCheckOperation CheckVersion() => Start(new VersionCheckOperation(this));

    /// <summary>Fetches and stages the manifest that a successful check found.</summary>
    public BundleOperation DownloadVersionFiles(VersionCheckOperation check)
    {
        if (check.Remote is null)
        {
            throw new InvalidOperationException("the version check has not succeeded");
        }
        return Start(new VersionFilesOperation(this, check.Remote));
    }

    public DownloadSizeOperation GetDownloadSize() => Start(new DownloadSizeOperation(this));

    public DownloadFilesOperation DownloadFiles(DownloadSizeOperation size) => Start(new DownloadFilesOperation(this, size.Bundles));

    /// <summary>The download address of a file of the asset server.</summary>
    public string Url(string fileName)
    {
        string escaped = AssetPaths.EscapeSegment(fileName);
        return DownloadUrlRule is not null ? DownloadUrlRule(escaped) : DownloadRoot + escaped;
    }

    /// <summary>"0 B" for zero, else the value in the largest unit it reaches (GB, MB, KB, B) with at most two decimals.</summary>
    public static string FormatBytes(long bytes)
    {
        if (bytes == 0)
        {
            return "0 B";
        }
        const double KB = 1024, MB = KB * 1024, GB = MB * 1024;
        double abs = Math.Abs((double)bytes);
        (double unit, string name) = abs >= GB ? (GB, "GB") : abs >= MB ? (MB, "MB") : abs >= KB ? (KB, "KB") : (1, "B");
        return (bytes / unit).ToString("0.##", CultureInfo.InvariantCulture) + " " + name;
    }

    void IEngineSystem.EarlyUpdate(EngineRuntime runtime)
    {
        int count = _operations.Count;
        for (int i = 0; i < count; i++)
        {
            var op = _operations[i];
            if (op.IsDone)
            {
                continue;
            }
            try
            {
                op.Tick();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "asset-bundle operation");
                op.Cancel();
            }
        }
        for (int i = _operations.Count - 1; i >= 0; i--)
        {
            if (_operations[i].IsDone)
            {
                _operations.RemoveAt(i);
            }
        }
    }

    void IEngineSystem.PostLateUpdate(EngineRuntime runtime)
    {
    }

    internal void Forget(AssetHandle handle)
    {
        if (_handles.TryGetValue((handle.Path, handle.Kind), out var held) && ReferenceEquals(held, handle))
        {
            _handles.Remove((handle.Path, handle.Kind));
            _runtime.Resources.Unload(handle.Path, handle.Kind);
        }
    }

    internal HttpRequest CreateRequest(string fileName, long maxBytes, bool download)
    {
        var request = new HttpRequest("GET", Url(fileName))
        {
            MaxResponseBytes = maxBytes,
            Timeout = download ? DownloadTimeout : RequestTimeout,
            IdleTimeout = download ? DownloadIdleTimeout : RequestTimeout,
        };
        return request;
    }

    internal string Describe(HttpRequest request, string fileName)
    {
        string what = request.State == HttpRequestState.Failed
            ? $"{fileName}: {request.Failure} ({request.Error})"
            : $"{fileName}: HTTP {request.StatusCode}";
        EngineLog.Warning("asset download failed: " + what);
        return what;
    }

    // the bytes of version files still to fetch for the server's version
    internal long AcceptRemoteVersion(VersionFile remote)
    {
        Ensure();
        if (remote.Version <= ActiveVersion)
        {
            DropStaged();
            return 0;
        }
        if (StagedManifest?.Version == remote.Version)
        {
            return 0;
        }
        DropStaged();
        return remote.ManifestSize;
    }

    // null on success, else the reason the manifest was refused
    internal string? StageManifest(byte[] envelope, int expectedVersion)
    {
        Ensure();
        if (_publicKey is null)
        {
            return Refuse("no manifest public key is configured");
        }
        BundleManifest manifest;
        try
        {
            manifest = BundleManifest.Read(envelope, _publicKey);
        }
        catch (ManifestException ex)
        {
            return Refuse(ex.Message);
        }
        if (manifest.Version != expectedVersion)
        {
            return Refuse($"manifest has version {manifest.Version}, the server announced {expectedVersion}");
        }
        try
        {
            BundleCache.WriteAtomic(Cache.PendingFile, envelope);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"asset cache: {ex.Message}";
        }
        StagedManifest = manifest;
        return null;
    }

    // fills the bundles of the newest manifest that are neither cached nor built in; null on success
    internal string? CollectMissing(List<BundleInfo> missing)
    {
        Ensure();
        missing.Clear();
        var target = StagedManifest ?? ActiveManifest;
        if (target is null)
        {
            return null;
        }
        foreach (var bundle in target.Bundles)
        {
            if (Locate(bundle) is null)
            {
                missing.Add(bundle);
            }
        }
        if (missing.Count == 0 && StagedManifest is not null)
        {
            return SwitchToStaged();
        }
        return null;
    }

    // makes the staged manifest the installed one: its bundles are all in place and checked; null on success
    internal string? SwitchToStaged()
    {
        var staged = StagedManifest;
        if (staged is null)
        {
            return null;
        }
        try
        {
            BundleCache.WriteAtomic(Cache.ManifestFile, staged.Envelope);
            File.Delete(Cache.PendingFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"asset cache: {ex.Message}";
        }
        StagedManifest = null;
        _provider.Reset(staged);
        _runtime.Resources.UnloadAll();
        Cache.Prune(staged);
        Info($"asset bundles: version {staged.Version} installed");
        return null;
    }

    private T Start<T>(T operation) where T : BundleOperation
    {
        _operations.Add(operation);
        return operation;
    }

    private AssetBundleManager Ensure()
    {
        Open();
        return this;
    }

    private string? Locate(BundleInfo bundle)
    {
        if (Cache.Has(bundle))
        {
            return Cache.BundleFile(bundle);
        }
        var shipped = _builtin?.FindBundle(bundle.Name);
        if (shipped is not null && shipped.File == bundle.File && shipped.Sha256 == bundle.Sha256)
        {
            string file = AssetPaths.FileInside(BuiltinFolder, shipped.File);
            return File.Exists(file) ? file : null;
        }
        return null;
    }

    private void DropStaged()
    {
        if (StagedManifest is null)
        {
            return;
        }
        StagedManifest = null;
        try
        {
            File.Delete(Cache.PendingFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("asset cache: " + ex.Message);
        }
    }

    private BundleManifest? ReadManifest(string file, string which)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"asset bundles: the {which} manifest cannot be read: {ex.Message}");
            return null;
        }
        try
        {
            return BundleManifest.Read(bytes, _publicKey!);
        }
        catch (ManifestException ex)
        {
            EngineLog.Error($"asset bundles: the {which} manifest is refused: {ex.Message}");
            return null;
        }
    }

    private string Refuse(string reason)
    {
        string error = "manifest refused: " + reason;
        EngineLog.Error("asset bundles: " + error);
        return error;
    }

    private void Info(string message)
    {
        if (LogEnabled)
        {
            EngineLog.Info(message);
        }
    }
}

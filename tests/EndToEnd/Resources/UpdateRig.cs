using System.Diagnostics;
using Backend.Assets;
using Backend.Hosting;
using Engine;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Framework.Loading;

namespace EndToEnd.Resources;

/// <summary>
/// A client on the built-in version 1 and a local backend on 127.0.0.1 whose asset server holds versions 1 and 2 (a
/// copy per test, so a test may tamper with it); the client's data folder is temporary.
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(30);

    private Action? _retry;

    public UpdateRig(bool serveAssets = true)
    {
        Root = Directory.CreateTempSubdirectory("update-").FullName;
        string server = Path.Combine(Root, "server");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "AssetServer"), server);
        Served = Path.Combine(server, "Desktop", "1.0.0");
        Backend = new LocalBackend(new LocalBackendOptions { AssetFolder = serveAssets ? server : null });
        Backend.StartAsync().GetAwaiter().GetResult();
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        Runtime = new EngineRuntime();
        Runtime.App.BaseDirectory = AppContext.BaseDirectory;
        Runtime.App.PersistentDataPath = Path.Combine(Root, "data");
        Manager = AssetBundleManager.Of(Runtime);
        Manager.PublicKey = SettingsFile.ReadString(AssetBundleManager.PublicKeySetting, AppContext.BaseDirectory);
        Manager.DownloadIdleTimeout = TimeSpan.FromSeconds(2);
        AssetVersionManager.Reset();
        AssetVersionManager.ResServerURL = Backend.AssetBaseUrl;
        AssetVersionManager.OpenNotice = (_, _, retry) =>
        {
            Notices++;
            _retry = retry;
        };
    }

    public string Root { get; }

    /// <summary>The asset server's folder for this platform and app version.</summary>
    public string Served { get; }

    public LocalBackend Backend { get; }

    public AssetFaults Faults => Backend.AssetFaults;

    public EngineRuntime Runtime { get; }

    public AssetBundleManager Manager { get; }

    public MemoryLogSink Log { get; }

    public int Notices { get; private set; }

    public List<float> ProgressSeen { get; } = new();

    /// <summary>The file name of a bundle in the manifest of a version on the server.</summary>
    public string BundleFile(int version, string bundle)
    {
        var manifest = BundleManifest.Read(File.ReadAllBytes(Path.Combine(Served, $"manifest_{version}.json")), ManifestKeys.ImportPublicKey(Manager.PublicKey!));
        return manifest.FindBundle(bundle)!.File;
    }

    /// <summary>Runs frames (no game time passes unless asked) until start-up may go on; fails past the wall-clock limit.</summary>
    public void StartUpUntilDone(float dt = 0f) => PollUntil(() => !Poll(), dt);

    /// <summary>Runs frames, polling the start-up wait each frame, until the condition holds.</summary>
    public void PollUntil(Func<bool> condition, float dt = 0f)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WallLimit)
            {
                throw new Xunit.Sdk.XunitException("the asset update did not get there in time:\n" + string.Join("\n", Log.Lines.Select(l => l.Level + " " + l.Message)) + "\n" + string.Join("\n", Backend.AssetRequests));
            }
            Runtime.Step(dt);
            Thread.Yield();
        }
    }

    /// <summary>One poll of the start-up wait, as the loading stage does it each frame.</summary>
    public bool Poll()
    {
        bool wait = AssetVersionManager.WaitDownloading();
        ProgressSeen.Add(AssetVersionManager.Progress);
        return wait;
    }

    /// <summary>Answers the retry notice with OK.</summary>
    public void Retry()
    {
        var retry = _retry ?? throw new InvalidOperationException("no notice is open");
        _retry = null;
        retry();
    }

    /// <summary>Serves another manifest for a version, and points the version file at it with its new size.</summary>
    public void ServeManifest(int version, byte[] envelope, int? announce = null)
    {
        string name = $"manifest_{version}.json";
        File.WriteAllBytes(Path.Combine(Served, name), envelope);
        File.WriteAllBytes(Path.Combine(Served, VersionFile.FileName), new VersionFile(announce ?? version, name, envelope.Length).ToBytes());
    }

    /// <summary>Makes the server announce an installed version as its newest.</summary>
    public void AnnounceVersion(int version)
    {
        string name = $"manifest_{version}.json";
        File.WriteAllBytes(Path.Combine(Served, VersionFile.FileName), new VersionFile(version, name, new FileInfo(Path.Combine(Served, name)).Length).ToBytes());
    }

    public bool HasError(string text) => Log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        AssetVersionManager.OpenNotice = null;
        AssetVersionManager.Reset();
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
        Backend.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

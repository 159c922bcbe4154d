using System.Diagnostics;
using Backend.Hosting;
using Engine;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;
using Framework.Loading;
using LuaHost;
using Plinthar.Core;
using Scripts;
using Tests.Shared;
using Sdk;
using Sdk.Journal;
using Sdk.Ump;

namespace EndToEnd.Startup;

/// <summary>
/// The whole game headless, as the program starts it: the sample game's built-in resources and scripts, the entry
/// component, and the real local backend on 127.0.0.1 (temporary database, serving the built-in asset version) that
/// the client is pointed at. The data folder and its preferences start empty. Frames are stepped by hand.
/// </summary>
internal sealed class StartupRig : IDisposable
{
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(30);

    public StartupRig()
    {
        Root = Directory.CreateTempSubdirectory("startup-").FullName;
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        FreshProcess.Reset();
        Sdk = SdkHost.Install(new SdkHost());
        Runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
        Runtime.App.BaseDirectory = AppContext.BaseDirectory;
        Runtime.App.PersistentDataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(Runtime.App.PersistentDataPath);
        Runtime.Preferences = new FilePreferences(Path.Combine(Runtime.App.PersistentDataPath, "preferences.json"));
        AssetBundleManager.Of(Runtime).DownloadIdleTimeout = TimeSpan.FromSeconds(2);

        string assets = Path.Combine(Root, "server");
        ServeInstalledVersionOnly(Path.Combine(AppContext.BaseDirectory, "AssetServer"), assets);
        Backend = new LocalBackend(new LocalBackendOptions
        {
            ApiSecret = PlintharConfig.Instance.APIServerSecret,
            AssetFolder = assets,
        });
        Url = Backend.StartAsync().GetAwaiter().GetResult();
        PlintharConfig.Instance.API_Server_URL_Beta = Url;
        AssetVersionManager.ResServerURL = Backend.AssetBaseUrl;
        Consent.FormRequired = true;
        Consent.UserConsents = true;
    }

    public string Root { get; }

    public LocalBackend Backend { get; }

    public string Url { get; }

    public EngineRuntime Runtime { get; }

    public MemoryLogSink Log { get; }

    /// <summary>The outside SDKs' stand-ins of this run, with their journal.</summary>
    public SdkHost Sdk { get; }

    /// <summary>The consent platform's scripted answers: by default a form is required and the person consents.</summary>
    public ConsentPlatform Consent => ConsentPlatform.Instance;

    /// <summary>The calls one SDK stand-in received, as journal lines.</summary>
    public List<string> SdkCalls(string sdk) => Sdk.Journal.Of(sdk).Where(e => e.Kind == SdkEntryKind.Call).Select(e => e.ToString()).ToList();

    public GameMain? Main { get; private set; }

    /// <summary>Puts the entry component into the first scene, as the program does.</summary>
    public void Start()
    {
        var obj = new SceneObject("GameMain");
        Main = obj.AddComponent<GameMain>();
    }

    /// <summary>Lines the scripts printed, without the "[Lua] Application." prefix.</summary>
    public List<string> ScriptCalls => Log.Lines
        .Where(l => l.Message.StartsWith("[Lua] Application.", StringComparison.Ordinal))
        .Select(l => l.Message["[Lua] Application.".Length..])
        .ToList();

    public bool ScriptsStarted => LuaCore.HaveInstance() && LuaCore.Instance.luaInstance is { IsStartUp: true };

    public bool Loading => LoadingManager.HaveInstance() && LoadingManager.Instance.IsLoading;

    /// <summary>Steps frames of 1/60 s until the condition holds; a bounded wait on the real sockets, never a sleep.</summary>
    public int StepUntil(Func<bool> condition, string what, int frameLimit = 20_000)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed > WallLimit || frames > frameLimit)
            {
                throw new Xunit.Sdk.XunitException($"{what}: not reached after {frames} frames\n" + string.Join("\n", Log.Lines.Select(l => l.Level + " " + l.Message)));
            }
            Runtime.Step(1f / 60f);
            frames++;
            Thread.Yield();
        }
        return frames;
    }

    public bool Logged(string text) => Log.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public bool HasError => Log.Lines.Any(l => l.Level == LogLevel.Error);

    public void Dispose()
    {
        Runtime.Dispose();
        FreshProcess.Reset();
        SdkHost.Install(new SdkHost());
        EngineLog.RemoveSink(Log);
        Backend.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temporary folder is harmless
        }
    }

    // the asset server announces the version the program carries, so start-up checks and finds nothing to download
    private static void ServeInstalledVersionOnly(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        foreach (string versionFile in Directory.EnumerateFiles(to, VersionFile.FileName, SearchOption.AllDirectories))
        {
            string folder = Path.GetDirectoryName(versionFile)!;
            string manifest = "manifest_1.json";
            File.WriteAllBytes(versionFile, new VersionFile(1, manifest, new FileInfo(Path.Combine(folder, manifest)).Length).ToBytes());
        }
    }
}

using System.Diagnostics;
using Backend.Hosting;
using Engine;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;
using Framework.Loading;
using Framework.UI;
using LuaHost;
using Plinthar.Core;
using Scripts;
using Sdk;
using Sdk.Journal;
using Sdk.Ump;
using Tests.Shared;

namespace EndToEnd.Startup;

/// <summary>
/// The whole game headless, as the program starts it: the sample game's built-in resources and scripts, the
/// service-event handler and the entry component in the first scene, and the real local backend on 127.0.0.1
/// (temporary database, serving the built-in asset version) that the client is pointed at. The data folder starts
/// empty and outlives a <see cref="Reboot"/>, as a player's would. Frames are stepped by hand; the pointer taps.
/// </summary>
internal sealed class StartupRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(30);

    public StartupRig(Func<LocalBackendOptions, LocalBackendOptions>? configure = null)
    {
        Root = Directory.CreateTempSubdirectory("startup-").FullName;
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        Boot();
        string assets = Path.Combine(Root, "server");
        ServeInstalledVersionOnly(Path.Combine(AppContext.BaseDirectory, "AssetServer"), assets);
        var options = new LocalBackendOptions
        {
            ApiSecret = PlintharConfig.Instance.APIServerSecret,
            AssetFolder = assets,
            Clock = Clock,
        };
        Backend = new LocalBackend(configure is null ? options : configure(options));
        Url = Backend.StartAsync().GetAwaiter().GetResult();
        PointAtBackend();
    }

    public string Root { get; }

    public string DataFolder => Path.Combine(Root, "data");

    public LocalBackend Backend { get; }

    /// <summary>The backend's clock: real time, moved on by hand when a test needs time to pass on the server.</summary>
    public ShiftedClock Clock { get; } = new();

    public string Url { get; }

    public EngineRuntime Runtime { get; private set; } = null!;

    public MemoryLogSink Log { get; }

    /// <summary>The outside SDKs' stand-ins of this run, with their journal.</summary>
    public SdkHost Sdk { get; private set; } = null!;

    /// <summary>The consent platform's scripted answers: by default a form is required and the person consents.</summary>
    public ConsentPlatform Consent => ConsentPlatform.Instance;

    /// <summary>Addresses the game asked the platform to open.</summary>
    public List<string> Opened { get; } = [];

    public GameMain? Main { get; private set; }

    public bool ScriptsStarted => LuaCore.HaveInstance() && LuaCore.Instance.luaInstance is { IsStartUp: true };

    public bool Loading => LoadingManager.HaveInstance() && LoadingManager.Instance.IsLoading;

    public bool StartedUp => ScriptsStarted && !Loading;

    /// <summary>Lines the scripts printed, without the "[Lua] Application." prefix.</summary>
    public List<string> ScriptCalls => Log.Lines
        .Where(l => l.Message.StartsWith("[Lua] Application.", StringComparison.Ordinal))
        .Select(l => l.Message["[Lua] Application.".Length..])
        .ToList();

    public int Calls(string scriptFunction) => ScriptCalls.Count(c => c == scriptFunction);

    public UIPrivacy? Privacy => Live(Runtime.Scene.FindComponent<UIPrivacy>());

    /// <summary>The notices on screen, oldest first.</summary>
    public List<UINotice> Notices
    {
        get
        {
            var found = new List<UINotice>();
            var canvas = UIManager.Instance.GetCanvas(UIDefine.UI_SortingOrder_Notice);
            canvas.SceneObject.GetComponentsInChildren(found);
            return found.Where(n => n.IsAlive && n.SceneObject.ActiveInHierarchy).ToList();
        }
    }

    /// <summary>Puts the service-event handler and the entry component into the first scene, as the program does.</summary>
    public void Start()
    {
        new SceneObject("PlintharEventProcess").AddComponent<PlintharEventProcess>();
        var obj = new SceneObject("GameMain");
        Main = obj.AddComponent<GameMain>();
    }

    /// <summary>Ends this run of the game and starts the next one on the same data folder and backend, as a new process.</summary>
    public void Reboot()
    {
        Runtime.Dispose();
        Boot();
        PointAtBackend();
        Start();
    }

    /// <summary>Runs the first start-up: the privacy terms accepted with a tap, then frames until the scripts run.</summary>
    public void FirstStartUp()
    {
        Start();
        StepUntil(() => Privacy is not null, "the privacy dialog");
        Tap(Privacy!.btOk!);
        StepUntil(() => StartedUp, "the end of start-up");
    }

    /// <summary>Steps frames until the condition holds; a bounded wait on the real sockets, never a sleep.</summary>
    public int StepUntil(Func<bool> condition, string what, float dt = Dt)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed > WallLimit)
            {
                throw new Xunit.Sdk.XunitException($"{what}: not reached after {frames} frames\n" + string.Join("\n", Log.Lines.Select(l => l.Level + " " + l.Message)));
            }
            Runtime.Step(dt);
            frames++;
            Thread.Yield();
        }
        return frames;
    }

    public void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Step(dt);
        }
    }

    /// <summary>Presses and releases the pointer over a button, a frame each.</summary>
    public void Tap(Component button)
    {
        var centre = ((RectTransform)button.Transform).WorldRect().center;
        Runtime.Pointer.Feed(centre, true);
        Runtime.Step(Dt);
        Runtime.Pointer.Feed(centre, false);
        Runtime.Step(Dt);
    }

    /// <summary>The texts of a notice: description, OK caption and, when shown, the Cancel caption.</summary>
    public static (string Desc, string Ok, string? Cancel, bool Close) Texts(UINotice notice) => (
        notice.R_Desc!.text,
        notice.R_TextOk!.text,
        notice.R_BtCancel!.SceneObject.ActiveSelf ? notice.R_TextCancel!.text : null,
        notice.R_BtClose!.SceneObject.ActiveSelf);

    public static string LoadingText(string key) => LocaleManager.GetText(key, "loading", SystemLanguage.Unknown);

    /// <summary>The calls one SDK stand-in received, as journal lines.</summary>
    public List<string> SdkCalls(string sdk) => Sdk.Journal.Of(sdk).Where(e => e.Kind == SdkEntryKind.Call).Select(e => e.ToString()).ToList();

    public bool Logged(string text) => Log.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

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

    private static T? Live<T>(T? component) where T : Component => component is not null && component.IsAlive ? component : null;

    // a new process: fresh hubs and SDK stand-ins, a new runtime over the same data folder
    private void Boot()
    {
        FreshProcess.Reset();
        Sdk = SdkHost.Install(new SdkHost());
        Consent.FormRequired = true;
        Consent.UserConsents = true;
        Runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
        Runtime.App.BaseDirectory = AppContext.BaseDirectory;
        Runtime.App.PersistentDataPath = DataFolder;
        Runtime.App.UrlLauncher = url =>
        {
            Opened.Add(url);
            return true;
        };
        Runtime.Screen.SetSize(1280, 720);
        Directory.CreateDirectory(DataFolder);
        Runtime.Preferences = new FilePreferences(Path.Combine(DataFolder, "preferences.json"));
        AssetBundleManager.Of(Runtime).DownloadIdleTimeout = TimeSpan.FromSeconds(2);
    }

    private void PointAtBackend()
    {
        PlintharConfig.Instance.API_Server_URL_Beta = Url;
        AssetVersionManager.ResServerURL = Backend.AssetBaseUrl;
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

using System.Net.Sockets;
using System.Runtime.InteropServices;
using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Desktop.Text;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;
using Engine.Text;
using Framework.Loading;
using Framework.UI;
using Plinthar.Core;
using Scripts;
using Sdk;

namespace Game;

/// <summary>Entry point of the desktop client: reads the switches, sets up the engine and runs the game in its window or headless.</summary>
public static class Program
{
    public const string PreferencesFileName = "preferences.json";
    public const string LogFileName = "log.txt";

    /// <summary>Where the local backend serves the asset server's folder, below its base URL.</summary>
    public const string AssetPath = "/assets/";

    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine("Game: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        return Run(options);
    }

    private static int Run(LaunchOptions options)
    {
        PlintharConfig.WarmReaders();
        var console = new ConsoleLogSink();
        EngineLog.AddSink(console);
        FileLogSink? file = null;
        EngineRuntime? runtime = null;
        DesktopHost? window = null;
        EmbeddedBackend? backend = null;
        Task<EmbeddedBackend>? binding = null;
        Task? backendStarting = null;
        Task? providerKey = null;
        BackendStartWatch? backendWatch = null;
        SdkHost? sdk = null;
        DeepLinkRelay? links = null;
        try
        {
            // the local backend's port is taken and its first connection warmed on a worker from the launch on,
            // while the engine gets ready; joined when the backend is chosen
            if (options.ServerUrl is null)
            {
                binding = Task.Run(() => EmbeddedBackend.Bind(AppContext.BaseDirectory));
            }
            runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
            // the first Lua environment of a process is costly to build: a throwaway one on a worker takes that cost
            // while the game starts, long before the scripts do
            LuaHost.LuaWarmUp.Shared.Start();
            if (options.DataDirectory is not null)
            {
                runtime.App.PersistentDataPath = Path.GetFullPath(options.DataDirectory);
            }
            string data = runtime.App.PersistentDataPath;
            if (DataFolder.Prepare(data) is { } unusable)
            {
                EngineLog.Error(unusable);
                return 1;
            }
            if (DesktopServices.HandOverToRunningGame(options, data))
            {
                Console.WriteLine("The link was handed to the game that is already running.");
                return 0;
            }
            file = new FileLogSink(Path.Combine(data, LogFileName));
            EngineLog.AddSink(file);
            // every call into the outside SDKs' desktop stand-ins, for a person to read
            sdk = SdkHost.Install(new SdkHost(new SdkHostOptions { JournalFile = Path.Combine(data, SdkHost.JournalFileName) }));
            // the local backend starts on a worker, as early as it can, while the engine, the window and the first
            // frames get ready
            var products = SampleStore.Configure(data, AppContext.BaseDirectory, options.Headless);
            if (!ChooseBackend(options, data, products, ref binding, out backend, out backendStarting))
            {
                return 1;
            }
            EngineLog.Info($"{runtime.App.ProductName} {runtime.App.Version} starting, data in {data}");
            // after the log sinks, so a preferences file that has to be set aside is reported in the log file too
            runtime.Preferences = new FilePreferences(Path.Combine(data, PreferencesFileName));
            if (options.Headless && options.Frames <= 0 && !runtime.Preferences.HasKey(LoaderInit.AcceptPrivacyKey))
            {
                // with no frame limit, start-up would wait for ever on a dialog that no one can see
                EngineLog.Error($"The privacy terms were never accepted in the data folder {data}, and a headless run cannot ask: run the game once in its window with the same --data and press Accept, then run it headless.");
                return 1;
            }
            links = DesktopServices.Install(runtime, options, data, out providerKey);

            Action requestQuit;
            Func<int, int> loop;
            if (options.Headless)
            {
                // the benchmark wants the frames back to back, not paced to real time
                var headless = new HeadlessHost(runtime) { RealTime = !options.Bench };
                requestQuit = headless.RequestQuit;
                loop = headless.Run;
            }
            else
            {
                window = new DesktopHost(runtime);
                try
                {
                    window.Open();
                }
                catch (InvalidOperationException ex)
                {
                    EngineLog.Error(ex.Message + " Run under xvfb-run, or with --headless.");
                    return 1;
                }
                requestQuit = window.RequestQuit;
                loop = window.Run;
            }
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; requestQuit(); });
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; requestQuit(); });

            // real glyph outlines, in the window and headless alike (the rasteriser needs no window)
            TextSystem.Rasterizer = new RaylibGlyphRasterizer();
            // downloaded pictures decode with the renderer's own image loader; addresses open in the desktop's browser
            TextureDecoder.Decoder = new RaylibImageDecoder();
            runtime.App.UrlLauncher = DesktopUrlLauncher.Open;
            if (options.Language is { } language)
            {
                // as if the player had chosen it: the locale manager starts in the stored choice
                runtime.Preferences.SetString(LocaleManager.Cache_Key, language.ToString());
            }
            if (options.UntilStarted)
            {
                runtime.AddSystem(new UntilStarted());
            }
            FrameBench? bench = null;
            if (options.Bench)
            {
                bench = new FrameBench(Console.WriteLine, options.BenchPlace);
                runtime.AddSystem(bench);
            }

            // the platform's advertising identifier is asked for before the first scene loads
            UtilsAdId.BeforeSceneLoad();
            // the first scene: the service-event handler beside the entry component
            new SceneObject("PlintharEventProcess").AddComponent<PlintharEventProcess>();
            var main = new SceneObject("GameMain");
            main.SetActive(false);
            main.AddComponent<GameMain>().languages = SampleGame.Languages();
            main.SetActive(true);
            if (backend is not null && backendStarting is not null)
            {
                backendWatch = new BackendStartWatch(backendStarting, $"backend: the local one at {backend.BaseUrl}, database in {Path.Combine(data, EmbeddedBackend.DatabaseFileName)}");
                runtime.AddSystem(backendWatch);
            }
            // nothing signs a token before the first frame; a failure beyond a bad key stops the game here, as it did
            // when the key was imported in place
            providerKey.GetAwaiter().GetResult();
            int frames = loop(options.Frames);
            EngineLog.Info($"quit after {frames} frames");
            if (backendWatch is not null && backendWatch.Settle())
            {
                return 1;
            }
            if (options.UntilStarted && !StartupState.Done)
            {
                // the caller asked for a finished start-up: a run that stopped short of it has failed
                EngineLog.Error("the game quit before its start-up had finished");
                return 1;
            }
            if (bench is not null && bench.Result is null)
            {
                EngineLog.Error(bench.Failure ?? "the benchmark ended before the game had started");
                return 1;
            }

            if (options.ScreenshotPath is not null && window is not null)
            {
                string shot = Path.GetFullPath(options.ScreenshotPath);
                if (!window.SaveScreenshot(shot))
                {
                    return 1;
                }
                EngineLog.Info($"screenshot saved to {shot}");
            }
            return 0;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "the game stopped");
            return 1;
        }
        finally
        {
            // quitting saves the preferences; disposing saves anything changed since, also after a failure
            runtime?.Quit();
            window?.Dispose();
            runtime?.Dispose();
            // a backend still starting when the game stopped early is stopped once it is up
            if (backendStarting is not null)
            {
                WaitOut(backendStarting);
            }
            backend?.Dispose();
            // a port taken for a backend that was never chosen is given back
            if (binding is not null)
            {
                DisposeUnused(binding);
            }
            links?.Dispose();
            // a key import still running when the game stopped early ends before the stand-ins go
            if (providerKey is not null)
            {
                WaitOut(providerKey);
            }
            sdk?.Dispose();
            if (file is not null)
            {
                EngineLog.RemoveSink(file);
                file.Dispose();
            }
            EngineLog.RemoveSink(console);
        }
    }

    /// <summary>
    /// Points the client at its backend: the one named with --server, else the local backend, whose port is taken here
    /// and which starts on a worker (<paramref name="starting"/>); its port comes from <paramref name="binding"/>, which
    /// is taken over (left null) once the local backend is chosen. False when no local port can be had (the reason is
    /// logged). A broken configuration starts nothing; the entry component stops the game and says why.
    /// </summary>
    private static bool ChooseBackend(LaunchOptions options, string data, Dictionary<string, string> products, ref Task<EmbeddedBackend>? binding, out EmbeddedBackend? backend, out Task? starting)
    {
        backend = null;
        starting = null;
        PlintharConfig config;
        try
        {
            config = PlintharConfig.Instance;
        }
        catch (PlintharConfigException)
        {
            return true;
        }
        if (options.ServerUrl is not null)
        {
            UseBackend(config, options.ServerUrl, options.ServerUrl + AssetPath);
            EngineLog.Info($"backend: {options.ServerUrl}");
            return true;
        }
        if (PlintharConfig.Problem(config) is not null)
        {
            return true;
        }
        string secret = config.APIServerSecret!;
        string? providerKey = PlintharSecrets.Instance.ProviderTokenPublicKey;
        string? storeKey = Sdk.Store.StoreService.Instance.SigningKey;
        EmbeddedBackend local;
        Task<EmbeddedBackend> bound = binding ?? Task.Run(() => EmbeddedBackend.Bind(AppContext.BaseDirectory));
        binding = null;
        try
        {
            local = bound.GetAwaiter().GetResult();
        }
        catch (SocketException ex)
        {
            EngineLog.Error("The local backend could not start: " + ex.Message + " (or name another one with --server URL)");
            return false;
        }
        backend = local;
        UseBackend(config, local.BaseUrl, local.AssetBaseUrl);
        starting = Task.Run(() => local.Start(data, secret, providerKey, storeKey, products));
        return true;
    }

    private static void DisposeUnused(Task<EmbeddedBackend> binding)
    {
        try
        {
            binding.GetAwaiter().GetResult().Dispose();
        }
        catch (SocketException)
        {
            // no port was had: nothing to give back
        }
    }

    private static void WaitOut(Task starting)
    {
        try
        {
            starting.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // reported by the watch of the start, or the run ended before it could be
        }
    }

    // the active backend's URL of the configuration and the resource server of the asset update
    private static void UseBackend(PlintharConfig config, string apiUrl, string? assetUrl)
    {
        if (config.version == PlintharConfig.VersionStatus.RELEASE)
        {
            config.API_Server_URL_Release = apiUrl;
        }
        else
        {
            config.API_Server_URL_Beta = apiUrl;
        }
        AssetVersionManager.ResServerURL = assetUrl;
    }
}

using System.Diagnostics;
using System.Numerics;
using Backend.Hosting;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Text;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;
using Engine.Text;
using Engine.UI;
using Framework.Loading;
using Framework.UI;
using Plinthar.Core;
using Scripts;
using Sdk;
using Sdk.Facebook;
using Sdk.Notifications;
using Sdk.Rovo;
using Sdk.Store;
using Tests.Shared;

namespace Window.Tests.Sample;

/// <summary>
/// The whole sample game in a real window, in this process, against the local backend: started as the program
/// starts it, played with pointer input fed between frames, and photographed. Screenshots go to a temporary folder,
/// and also to the folder named by PLINTHAR_SCREENSHOTS when it is set (the README's pictures come from there).
/// </summary>
internal sealed class SampleGame : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(60);

    private readonly TempFolder _temp = new();
    private readonly string _data;
    private readonly MemoryLogSink _log = new();
    private readonly IGlyphRasterizer _previousRasterizer;
    private readonly LocalBackend _backend;
    private readonly DesktopHost _host;
    private bool _quit;

    /// <summary>
    /// A game on a fresh data folder, or on <paramref name="dataFolder"/> (preferences and the backend's database kept
    /// there, as the program keeps them) for a later start on the same stored data. The first-run tutorial is
    /// marked as done beforehand unless <paramref name="tutorialDone"/> is false.
    /// </summary>
    public SampleGame(string? language = null, bool tutorialDone = true, string? dataFolder = null)
    {
        _data = dataFolder ?? _temp.Path;
        _previousRasterizer = TextSystem.Rasterizer;
        EngineLog.AddSink(_log);
        FreshProcess.Reset();
        UIManager.ClearSingleton();
        var secrets = GameData.Secrets();
        PlintharSecrets.Install(secrets);
        var config = GameData.Config(secrets);
        PlintharConfig.Install(config);
        var listings = GameData.Listings();
        _backend = new LocalBackend(new LocalBackendOptions
        {
            DatabasePath = Path.Combine(_data, "backend.db"),
            ApiSecret = config.APIServerSecret,
            IdentityPublicKey = secrets.ProviderTokenPublicKey,
            StoreSigningKey = secrets.StoreSigningKey,
            Products = GameData.Products(listings),
            AssetFolder = Path.Combine(GameProcess.Directory, "AssetServer"),
        });
        ApiSecret = config.APIServerSecret ?? "";
        config.API_Server_URL_Beta = config.API_Server_URL_Release = _backend.StartAsync().GetAwaiter().GetResult();
        AssetVersionManager.ResServerURL = _backend.AssetBaseUrl;
        Runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(GameProcess.Directory, "Resources") });
        Runtime.App.PersistentDataPath = _data;
        if (dataFolder is not null)
        {
            Runtime.Preferences = new FilePreferences(Path.Combine(dataFolder, "preferences.json"));
        }
        Runtime.Preferences.SetInt(LoaderInit.AcceptPrivacyKey, 1);
        if (tutorialDone)
        {
            SampleProfile.MarkTutorialDone(Runtime.Preferences);
        }
        if (language is not null)
        {
            Runtime.Preferences.SetString(LocaleManager.Cache_Key, language);
        }
        // the stand-ins' desktop parts, as the program installs them for a window
        SdkHost.Install(new SdkHost());
        Ads = new TestAdOverlay { RewardedSeconds = 1f };
        RovoSdk.Instance.Player = Ads;
        Facebook = new FacebookLoginDialog();
        FacebookSdk.Instance.Dialog = Facebook;
        FacebookSdk.Instance.UseSigningKey(secrets.ProviderTokenPrivateKey!);
        Store.SigningKey = secrets.StoreSigningKey;
        Store.Listings.AddRange(listings);
        Store.StateFile = Path.Combine(_data, "store-purchases.json");
        Notifications.UseDesktopNotifications = false;
        Notifications.ScheduleFile = Path.Combine(_data, LocalNotificationPlatform.ScheduleFileName);
        _host = new DesktopHost(Runtime, Width, Height);
        _host.Open();
        TextSystem.Rasterizer = new RaylibGlyphRasterizer();
        new SceneObject("PlintharEventProcess").AddComponent<PlintharEventProcess>();
        // the entry component wakes with the languages, as the program gives them
        var main = new SceneObject("GameMain");
        main.SetActive(false);
        main.AddComponent<GameMain>().languages = Languages();
        main.SetActive(true);
        StepUntil(() => LoadingManager.HaveInstance() && !LoadingManager.Instance.IsLoading && Find("UIMain") is not null, "the main window");
        Idle(30);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The local backend the game talks to, for tests that add other players or make it fail.</summary>
    public LocalBackend Backend => _backend;

    /// <summary>The secret the client's envelope is sealed with, for other clients of the same backend.</summary>
    public string ApiSecret { get; }

    /// <summary>The warnings and errors logged so far, one a line.</summary>
    public string Problems
    {
        get
        {
            var lines = new List<string>();
            foreach (var (level, message) in _log.Lines)
            {
                if (level >= LogLevel.Warning)
                {
                    lines.Add(message);
                }
            }
            return string.Join("\n", lines);
        }
    }

    public TestAdOverlay Ads { get; }

    public FacebookLoginDialog Facebook { get; }

    public static LocalNotificationPlatform Notifications => LocalNotificationPlatform.Instance;

    public static StoreService Store => StoreService.Instance;

    /// <summary>The 17 languages of the table, as the program offers them.</summary>
    public static List<SystemLanguage> Languages()
    {
        var list = new List<SystemLanguage>();
        foreach (var language in Locale.LanguageTable.Keys)
        {
            if (language != SystemLanguage.Chinese)
            {
                list.Add(language);
            }
        }
        return list;
    }

    /// <summary>A window part by its path from a window's root on the game's canvases (null when it is not there).</summary>
    public static SceneObject? Find(string path)
    {
        string[] parts = path.Split('/');
        foreach (var canvas in UIManager.Instance.canvases.Values)
        {
            Transform? t = canvas.Transform.Find(parts[0]);
            for (int i = 1; i < parts.Length && t is not null; i++)
            {
                t = t.Find(parts[i]);
            }
            if (t is not null)
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    public static SceneObject Part(string path) => Find(path) ?? throw new Xunit.Sdk.XunitException($"no '{path}' on the screen");

    public static string TextOf(string path) => Part(path).GetComponent<Text>()!.text;

    public static Engine.Mathematics.Rect Rect(string path) => ((RectTransform)Part(path).Transform).WorldRect();

    /// <summary>Press and release over the middle of a part, a frame apart, as a person clicks.</summary>
    public void Click(string path) => Click(Rect(path).center);

    public void Click(Vector2 at)
    {
        Feed(at, false, 1);
        Feed(at, true, 2);
        Feed(at, false, 3);
    }

    /// <summary>A finger put down, moved over 20 frames and lifted (the world reads touches, not the mouse).</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        for (int i = 0; i <= 20; i++)
        {
            Runtime.Pointer.FeedTouch(5, Vector2.Lerp(from, to, i / 20f), true);
            Runtime.Step(1f / 60f);
        }
        Runtime.Pointer.FeedTouch(5, to, false);
        Runtime.Step(1f / 60f);
    }

    /// <summary>Wheel notches over a point, as the desktop feeds the wheel over UI (negative: towards the user).</summary>
    public void Wheel(Vector2 at, float notches)
    {
        Runtime.Pointer.Feed(at, false, notches);
        Runtime.Step(1f / 60f);
        Feed(at, false, 1);
    }

    public void Idle(int frames) => Feed(new Vector2(5, 5), false, frames);

    public void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WallLimit)
            {
                throw new Xunit.Sdk.XunitException(what + " did not come; the status line says '" + (Find("UIMain/Status")?.GetComponent<Text>()?.text ?? "(no main window)") + "'");
            }
            Feed(new Vector2(5, 5), false, 1);
            Thread.Yield();
        }
    }

    public PngImage Shot(string name)
    {
        string path = Path.Combine(_temp.Path, name);
        Assert.True(_host.SaveScreenshot(path));
        if (Environment.GetEnvironmentVariable("PLINTHAR_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return PngImage.Load(path);
    }

    /// <summary>The screenshot's pixel at a point in screen pixels (y up).</summary>
    public static int Pixel(PngImage image, Vector2 p) => image.RgbAt((int)p.X, image.Height - 1 - (int)p.Y);

    /// <summary>Pixels of a screenshot within an area whose colour is close to a colour.</summary>
    public static int CountNear(PngImage image, int rgb, Engine.Mathematics.Rect area)
    {
        int count = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y++)
        {
            for (int x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                if (PngImage.Near(Pixel(image, new Vector2(x, y)), rgb))
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>Ends the game as closing the window does: the scripts hear of the quit.</summary>
    public void Quit()
    {
        _quit = true;
        Runtime.Quit();
    }

    public void Dispose()
    {
        try
        {
            if (!_quit)
            {
                Runtime.Quit();
            }
            _host.Dispose();
            Runtime.Dispose();
            _backend.Dispose();
        }
        finally
        {
            TextSystem.Rasterizer = _previousRasterizer;
            UIManager.ClearSingleton();
            FreshProcess.Reset();
            SdkHost.Install(new SdkHost());
            PlintharSecrets.Install(null!);
            EngineLog.RemoveSink(_log);
            _temp.Dispose();
        }
    }

    private void Feed(Vector2 at, bool down, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Pointer.Feed(at, down);
            Runtime.Step(1f / 60f);
        }
    }
}

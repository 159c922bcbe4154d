using Engine;
using Engine.Audio;
using Engine.Diagnostics;
using Framework.Loading;
using Framework.UI;
using LuaHost;
using Plinthar.Core;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Resource;
using Plinthar.Service;
using Plinthar.Service.Services.Notifications;
using World.Scripts.Data;

namespace Scripts;

/// <summary>
/// The entry component: prepares screen, keys, localisation and the window manager, runs the start-up loaders, advances
/// the hubs, the default timer and the resource sweep every frame, and restarts the game on request.
/// </summary>
public class GameMain : SingletonComponent<GameMain>
{
    public string channel = "cv";

    public SystemLanguage primaryLanguage = SystemLanguage.Unknown;

    public List<SystemLanguage> languages = new() { SystemLanguage.English };

    private Action<float>? _onLoadingUpdate;
    private Action? _onLoadingFinished;
    private Action<LoaderBase, Exception>? _onLoaderFailed;

    protected override void Awake()
    {
        // the scene's ears: spatial sounds are heard from here (the tile world switches it off while it shows)
        if (GetComponent<AudioListener>() is null)
        {
            AddComponent<AudioListener>();
        }
        try
        {
            PlintharConfig.CheckAtStartup();
        }
        catch (PlintharConfigException ex)
        {
            // nothing after this point can work without the configuration and its secrets: stop here and say why
            EngineLog.Error("The game cannot start: " + ex.Message);
            Enabled = false;
            Application.Quit();
            return;
        }
        _onLoadingUpdate = OnLoadingUpdate;
        _onLoadingFinished = OnLoadingFinished;
        _onLoaderFailed = OnLoaderFailed;
        LoadingManager.LoaderFailed += _onLoaderFailed;
        AssetVersionManager.OpenNotice = OpenAssetNotice;
        EngineHelper.OrientationToLandscape();
        RuntimeHelper.Init();
        LocaleManager.Init(languages, primaryLanguage);
        UIManager.Instance.Init();
    }

    protected override void Start()
    {
        var loaders = new List<LoaderBase>
        {
            new LoaderInit(25f),
            new LoaderLogin(25f),
            new LoaderResource(40f),
            new LoaderGame(10f),
        };
        LoadingManager.Instance.Init(_onLoadingUpdate, _onLoadingFinished, loaders);
    }

    protected override void Update()
    {
        float dt = SceneObject.Runtime.Time.DeltaTime;
        ProfileHub.Instance.Update(dt);
        PassportHub.Instance.Update(dt);
        StrongTimer.Default.Update(dt);
        ResourceMgr.AutoRecycleUpdate(dt);
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (focus)
        {
            ServiceNotifications.Refresh(true);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            ServiceHub.Instance.VomaSDKApplicationWillResignActive();
        }
        else
        {
            ServiceHub.Instance.TrackEvent_VomaSDK("T01", null);
            ServiceHub.Instance.VomaSDKApplicationDidBecomeActive();
        }
    }

    public void Restart(bool reLogin)
    {
        if (LoadingManager.Instance.IsLoading)
        {
            return;
        }
        NotificationSystem.Instance.Release();
        LuaCore.Instance.Release();
        var loaders = reLogin
            ? new List<LoaderBase> { new LoaderLogin(50f), new LoaderGame(50f) }
            : new List<LoaderBase> { new LoaderGame(100f) };
        LoadingManager.Instance.Init(_onLoadingUpdate, _onLoadingFinished, loaders);
    }

    protected override void OnDestroy()
    {
        LoadingManager.LoaderFailed -= _onLoaderFailed;
    }

    private void OnLoadingUpdate(float progress)
    {
    }

    private void OnLoadingFinished()
    {
    }

    // a stage that failed would leave the loading screen up for good: say what went wrong and offer the way out
    private void OnLoaderFailed(LoaderBase loader, Exception failure)
    {
        UINotice.Open(new UINoticeData
        {
            title = LoadingText("lang_common_notice"),
            desc = failure.Message,
            okText = LoadingText("lang_login_other_quit"),
            okClose = false,
            closeEnable = false,
            cancelEnable = false,
            okCb = Application.Quit,
        });
    }

    // the asset update's retry notice: no title, no Cancel or close button, OK closes it and retries
    private static void OpenAssetNotice(string description, string okText, Action retry)
    {
        UINotice.Open(new UINoticeData
        {
            desc = description,
            okText = okText,
            closeEnable = false,
            cancelEnable = false,
            okCb = retry,
        });
    }

    private static string LoadingText(string key) => LocaleManager.GetText(key, "loading", SystemLanguage.Unknown);
}

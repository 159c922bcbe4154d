using Sdk.Delivery;

namespace Sdk.Rovo;

/// <summary>
/// Stand-in of the ad mediation SDK behind the RovoSDK adapter: initialisation, the rewarded and interstitial callback
/// sets, readiness, showing an ad, and the consent it requests ads under. A loaded ad is used up by showing it and the
/// next one loads after a few frames. With a player installed (the window's test ad) a person watches the ad;
/// otherwise it ends as scripted. Fill, no-fill, load delay and show failure are scriptable.
/// </summary>
public sealed class RovoSdk : SdkStandIn
{
    public const string RewardedUnitId = "rv-desktop-test";
    public const string InterstitialUnitId = "inter-desktop-test";
    public const string InterstitialPlacement = "Inter";

    private readonly bool[] _loaded = new bool[2];
    private readonly int[] _loadIn = new int[2];
    private readonly LoadSystem _loader;
    private Action<string, string>? _rewardOpen, _rewardClick, _rewardClose, _rewardGranted;
    private Action<string, string>? _interOpen, _interClick, _interClose;
    private bool _initialised;
    private Engine.EngineRuntime? _loaderRuntime;

    public RovoSdk()
        : base("RovoSDK")
    {
        _loader = new LoadSystem(this);
    }

    public static RovoSdk Instance => SdkHost.Current.Get<RovoSdk>();

    /// <summary>The last consent call: null before any, true granted, false revoked.</summary>
    public bool? Consent { get; private set; }

    /// <summary>Scripted: whether initialising fails.</summary>
    public bool ScriptedInitFails { get; set; }

    /// <summary>Scripted: whether ads of a kind are ever filled.</summary>
    public bool FillRewarded { get; set; } = true;

    public bool FillInterstitial { get; set; } = true;

    /// <summary>Scripted: frames an ad takes to load, after the start and after each ad shown.</summary>
    public int LoadFrames { get; set; } = 2;

    /// <summary>Scripted: how an ad ends without a player installed.</summary>
    public RovoWatch ScriptedWatch { get; set; } = RovoWatch.ToTheEnd;

    /// <summary>Scripted: frames an ad is watched before it ends without a player installed.</summary>
    public int ScriptedWatchFrames { get; set; } = 3;

    /// <summary>The test ad a person watches; the game installs the window's, headless runs have none.</summary>
    public IRovoAdPlayer? Player { get; set; }

    public void GrantConsent()
    {
        Call("grantConsent").Record();
        Consent = true;
    }

    public void RevokeConsent()
    {
        Call("revokeConsent").Record();
        Consent = false;
    }

    public void Initialize(Action<string> completed, Action<string> failed)
    {
        Call("initialize").Record();
        bool fails = ScriptedInitFails;
        Deliver(SdkDelivery.NextFrame, () =>
        {
            if (fails)
            {
                Callback("initFailed").Record();
                failed("desktop test ads: initialisation failed");
                return;
            }
            _initialised = true;
            Callback("initCompleted").Record();
            StartLoading(RovoAdKind.Rewarded);
            StartLoading(RovoAdKind.Interstitial);
            AttachLoader();
            completed(DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        });
    }

    public void SetRewardedCallbacks(Action<string, string> opened, Action<string, string> clicked, Action<string, string> closed, Action<string, string> rewarded)
    {
        Call("setRewardedCallbacks").Record();
        (_rewardOpen, _rewardClick, _rewardClose, _rewardGranted) = (opened, clicked, closed, rewarded);
    }

    public void SetInterstitialCallbacks(Action<string, string> opened, Action<string, string> clicked, Action<string, string> closed)
    {
        Call("setInterstitialCallbacks").Record();
        (_interOpen, _interClick, _interClose) = (opened, clicked, closed);
    }

    public bool IsRewardReady()
    {
        bool ready = _loaded[(int)RovoAdKind.Rewarded];
        Call("isRewardReady").Arg("answer", ready).Record();
        return ready;
    }

    public bool IsInterstitialReady(string placement)
    {
        bool ready = _loaded[(int)RovoAdKind.Interstitial];
        Call("isInterstitialReady").Arg("placement", placement).Arg("answer", ready).Record();
        return ready;
    }

    public void ShowRewarded(string placement) => Show(RovoAdKind.Rewarded, placement);

    public void ShowInterstitial(string placement) => Show(RovoAdKind.Interstitial, placement);

    /// <summary>A click on the ad itself (the test ad's body, or a test): the kind's click callback.</summary>
    public void Click(RovoAdKind kind)
    {
        string unit = UnitId(kind);
        Callback(kind == RovoAdKind.Rewarded ? "rewardClicked" : "interstitialClicked").Record();
        (kind == RovoAdKind.Rewarded ? _rewardClick : _interClick)?.Invoke(unit, "clicked");
    }

    private static string UnitId(RovoAdKind kind) => kind == RovoAdKind.Rewarded ? RewardedUnitId : InterstitialUnitId;

    private void Show(RovoAdKind kind, string placement)
    {
        Call(kind == RovoAdKind.Rewarded ? "showRewarded" : "showInterstitial").Arg("placement", placement).Record();
        string unit = UnitId(kind);
        bool wasLoaded = _loaded[(int)kind];
        _loaded[(int)kind] = false;
        var close = kind == RovoAdKind.Rewarded ? _rewardClose : _interClose;
        var watch = ScriptedWatch;
        if (!wasLoaded || watch == RovoWatch.ShowFails && Player is null)
        {
            Deliver(SdkDelivery.NextFrame, () =>
            {
                Callback("closed").Arg("unit", unit).Arg("shown", false).Record();
                close?.Invoke(unit, "the ad could not be shown");
                StartLoading(kind);
            });
            return;
        }
        Deliver(SdkDelivery.NextFrame, () =>
        {
            Callback("opened").Arg("unit", unit).Record();
            (kind == RovoAdKind.Rewarded ? _rewardOpen : _interOpen)?.Invoke(unit, "opened");
        });
        bool granted = false;
        void Reward()
        {
            if (kind != RovoAdKind.Rewarded || granted)
            {
                return;
            }
            granted = true;
            Callback("rewarded").Arg("unit", unit).Record();
            _rewardGranted?.Invoke(unit, "reward");
        }
        bool ended = false;
        void Closed()
        {
            if (ended)
            {
                return;
            }
            ended = true;
            Callback("closed").Arg("unit", unit).Arg("shown", true).Arg("rewarded", granted).Record();
            close?.Invoke(unit, "closed");
            StartLoading(kind);
        }
        if (Player is { } player)
        {
            // the player opens on the frame after the open callback
            Deliver(SdkDelivery.NextFrame, () => player.Show(kind, placement, Reward, Closed));
            return;
        }
        After(Math.Max(1, ScriptedWatchFrames) + 1, () =>
        {
            if (watch == RovoWatch.ToTheEnd)
            {
                Reward();
            }
            Closed();
        });
    }

    private void StartLoading(RovoAdKind kind)
    {
        if (!_initialised)
        {
            return;
        }
        _loadIn[(int)kind] = Math.Max(1, LoadFrames);
    }

    private void AttachLoader()
    {
        if (!Engine.EngineRuntime.HasCurrent || !Host.Dispatcher.IsMainThread)
        {
            return;
        }
        var runtime = Engine.EngineRuntime.Current;
        if (!ReferenceEquals(runtime, _loaderRuntime))
        {
            runtime.AddSystem(_loader);
            _loaderRuntime = runtime;
        }
    }

    private void LoadTick()
    {
        for (int k = 0; k < 2; k++)
        {
            if (_loadIn[k] <= 0)
            {
                continue;
            }
            if (--_loadIn[k] > 0)
            {
                continue;
            }
            bool fill = k == (int)RovoAdKind.Rewarded ? FillRewarded : FillInterstitial;
            if (fill)
            {
                _loaded[k] = true;
            }
            else
            {
                // no fill: the SDK tries again later
                _loadIn[k] = Math.Max(1, LoadFrames) * 30;
            }
        }
    }

    private void After(int frames, Action action)
    {
        if (frames <= 1)
        {
            Deliver(SdkDelivery.NextFrame, action);
            return;
        }
        Deliver(SdkDelivery.NextFrame, () => After(frames - 1, action));
    }

    private sealed class LoadSystem : Engine.IEngineSystem
    {
        private readonly RovoSdk _sdk;

        public LoadSystem(RovoSdk sdk) => _sdk = sdk;

        public void EarlyUpdate(Engine.EngineRuntime runtime) => _sdk.LoadTick();

        public void PostLateUpdate(Engine.EngineRuntime runtime)
        {
        }
    }
}

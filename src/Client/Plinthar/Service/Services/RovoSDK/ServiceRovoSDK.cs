/*
 * Runs rewarded and interstitial ads through the Rovo SDK and reports how each one ended. Init
 * starts the SDK, whose success callback registers the ad callbacks and then opens the service
 * through Initialise. Play checks IsReady and shows the ad; from there the SDK's callbacks carry
 * the flow, and the close callback gives AdHub the result. For rewarded ads the outcome rests on
 * _playSuccessRv, which is cleared by Play, set by the reward callback and read at close, so it
 * describes one showing at a time.
 */
using Plinthar.Hub.Ad;
using Plinthar.Service.Base;
using Plinthar.Service.Config;
using Sdk.Rovo;

namespace Plinthar.Service.Services.RovoSDK;

/// <summary>
/// The ad mediation adapter: starts the SDK, registers its rewarded and interstitial callbacks, answers readiness,
/// shows ads, passes the consent decision on, and turns the SDK's callbacks into the ad hub's results and into ad
/// events for the Facebook and ThinkingAnalytics adapters.
/// </summary>
public class ServiceRovoSDK : ServiceBase
{
    /// <summary>
    /// The network label in the results given to AdHub; the records for ThinkingAnalytics do not
    /// use it.
    /// </summary>
    public const string NetworkName = "Max";

    private ServiceConfigRovoSDK? _configRovoSDK;
    /// <summary>
    /// Whether the rewarded ad now showing has granted its reward.
    /// </summary>
    private bool _playSuccessRv;

    private static RovoSdk Sdk => RovoSdk.Instance;

    public override void Init(ServiceConfigBase config)
    {
        base.Init(config);
        _configRovoSDK = config as ServiceConfigRovoSDK;
        // A config of another type also ends here, as the cast gives null; the SDK is then not
        // started.
        if (_configRovoSDK is null)
        {
            ReportConfigError("config RovoSDK is null. please check");
            return;
        }
        // The outcome comes through one of the two callbacks, so returning from Init does not mean
        // that ads can be shown.
        Sdk.Initialize(InitSDKCompleted, InitSDKFailed);
    }

    public override void Update(float timeDelta)
    {
    }

    public override void Release()
    {
    }

    public void InitSDKCompleted(string str)
    {
        L("RovoSDK ===> InitSDKCompleted Callback at: " + str);
        // Both callback sets are registered before Initialise turns true. Play depends on that
        // flag through IsReady, so no ad is shown from here whose close would go unheard.
        Sdk.SetRewardedCallbacks(onRewardDidOpen, onRewardDidClcik, onRewardDidClose, onRewardDidReward);
        Sdk.SetInterstitialCallbacks(onInterstitialDidOpen, onInterstitialDidClcik, onInterstitialDidClose);
        Initialise = true;
    }

    /// <summary>
    /// Only logs: Initialise is not raised and no new attempt is made here.
    /// </summary>
    public void InitSDKFailed(string str) => L("RovoSDK ===> InitSDKFailed Callback at: " + str);

    public bool IsReady(AdType adType)
    {
        L("RovoSDKTest IsReady adType:" + adType);
        // Asks the SDK about ads only after its start has succeeded; before that the answer is
        // false for each ad type.
        if (!Initialise)
        {
            L("RovoSDKTest IsReady 未初始化");
            return false;
        }
        switch (adType)
        {
            case AdType.Rewarded:
                bool reward = Sdk.IsRewardReady();
                L("RovoSDKTest IsReady RovoSDK.isRewardReady():" + reward);
                return reward;
            case AdType.Interstitial:
                bool inter = Sdk.IsInterstitialReady(RovoSdk.InterstitialPlacement);
                L("RovoSDKTest IsReady RovoSDK.isInterstitialReady:" + inter);
                return inter;
            // Ad types other than the two above are never ready, which also makes Play return
            // without showing anything for them.
            default:
                return false;
        }
    }

    public void Play(AdType adType, string placement)
    {
        // When no ad is ready nothing is shown and AdHub gets no result from this call, so a
        // caller that needs an answer should ask IsReady first.
        if (!IsReady(adType))
        {
            return;
        }
        if (adType == AdType.Rewarded)
        {
            // Cleared before the ad is shown, so a reward from an earlier showing cannot count for
            // this one.
            _playSuccessRv = false;
            Sdk.ShowRewarded(placement);
        }
        else if (adType == AdType.Interstitial)
        {
            Sdk.ShowInterstitial(placement);
        }
    }

    /// <summary>Passes the consent decision on: ads are requested with consent, or without.</summary>
    public void SetDMA(bool canRequestAds)
    {
        if (canRequestAds)
        {
            Sdk.GrantConsent();
        }
        else
        {
            Sdk.RevokeConsent();
        }
    }

    public void onRewardDidOpen(string cpAdUnitID, string message) => L("RovoSDK ===> onRewardDidOpen Callback at: " + cpAdUnitID + ", message: " + message);

    public void onRewardDidClcik(string cpAdUnitID, string message) => L("RovoSDK ===> onRewardDidClcik Callback at: " + cpAdUnitID + ", message: " + message);

    public void onRewardDidReward(string cpAdUnitID, string message)
    {
        L("RovoSDK ===> onRewardDidReward Callback at: " + cpAdUnitID);
        // Only notes the reward; AdHub hears of it when the ad closes. The reward callback must
        // therefore come before the close callback for the showing to count as a success.
        _playSuccessRv = true;
        L(string.Format(System.Globalization.CultureInfo.InvariantCulture, "adUnit {0} received reward.", cpAdUnitID));
    }

    public void onRewardDidClose(string cpAdUnitID, string message)
    {
        L("RovoSDK ===> onRewardDidClose Callback at: " + cpAdUnitID + ", message: " + message);
        L(string.Format(System.Globalization.CultureInfo.InvariantCulture, "adUnit {0} closed.", cpAdUnitID));
        // The display is recorded whether or not the reward was granted; without a
        // ThinkingAnalytics adapter this step is skipped.
        ServiceHub.Instance.ServiceThinkingAnalytics?.TrackAdDisplay(AdRecord(cpAdUnitID, AdType.Rewarded));
        // Closing alone is not success: a player who leaves early has no reward noted, and AdHub
        // gets Unknown with a failure text.
        if (_playSuccessRv)
        {
            AdHub.Instance.OnAdPlayed(new AdInfo(NetworkName, AdType.Rewarded), AdResult.Success, "");
        }
        else
        {
            AdHub.Instance.OnAdPlayed(new AdInfo(NetworkName, AdType.Rewarded), AdResult.Unknown, "rewarded played fail");
        }
        // Each reward counts for one close; a second close without a new reward would report
        // Unknown.
        _playSuccessRv = false;
    }

    public void onInterstitialDidOpen(string cpAdUnitID, string message)
    {
        L("RovoSDK ===> onInterstitialDidOpen Callback at: " + cpAdUnitID);
        // Open and click reach Facebook for interstitials only; the rewarded counterparts just
        // write to the log.
        ServiceHub.Instance.ServiceFacebook?.TrackAdEvent(AdType.Interstitial, AdEventType.Impression);
    }

    public void onInterstitialDidClcik(string cpAdUnitID, string message)
    {
        L("RovoSDK ===> onInterstitialDidClcik Callback at: " + cpAdUnitID);
        ServiceHub.Instance.ServiceFacebook?.TrackAdEvent(AdType.Interstitial, AdEventType.Click);
    }

    public void onInterstitialDidClose(string cpAdUnitID, string message)
    {
        L("RovoSDK ===> onInterstitialDidClose Callback at: " + cpAdUnitID);
        // An interstitial has no reward to wait for, so each close counts as a success.
        AdHub.Instance.OnAdPlayed(new AdInfo(NetworkName, AdType.Interstitial), AdResult.Success, "");
        ServiceHub.Instance.ServiceThinkingAnalytics?.TrackAdDisplay(AdRecord(cpAdUnitID, AdType.Interstitial));
    }

    /// <summary>
    /// Builds the display record for both close callbacks. They pass the SDK's ad unit id as the
    /// placement, while the network and unit fields carry fixed text. The ad type goes out as its
    /// enum number, so renumbering AdType would change the recorded data.
    /// </summary>
    private static Dictionary<string, object> AdRecord(string placement, AdType type) => new()
    {
        ["networkName"] = "UNKNOWN",
        ["adUnitIdentifier"] = "UNKNOWN",
        ["placement"] = placement,
        ["adType"] = (int)type,
        ["countryCode"] = Scripts.EngineHelper.GetPlayerCountry(),
    };
}

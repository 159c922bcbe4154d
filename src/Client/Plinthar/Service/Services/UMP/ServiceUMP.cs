using Engine.Diagnostics;
using Plinthar.Service.Base;
using Sdk.Ump;

namespace Plinthar.Service.Services.UMP;

/// <summary>
/// The consent adapter: runs the consent flow once at start-up (the consent information, then the form when one is
/// required). <see cref="ServiceBase.Initialise"/> becomes true when the flow has ended, with or without an error;
/// start-up waits for it. The platform answers on its own thread; the end of the flow — AppsFlyer's start and the
/// consent decision for Firebase and the ad SDK — is carried out on the main thread, at the service hub's next tick.
/// </summary>
public class ServiceUMP : ServiceBase
{
    private const int NoOutcome = 0;
    private const int Succeeded = 1;
    private const int Failed = 2;

    private int _outcome;

    public override void Init()
    {
        EngineLog.Info("UMP Init");
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        EngineLog.Info("UMP ConsentInformation Request");
        ConsentPlatform.Instance.Update(request, OnConsentInfoUpdated);
    }

    /// <summary>The platform's answer to the information update; on its thread.</summary>
    public void OnConsentInfoUpdated(FormError? consentError)
    {
        if (consentError is not null)
        {
            EngineLog.Error("UMP consent Error : " + consentError.Message + " errCode: " + consentError.ErrorCode);
            Volatile.Write(ref _outcome, Failed);
            return;
        }
        try
        {
            ConsentPlatform.Instance.LoadAndShowConsentFormIfRequired(OnFormDismissed);
        }
        catch (Exception ex)
        {
            // the flow must end even when the platform fails here, or start-up waits for ever
            EngineLog.Error("UMP Form Error : " + ex.Message);
            Volatile.Write(ref _outcome, Failed);
        }
    }

    /// <summary>The main thread's share of the flow: carried out once the platform has answered.</summary>
    public override void Update(float timeDelta)
    {
        int outcome = Interlocked.Exchange(ref _outcome, NoOutcome);
        if (outcome != NoOutcome)
        {
            End(outcome == Succeeded);
        }
    }

    /// <summary>Ends the flow at once, as failed, for a consent adapter whose start failed.</summary>
    internal void EndWithoutFlow() => End(false);

    private void OnFormDismissed(FormError? formError)
    {
        if (formError is not null)
        {
            EngineLog.Error("UMP Form Error : " + formError.Message + " errCode: " + formError.ErrorCode);
            Volatile.Write(ref _outcome, Failed);
            return;
        }
        Volatile.Write(ref _outcome, Succeeded);
    }

    private void End(bool succeeded)
    {
        var hub = ServiceHub.Instance;
        if (!succeeded)
        {
            Initialise = true;
            // without a decision Firebase and the ad SDK would keep their granted defaults
            Step("SetDMA(Firebase)", () => hub.ServiceFirebase?.SetDMA(false));
            Step("SetDMA(RovoSDK)", () => hub.ServiceRovoSDK?.SetDMA(false));
            return;
        }
        EngineLog.Info("UMP LoadAndShowConsentForm Succeed");
        Initialise = true;
        Step("AppsFlyer Start", () => hub.ServiceAppsFlyer?.Start());
        Step("SetDMA(Firebase)", () =>
        {
            if (hub.ServiceFirebase is not null)
            {
                hub.ServiceFirebase.SetDMA(ConsentPlatform.Instance.CanRequestAds());
            }
        });
        Step("SetDMA(RovoSDK)", () =>
        {
            if (hub.ServiceRovoSDK is not null)
            {
                hub.ServiceRovoSDK.SetDMA(ConsentPlatform.Instance.CanRequestAds());
            }
        });
    }

    private static void Step(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            EngineLog.Warning("UMP " + what + " failed: " + ex.Message);
        }
    }
}

using System.Collections;
using Engine;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Plinthar.Core;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.Base;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Service;
using Scripts;

namespace Framework.Loading;

/// <summary>
/// Start-up stage: the asset check in the background and the privacy consent (asked once, on the first run), then, a
/// frame apart, the profile, the service adapters and the hubs; then the wait for the consent flow, and the first
/// attribution event.
/// </summary>
public class LoaderInit : LoaderBase
{
    public const string AcceptPrivacyKey = "AcceptPrivacy";

    public LoaderInit(float loaderWeight)
        : base(loaderWeight)
    {
    }

    public override IEnumerator LoadingCoroutine()
    {
        AssetBundleManager.Current.LogEnabled = false;
        AssetVersionManager.Initialize();
        // this build has no in-game debug console whose trigger would have to be switched off
        var preferences = EngineRuntime.Current.Preferences;
        if (!preferences.HasKey(AcceptPrivacyKey))
        {
            bool accepted = false;
            EngineLog.Info("[LoaderInit] waiting for the privacy terms to be accepted");
            UIPrivacy.Open(() =>
            {
                preferences.SetInt(AcceptPrivacyKey, 1);
                // written at once: the player is never asked twice because the game ended before the next autosave
                preferences.Save();
                accepted = true;
            });
            yield return new Engine.Coroutines.WaitUntil(() => accepted);
        }
        innerProgress += 0.02f;
        yield return null;
        ProfileHub.Instance.Init(new List<ProfileBase> { new ProfileGlobal() });
        innerProgress += 0.02f;
        yield return null;
        ServiceHub.Instance.Init();
        innerProgress += 0.02f;
        yield return null;
        Hubs.Instance.Init();
        innerProgress += 0.02f;
        yield return null;
        var consent = ServiceHub.Instance.ServiceUMP;
        if (consent is null)
        {
            // the service hub always makes the consent adapter; without one there is nothing to wait for
            EngineLog.Error("[LoaderInit] no consent adapter: start-up goes on without the consent step");
        }
        else
        {
            yield return new Engine.Coroutines.WaitUntil(() =>
            {
                innerProgress += 0.01f;
                return consent.Initialise;
            });
        }
        ServiceHub.Instance.ServiceAppsFlyer?.Track("af_open", "");
        while (innerProgress < 1f)
        {
            innerProgress += 0.2f;
            yield return null;
        }
        innerProgress = 1f;
        state = LoaderState.Finish;
    }
}

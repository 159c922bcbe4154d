using System.Collections;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Plinthar.Core;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.Base;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Service;

namespace Framework.Loading;

/// <summary>
/// Start-up stage: the asset check in the background, then, a frame apart, the profile, the service adapters and the
/// hubs; then the wait for the consent flow, and the first attribution event.
/// </summary>
public class LoaderInit : LoaderBase
{
    public LoaderInit(float loaderWeight)
        : base(loaderWeight)
    {
    }

    public override IEnumerator LoadingCoroutine()
    {
        AssetBundleManager.Current.LogEnabled = false;
        AssetVersionManager.Initialize();
        // this build has no in-game debug console whose trigger would have to be switched off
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

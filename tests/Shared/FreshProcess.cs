using Framework.Loading;
using Plinthar.Core;
using Plinthar.Hub.Ad;
using Plinthar.Hub.Impact;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Server.Https;
using Plinthar.Hub.Track;
using Plinthar.Service;
using Plinthar.Service.Config;

namespace Tests.Shared;

/// <summary>
/// Forgets the process-wide hubs and start-up state, so a test that runs the whole game starts it as a fresh
/// process would: a hub made under an earlier test's runtime would tick on that runtime's frame timer, never again.
/// </summary>
internal static class FreshProcess
{
    public static void Reset()
    {
        PlintharConfig.Install(null);
        UtilsEncryption.Reset();
        HttpsMsgHub.ClearInstance();
        PassportHub.ClearInstance();
        PassportFacebook.ClearInstance();
        PassportApple.ClearInstance();
        ProfileHub.ClearInstance();
        Hubs.ClearInstance();
        AdHub.ClearInstance();
        ServiceHub.ClearInstance();
        TrackHub.ClearInstance();
        ImpactHub.ClearInstance();
        ServiceConfig.Reset();
        AssetVersionManager.OpenNotice = null;
        AssetVersionManager.ResServerURL = null;
        AssetVersionManager.Reset();
        UtilsAppUpdate.versionStatus = NativeVersionStatus.Newest;
    }
}

using Client.Tests.Service;
using Plinthar.Hub.Ad;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.Base;
using Plinthar.Hub.Profile.DataV2;
using Sdk.Rovo;

namespace Client.Tests.Ads;

/// <summary>The service hub with its ad adapter over the mediation SDK's stand-in, a fresh ad hub and a player profile.</summary>
internal sealed class AdWorld : IDisposable
{
    public AdWorld(string? config = ServiceWorld.AllSections)
    {
        Services = new ServiceWorld(config);
        AdHub.ClearInstance();
        Services.Start();
        ProfileHub.Instance.Init(new ProfileBase[] { new ProfileGlobal() });
        Hub.UtcNow = () => Now;
        Hub.Init();
        // the SDK's start and its first ads
        Frames(4);
    }

    public ServiceWorld Services { get; }

    public AdHub Hub => AdHub.Instance;

    public static RovoSdk Sdk => RovoSdk.Instance;

    public ProfileGlobal Global => ProfileHub.Instance.GetProfile<ProfileGlobal>()!;

    public DateTime Now { get; set; } = new(2026, 12, 26, 23, 59, 0, DateTimeKind.Utc);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Services.Runtime.Step(1f / 60f);
        }
    }

    /// <summary>The tracking events sent to ThinkingAnalytics, which hears every fanned-out event, as "name(props)".</summary>
    public List<string> Tracked(string prefix) => Services.Calls("ThinkingAnalytics").Where(c => c.StartsWith("track(eventName=" + prefix, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        AdHub.ClearInstance();
        Services.Dispose();
    }
}

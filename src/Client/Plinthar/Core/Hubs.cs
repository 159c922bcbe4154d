using Engine.Diagnostics;
using Plinthar.Hub.Ad;
using Plinthar.Hub.Audio;
using Plinthar.Hub.Impact;
using Plinthar.Hub.Purchase;
using Plinthar.Hub.Track;

namespace Plinthar.Core;

/// <summary>
/// Brings up, once per process, the hubs that do not come up by themselves: the frame timer, the purchase hub, and the
/// tracking, ad and haptics hubs. Each step runs on its own, so one that fails is reported and the others still come up.
/// </summary>
public class Hubs : Singleton<Hubs>
{
    private bool _initialized;

    /// <summary>The one purchase hub; null before <see cref="Init"/> and when its creation failed, so readers check.</summary>
    public PurchaseHub? PurchaseHub { get; private set; }

    public void Init()
    {
        if (_initialized)
        {
            return;
        }
        // set first: a restart never runs the steps again, not even one that failed
        _initialized = true;
        Run("UtilsTimer", static () => UtilsTimer.Instance.Init());
        Run("PurchaseHub", () => PurchaseHub = new PurchaseHub());
        Run("TrackHub", static () => TrackHub.Instance.Init());
        Run("AdHub", static () => AdHub.Instance.Init());
        Run("ImpactHub", static () => ImpactHub.Instance.Init());
        // the audio hub's scene object, kept across scene loads, with the player's mute switches read back
        Run("AudioHub", static () => _ = AudioHub.Instance);
    }

    private static void Run(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "[Hubs] " + step + " did not come up");
            UtilsLog.SendLog("[Hubs] " + step + " init exception: " + ex);
        }
    }
}

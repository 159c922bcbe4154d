using Plinthar.Service.Base;
using Plinthar.Service.Config;

namespace Plinthar.Service.Services.Facebook;

/// <summary>
/// The Facebook adapter as far as the service hub needs it: made from the "Facebook" section and counted among the
/// tracking adapters. This build has no Facebook SDK yet, so it signs nobody in and sends no app events.
/// </summary>
public class ServiceFacebook : ServiceBase, IServiceTrack
{
    private ServiceConfigFacebook? _configFacebook;

    public override void Init(ServiceConfigBase config)
    {
        base.Init(config);
        _configFacebook = config as ServiceConfigFacebook;
        if (_configFacebook is null)
        {
            ReportConfigError("config Facebook is null. please check");
            return;
        }
        LogEnable = true;
    }

    public string GetTrackID() => string.Empty;

    public void UpdateUserProperty(string propertyName, object value)
    {
    }

    public void Track(string eventName, string? info)
    {
    }

    public void TrackAdRevenue(double revenue, string? network, string? adUnit, string? placement, string? countryCode, string? adFormat)
    {
    }

    public void TrackPurchase(decimal price, string? currency, string? productId, string? transactionId, bool isTest, ulong revenueInUsdCents, ulong revenueTotal, string? receipt)
    {
    }

    public void Start()
    {
    }
}

using Plinthar.Service.Base;
using Plinthar.Service.Config;
using Sdk.Rovo;

namespace Plinthar.Service.Services.RovoSDK;

/// <summary>
/// The ad mediation adapter as far as start-up needs it: made from the "RovoSDK" section, and told the consent
/// decision. Showing ads is not part of this build yet.
/// </summary>
public class ServiceRovoSDK : ServiceBase
{
    private ServiceConfigRovoSDK? _configRovoSDK;

    public override void Init(ServiceConfigBase config)
    {
        base.Init(config);
        _configRovoSDK = config as ServiceConfigRovoSDK;
        if (_configRovoSDK is null)
        {
            ReportConfigError("config RovoSDK is null. please check");
        }
    }

    /// <summary>Passes the consent decision on: ads are requested with consent, or without.</summary>
    public void SetDMA(bool canRequestAds)
    {
        if (canRequestAds)
        {
            RovoSdk.Instance.GrantConsent();
        }
        else
        {
            RovoSdk.Instance.RevokeConsent();
        }
    }
}

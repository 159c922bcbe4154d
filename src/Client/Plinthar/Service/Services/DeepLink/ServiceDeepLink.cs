using Plinthar.Service.Base;

namespace Plinthar.Service.Services.DeepLink;

/// <summary>The deep-link adapter, which the service hub always makes; this build has no deep-link plug-in to listen to yet.</summary>
public class ServiceDeepLink : ServiceBase
{
    public override void Init()
    {
        LogEnable = true;
        L("DeepLink Init");
    }
}

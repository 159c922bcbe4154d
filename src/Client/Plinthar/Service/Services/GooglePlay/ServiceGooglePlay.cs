using Plinthar.Service.Base;

namespace Plinthar.Service.Services.GooglePlay;

/// <summary>The store-review adapter, which the service hub always makes; its start needs nothing.</summary>
public class ServiceGooglePlay : ServiceBase
{
    public override void Init()
    {
    }
}

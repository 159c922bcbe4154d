using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Service.Base;
using Sdk.DeepLink;

namespace Plinthar.Service.Services.DeepLink;

/// <summary>The deep-link adapter, which the service hub always makes: every link the plug-in reports goes on the bus.</summary>
public class ServiceDeepLink : ServiceBase
{
    /// <summary>The longest link passed on; longer ones are dropped (they are data only and have no business being long).</summary>
    public const int MaxUriLength = EventOnDeeplinkActivated.MaxUriLength;

    private Action<DeepLinkActivation>? _handler;

    public override void Init()
    {
        LogEnable = true;
        L("DeepLink Init");
        _handler ??= Instance_LinkActivated;
        DeepLinkPlugin.Instance.LinkActivated += _handler;
    }

    public void Instance_LinkActivated(DeepLinkActivation activation)
    {
        string? uri = activation?.Uri;
        L("DeepLink Uri1: " + uri);
        if (string.IsNullOrEmpty(uri))
        {
            return;
        }
        if (uri.Length > MaxUriLength)
        {
            Engine.Diagnostics.EngineLog.Warning("[ServiceDeepLink] a link of " + uri.Length + " characters is longer than " + MaxUriLength + " and is dropped");
            return;
        }
        UtilsEvent.Send(new EventOnDeeplinkActivated(uri));
    }
}

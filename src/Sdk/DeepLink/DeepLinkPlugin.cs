using Sdk.Delivery;

namespace Sdk.DeepLink;

/// <summary>
/// Stand-in of the deep-link plug-in: the desktop hands it each link that opens the game (the launch link and links
/// passed on by a second start), and it reports them to its listeners on the main thread. The launch link waits
/// until the first listener subscribes, as the plug-in does on a cold start.
/// </summary>
public sealed class DeepLinkPlugin : SdkStandIn
{
    private Action<DeepLinkActivation>? _linkActivated;
    private string? _pendingLaunch;

    public DeepLinkPlugin()
        : base("DeepLink")
    {
    }

    public static DeepLinkPlugin Instance => SdkHost.Current.Get<DeepLinkPlugin>();

    /// <summary>Raised on the main thread with each activated link.</summary>
    public event Action<DeepLinkActivation>? LinkActivated
    {
        add
        {
            bool first = _linkActivated is null;
            _linkActivated += value;
            if (first && _pendingLaunch is { } launch)
            {
                _pendingLaunch = null;
                Report(launch);
            }
        }
        remove => _linkActivated -= value;
    }

    /// <summary>The link the game was started with; reported once there is a listener.</summary>
    public void SetLaunchLink(string uri)
    {
        if (_linkActivated is null)
        {
            _pendingLaunch = uri;
            return;
        }
        Report(uri);
    }

    /// <summary>A link activated while the game runs.</summary>
    public void Activate(string uri) => Report(uri);

    private void Report(string uri) => Deliver(SdkDelivery.NextFrame, () =>
    {
        Callback("linkActivated").Text("uri", uri, 128).Record();
        _linkActivated?.Invoke(new DeepLinkActivation(uri));
    });
}

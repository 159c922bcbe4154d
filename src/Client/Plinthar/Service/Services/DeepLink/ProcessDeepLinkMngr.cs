using Engine.Scene;
using Plinthar.Core;
using Plinthar.Events;

namespace Plinthar.Service.Services.DeepLink;

/// <summary>
/// The scene component over the engine's own deep-link notification: the first one in the process takes the launch
/// link and every later link to the bus; any later one removes its own scene object.
/// </summary>
public class ProcessDeepLinkMngr : Component
{
    public static ProcessDeepLinkMngr? Instance { get; private set; }

    /// <summary>The last activated link, or "" when the game was not opened by one.</summary>
    public string deeplinkURL = "";

    private Action<string>? _handler;

    protected override void Awake()
    {
        if (Component.IsLive(Instance))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        _handler = onDeepLinkActivated;
        Engine.Application.deepLinkActivated += _handler;
        string launch = Engine.Application.absoluteURL;
        if (!string.IsNullOrEmpty(launch))
        {
            onDeepLinkActivated(launch);
        }
        else
        {
            deeplinkURL = "";
        }
        // the engine keeps one scene for the whole run, so the object lives until the process ends
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            if (_handler is not null)
            {
                Engine.Application.deepLinkActivated -= _handler;
            }
            Instance = null;
        }
    }

    public void onDeepLinkActivated(string url)
    {
        deeplinkURL = url;
        UtilsLog.L("DeepLink Uri2: " + url);
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        if (url.Length > EventOnDeeplinkActivated.MaxUriLength)
        {
            Engine.Diagnostics.EngineLog.Warning("[ProcessDeepLinkMngr] a link of " + url.Length + " characters is longer than " + EventOnDeeplinkActivated.MaxUriLength + " and is dropped");
            return;
        }
        UtilsEvent.Send(new EventOnDeeplinkActivated(url));
    }
}

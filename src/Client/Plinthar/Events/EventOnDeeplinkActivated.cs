using Engine.Storage;
using Plinthar.Core;

namespace Plinthar.Events;

/// <summary>A deep link was activated; making the record stores its URI under "DeepLinkPayload", sent or not.</summary>
public readonly struct EventOnDeeplinkActivated : IEvent
{
    public const string PayloadKey = "DeepLinkPayload";

    /// <summary>The longest link kept in the preferences store; the senders drop longer ones before they get here.</summary>
    public const int MaxUriLength = 2048;

    public readonly string Uri;
    public readonly Dictionary<string, string>? QueryString;

    public EventOnDeeplinkActivated(string uri)
    {
        Uri = uri;
        QueryString = UtilsString.ParseQueryString(uri);
        UtilsLog.L("DeepLink after ParseQueryString: " + uri);
        Preferences.SetString(PayloadKey, uri.Length <= MaxUriLength ? uri : uri[..MaxUriLength]);
    }

    /// <summary>The value of a query parameter (names compare exactly), or the empty text.</summary>
    public string GetParam(string paramName)
    {
        if (QueryString is not null && QueryString.TryGetValue(paramName, out var value))
        {
            return value;
        }
        return string.Empty;
    }
}

using System.Net;
using System.Net.NetworkInformation;
using Engine;

namespace Plinthar.Core;

/// <summary>Connectivity as the backend calls and the store see it.</summary>
public static class UtilsNet
{
    private static string? _checkedUrl;
    private static bool _serverOnLoopback;

    /// <summary>
    /// True unless the platform reports the internet as not reachable. A backend on this machine is always reachable,
    /// so loopback counts when the configured server is on loopback; otherwise some interface besides loopback must be up.
    /// </summary>
    public static bool IsNetworkAvailable()
    {
        if (Application.internetReachability == InternetReachability.NotReachable)
        {
            return false;
        }
        if (IsServerOnLoopback())
        {
            return true;
        }
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    internal static bool IsLoopbackUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || !System.Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }
        if (uri.IsLoopback)
        {
            return true;
        }
        return IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address);
    }

    private static bool IsServerOnLoopback()
    {
        string? url;
        try
        {
            url = PlintharConfig.Instance.APIServerURL;
        }
        catch (PlintharConfigException)
        {
            return false;
        }
        if (!ReferenceEquals(url, _checkedUrl))
        {
            _checkedUrl = url;
            _serverOnLoopback = IsLoopbackUrl(url);
        }
        return _serverOnLoopback;
    }
}

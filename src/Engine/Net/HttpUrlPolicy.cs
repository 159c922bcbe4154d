namespace Engine.Net;

/// <summary>Which addresses a request may go to: https anywhere, plain http only to a loopback host.</summary>
public static class HttpUrlPolicy
{
    public static bool IsAllowed(string url, out Uri? uri)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            uri = null;
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }
        // plain http carries tokens and bundles in the clear: only a backend on this machine may be spoken to that way
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }
}

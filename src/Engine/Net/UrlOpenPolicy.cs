namespace Engine.Net;

/// <summary>
/// Which addresses may be handed to the platform's browser or mail program: absolute http and https addresses with a
/// host and no user name, and mailto addresses; nothing with spaces or control characters. Others (file, javascript,
/// custom app schemes) could make the platform open or run something other than a page.
/// </summary>
public static class UrlOpenPolicy
{
    public const int MaxLength = 2048;

    /// <summary>True with the escaped form of the address to pass on; false for anything else.</summary>
    public static bool IsAllowed(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength)
        {
            return false;
        }
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo))
            {
                return false;
            }
        }
        else if (uri.Scheme != Uri.UriSchemeMailto)
        {
            return false;
        }
        address = uri.AbsoluteUri;
        return true;
    }
}

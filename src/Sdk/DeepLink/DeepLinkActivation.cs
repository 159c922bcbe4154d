namespace Sdk.DeepLink;

/// <summary>What the deep-link plug-in reports for an activated link: the URI and its query text.</summary>
public sealed class DeepLinkActivation
{
    public DeepLinkActivation(string uri)
    {
        Uri = uri;
        int q = uri.IndexOf('?');
        RawQuery = q < 0 ? "" : uri[(q + 1)..];
    }

    public string Uri { get; }

    public string RawQuery { get; }
}

namespace Plinthar.Hub.Server.Https;

/// <summary>One row of the endpoint table: path, whether a signed-in player is needed, time-out, method text and gzip switch.</summary>
public sealed class APIElement
{
    /// <summary>Path appended to the server URL.</summary>
    public readonly string uri;

    /// <summary>True: the call goes out in every sign-in state.</summary>
    public readonly bool noAuth;

    /// <summary>The call's own time-out in seconds; the hub uses the larger of this and the configured one.</summary>
    public readonly int timeout;

    /// <summary>Written into the request header; the HTTP verb is POST for every call.</summary>
    public readonly string method;

    /// <summary>True: a body longer than 1024 bytes is gzip-compressed.</summary>
    public readonly bool isCompress;

    public APIElement(string uri = "/", bool noAuth = false, int timeout = 10, string method = "POST", bool isCompress = false)
    {
        this.uri = uri;
        this.noAuth = noAuth;
        this.timeout = timeout;
        this.method = method;
        this.isCompress = isCompress;
    }
}

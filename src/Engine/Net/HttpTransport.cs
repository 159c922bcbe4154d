using System.Net;
using System.Net.Http;

namespace Engine.Net;

/// <summary>The one HTTP client of the process: pooled connections, no automatic redirects, default certificate checks.</summary>
internal static class HttpTransport
{
    private static readonly Lazy<HttpClient> Shared = new(Create);

    public static HttpClient Client => Shared.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // a redirect would carry the request's headers to wherever the answer points
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}

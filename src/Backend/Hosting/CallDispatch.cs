using Backend.Assets;
using Microsoft.AspNetCore.Http;

namespace Backend.Hosting;

/// <summary>
/// Sends each request to its call or to the asset server by one lookup of its path. The calls are fixed paths and
/// the asset server one prefix, matched as endpoint routing matches them (letters in either case, a trailing slash
/// allowed, another method answered 405), without the routing's matcher, which is built on the first request at a
/// cost the game's start-up would wait for.
/// </summary>
internal sealed class CallDispatch
{
    private readonly Dictionary<string, string> _calls = new(StringComparer.OrdinalIgnoreCase);
    private readonly RequestPipeline _pipeline;
    private readonly AssetFiles? _assets;

    public CallDispatch(IEnumerable<string> callPaths, RequestPipeline pipeline, AssetFiles? assets)
    {
        foreach (string path in callPaths)
        {
            _calls[path] = path;
        }
        _pipeline = pipeline;
        _assets = assets;
    }

    public Task HandleAsync(HttpContext http)
    {
        string path = http.Request.Path.Value ?? "/";
        string method = http.Request.Method;
        string key = path.Length > 1 && path[^1] == '/' ? path[..^1] : path;
        if (_calls.TryGetValue(key, out string? call))
        {
            return HttpMethods.IsPost(method) ? _pipeline.HandleAsync(http, call) : Refuse(http, "POST");
        }
        if (_assets is not null && IsAssetPath(path))
        {
            return HttpMethods.IsGet(method) ? _assets.HandleAsync(http) : Refuse(http, "GET");
        }
        http.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    // the prefix itself, with or without its closing slash, and anything below it
    private static bool IsAssetPath(string path) =>
        path.StartsWith(AssetFiles.Prefix, StringComparison.OrdinalIgnoreCase)
        || path.Equals(AssetFiles.Prefix[..^1], StringComparison.OrdinalIgnoreCase);

    private static Task Refuse(HttpContext http, string allowed)
    {
        http.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        http.Response.Headers.Allow = allowed;
        return Task.CompletedTask;
    }
}

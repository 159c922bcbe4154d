using Microsoft.AspNetCore.Builder;

namespace Backend.Hosting;

/// <summary>
/// A backend's web host built ahead of its start (<see cref="LocalBackend.PrepareHost"/>): taken over once by the
/// start; disposing of it closes a host that no start took.
/// </summary>
public sealed class PreparedHost : IDisposable
{
    private WebApplication? _app;

    internal PreparedHost(WebApplication app)
    {
        _app = app;
    }

    /// <summary>The host, the first time; a second start cannot serve it.</summary>
    internal WebApplication Take() =>
        Interlocked.Exchange(ref _app, null) ?? throw new InvalidOperationException("The prepared host has been taken already.");

    public void Dispose() => Interlocked.Exchange(ref _app, null)?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

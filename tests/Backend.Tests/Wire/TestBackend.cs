/*
 * Runs a LocalBackend for a test and hands out clients that share its URL and secret. StartAsync
 * starts the host before wrapping it, so an instance has its URL from the beginning. Clients are
 * recorded as they are created and released together with the backend, so a test needs to dispose
 * only the backend.
 */
using Backend.Hosting;

namespace Backend.Tests.Wire;

/// <summary>A backend started for one test on 127.0.0.1 with a random port, a temporary database and a hand-driven clock.</summary>
internal sealed class TestBackend : IAsyncDisposable
{
    public const string Secret = "T3stSecret9";

    private readonly List<WireClient> _clients = [];

    private TestBackend(LocalBackend host, ManualClock clock, string url)
    {
        Host = host;
        Clock = clock;
        Url = url;
    }

    public LocalBackend Host { get; }

    public ManualClock Clock { get; }

    public string Url { get; }

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static async Task<TestBackend> StartAsync(Func<LocalBackendOptions, LocalBackendOptions>? configure = null)
    {
        var clock = new ManualClock();
        var options = new LocalBackendOptions
        {
            ApiSecret = Secret,
            Clock = clock,
            Products = new Dictionary<string, string> { ["gems_small"] = "0.99", ["gems_large"] = "19.99" },
        };
        // The configure callback receives the prepared options and its result is what the host
        // uses. If it swaps the clock, the Clock property no longer drives the host.
        var host = new LocalBackend(configure is null ? options : configure(options));
        string url = await host.StartAsync();
        return new TestBackend(host, clock, url);
    }

    public WireClient Client(string deviceId, TimeSpan? timeout = null)
    {
        var client = new WireClient(Url, Secret, deviceId, timeout);
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Fails the calling test at once when sign-in returns a code other than 0.
    /// </summary>
    public async Task<WireClient> SignedInAsync(string deviceId)
    {
        WireClient client = Client(deviceId);
        Answer<Plinthar.Protocol.SignInResponse> answer = await client.SignInAsync();
        Assert.Equal(0, answer.Code);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (WireClient client in _clients)
        {
            client.Dispose();
        }

        await Host.DisposeAsync();
    }
}

/*
 * Proves the shortest full path through the backend: start it, sign a device in, send one tick and
 * read the server time back.
 */
using Backend.Tests.Wire;
using Plinthar.Protocol;

namespace Backend.Tests.Calls;

public class SmokeTests
{
    [Fact]
    public async Task Device_signs_in_and_beats()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient client = await backend.SignedInAsync("dev-a");
        Answer<TickResponse> tick = await client.CallAsync<TickResponse>(new TickRequest());
        Assert.Equal(0, tick.Code);
        Assert.Equal((ulong)backend.NowMs, tick.Body.ServerTs);
    }
}

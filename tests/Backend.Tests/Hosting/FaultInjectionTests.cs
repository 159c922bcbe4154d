/*
 * Tests the faults a test can plant in a running backend: a chosen error code, a dropped
 * connection and a delay, each bound to one path. They are set on the host directly and take
 * effect on the next matching client call.
 */
using Backend.Tests.Wire;
using Plinthar.Protocol;

namespace Backend.Tests.Hosting;

public class FaultInjectionTests
{
    [Fact]
    public async Task Chosen_error_code_is_answered_on_its_path_only_for_the_given_count()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient client = await backend.SignedInAsync("dev-a");
        backend.Host.Faults.Fail("/hb", ErrorCode.TokenExpireError, "expired", times: 1);

        // A call on another path succeeds and does not use up the single fault, which the first
        // tick then receives; the second tick is normal again.
        Assert.Equal(0, (await client.CallAsync<GetRewardsResponse>(new GetRewardsRequest())).Code);
        Answer<TickResponse> faulted = await client.CallAsync<TickResponse>(new TickRequest());
        Assert.Equal(((int)ErrorCode.TokenExpireError, "expired"), (faulted.Code, faulted.Message));
        Assert.Equal(0, (await client.CallAsync<TickResponse>(new TickRequest())).Code);
    }

    [Fact]
    public async Task Dropped_connection_and_delay_past_the_time_out_fail_the_caller_and_the_backend_keeps_serving()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient client = await backend.SignedInAsync("dev-a");
        WireClient impatient = backend.Client("dev-a", TimeSpan.FromMilliseconds(300));
        // The impatient client borrows the token instead of signing in, so its 300 ms limit
        // applies only to the delayed tick.
        impatient.AccessToken = client.AccessToken;

        backend.Host.Faults.Drop("/hb", times: 1);
        await Assert.ThrowsAsync<HttpRequestException>(() => client.CallAsync<TickResponse>(new TickRequest()));

        backend.Host.Faults.Delay("/hb", TimeSpan.FromMinutes(5));
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.CallAsync<TickResponse>(new TickRequest()));

        // The delay was planted without a count, so it is cleared before the last tick, which
        // shows that the backend still answers.
        backend.Host.Faults.Clear();
        Assert.Equal(0, (await client.CallAsync<TickResponse>(new TickRequest())).Code);
    }
}

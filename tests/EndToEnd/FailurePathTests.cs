/*
 * Pins down how a call fails: which code and text reach the error callback, and whether the
 * failure also goes on the event bus. Failures the client finds itself, such as no network, no
 * sign-in, a time-out or a plain HTTP error, reach only the callback, while a code sent by the
 * server is published first. Tests that need a working server inject faults into the local
 * backend; those that need odd replies use RawReplyServer or a bad address. ClientWorld steps the
 * frames, and its Journal shows the order of events.
 */
using Engine;
using Plinthar.Hub.Passport;
using Plinthar.Protocol;

namespace EndToEnd;

public class FailurePathTests
{
    [Fact]
    public async Task Offline_call_fails_with_bad_network_without_reaching_the_server()
    {
        await using ClientWorld world = await ClientWorld.StartAsync();
        world.SignIn();
        // the injected answer is used up only by a call that reaches the server
        world.Backend!.Faults.Fail("/rank/list", ErrorCode.NotExistsError, "reached", times: 1);
        world.Runtime.App.InternetReachability = InternetReachability.NotReachable;
        world.Frames(1);

        // Even a failure known at once is not delivered inside Send: the box is still empty here
        // and is filled by the next frame.
        Box<ListRankResponse> box = world.Start<ListRankResponse>(new ListRankRequest());
        Assert.Null(box.Outcome);
        world.Frames(1);
        Assert.Equal((ErrorCode.NetworkError, "Bad network"), (box.Outcome!.Code, box.Outcome.Text));

        world.Runtime.App.InternetReachability = InternetReachability.ReachableViaLocalAreaNetwork;
        world.Frames(1);
        // The fault was good for one call and is still there, which shows that the offline call
        // never reached the server.
        Outcome<ListRankResponse> online = world.Call<ListRankResponse>(new ListRankRequest());
        Assert.Equal((ErrorCode.NotExistsError, "reached"), (online.Code, online.Text));
        Assert.DoesNotContain("bus:ServerError:5:Bad network", world.Journal);
    }

    /// <summary>
    /// The limit is 15 seconds' worth of frames at the target rate: 60 x 15 = 900 and 30 x 15 =
    /// 450.
    /// </summary>
    public static TheoryData<int, int> FrameRates => new()
    {
        { 60, 900 },
        { 30, 450 },
        { 0, 900 },     // no reported rate counts as 60 a second, not as an instant time-out
        { -1, 900 },
    };

    [Theory, MemberData(nameof(FrameRates))]
    public async Task Call_waiting_for_a_sign_in_gives_up_with_login_timeout(int targetFrameRate, int stopFrames)
    {
        await using ClientWorld world = await ClientWorld.StartAsync();
        world.Runtime.App.TargetFrameRate = targetFrameRate;
        // LOCKED makes the call wait for a sign-in instead of failing with "Must login".
        ClientWorld.Passport.LoginState = LoginState.LOCKED;
        Box<GetRewardsResponse> box = world.Start<GetRewardsResponse>(new GetRewardsRequest());
        world.Frames(stopFrames / 2);
        // the loading sequence paces its frames while a wait counts them
        Assert.True(Plinthar.Hub.Server.Https.HttpsMsgHub.Instance.CallsWaitForSignIn);
        // a sign-in that fails meanwhile does not end the wait
        ClientWorld.Passport.LoginState = LoginState.NO_LOGIN;
        // For 900 this makes 450 + 451 = 901 frames without an outcome, and the 902nd delivers it.
        // Frames are counted, not time: at a rate of 30 the same 1/60 s steps give up after 452
        // frames.
        world.Frames(stopFrames + 1 - stopFrames / 2);
        Assert.Null(box.Outcome);
        world.Frames(1);
        Assert.Equal((ErrorCode.HttpTimeoutError, "Login timeout"), (box.Outcome!.Code, box.Outcome.Text));
        world.Frames(2);
        Assert.False(Plinthar.Hub.Server.Https.HttpsMsgHub.Instance.CallsWaitForSignIn);
    }

    [Fact]
    public async Task Call_waiting_for_a_sign_in_goes_out_with_the_new_token()
    {
        await using ClientWorld world = await ClientWorld.StartAsync();
        // the wait counts frames, and the sign-in below pumps frames as fast as the socket allows
        world.Runtime.App.TargetFrameRate = 1_000_000;
        // At this rate the limit is 15 million frames, far more than the sign-in below can use up.
        ClientWorld.Passport.LoginState = LoginState.ACCESS_TOKEN_EXPIRED;
        Box<GetRewardsResponse> box = world.Start<GetRewardsResponse>(new GetRewardsRequest());
        world.Frames(100);
        // the sign-in itself goes out while the state is locked
        ClientWorld.Passport.LoginState = LoginState.LOCKED;
        // SignIn stores the token before it sets HAS_LOGIN, so the waiting call finds the new
        // token as soon as the state lets it go on.
        world.SignIn();
        world.Pump(() => box.Outcome is not null);
        Assert.True(box.Outcome!.IsResponse, box.Outcome.Text);
    }

    [Fact]
    public async Task Call_needing_a_sign_in_while_nobody_is_signed_in_fails_locally()
    {
        await using ClientWorld world = await ClientWorld.StartAsync();
        // The client refuses the call itself, with the code a server would use but its own text
        // and no bus event.
        Outcome<TickResponse> local = world.Call<TickResponse>(new TickRequest());
        Assert.Equal((ErrorCode.TokenExpireError, "Must login"), (local.Code, local.Text));
        Assert.DoesNotContain(world.Journal, e => e.StartsWith("bus:ServerError", StringComparison.Ordinal));

        // the same code from the server goes on the bus
        world.SignIn();
        // The state still says signed in, so the call passes the client's check and the server is
        // the one to refuse the token.
        ClientWorld.Passport.AccessToken = "forged";
        Outcome<TickResponse> remote = world.Call<TickResponse>(new TickRequest());
        Assert.Equal(ErrorCode.TokenExpireError, remote.Code);
        Assert.Contains(world.Journal, e => e.StartsWith("bus:ServerError:16:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Answer_slower_than_the_time_out_fails_with_timeout()
    {
        await using ClientWorld world = await ClientWorld.StartAsync();
        world.SignIn();
        world.Hub.RequestTimeoutOverride = TimeSpan.FromMilliseconds(200);
        // The delay is far longer than the 200 ms limit but shorter than Pump's 20 s. If the limit
        // were ignored, the call would succeed after 5 s and the assertion would fail.
        world.Backend!.Faults.Delay("/rank/list", TimeSpan.FromSeconds(5), times: 1);
        Outcome<ListRankResponse> outcome = world.Call<ListRankResponse>(new ListRankRequest());
        Assert.Equal((ErrorCode.HttpTimeoutError, "Timeout"), (outcome.Code, outcome.Text));
    }

    [Fact]
    public async Task Dropped_connection_and_error_status_are_http_failures()
    {
        await using ClientWorld world = await ClientWorld.StartAsync();
        world.SignIn();
        world.Backend!.Faults.Drop("/rewards", times: 1);
        Outcome<GetRewardsResponse> dropped = world.Call<GetRewardsResponse>(new GetRewardsRequest());
        Assert.Equal(ErrorCode.UnknownError, dropped.Code);
        // The text comes from the network layer and may vary, so it only has to be there.
        Assert.NotEmpty(dropped.Text);

        // The longer base address leads to paths the backend does not serve. Its 404 has no server
        // code to report, so the status number becomes the text.
        world.UseServer(world.Url + "/elsewhere");
        Outcome<GetRewardsResponse> missing = world.Call<GetRewardsResponse>(new GetRewardsRequest());
        Assert.Equal((ErrorCode.HttpError, "404"), (missing.Code, missing.Text));
        Assert.DoesNotContain(world.Journal, e => e.StartsWith("bus:ServerError", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Server_code_goes_on_the_bus_before_the_error_callback()
    {
        await using ClientWorld world = await ClientWorld.StartAsync();
        world.SignIn();
        world.Backend!.Faults.Fail("/rank/list", (ErrorCode)30, "odd", times: 1);
        // Drops what the sign-in recorded, since the journal is compared as a whole below.
        world.Journal.Clear();
        Outcome<ListRankResponse> outcome = world.Call<ListRankResponse>(new ListRankRequest());
        Assert.Equal(((ErrorCode)30, "odd"), (outcome.Code, outcome.Text));
        // The order matters to ClientWorld too: its error callback looks for the bus record as the
        // last entry to tell a server's answer from a local failure.
        Assert.Equal(["bus:ServerError:30:odd", "error:30:odd"], world.Journal);
    }

    [Fact]
    public void Redirect_is_not_followed_so_the_header_stays_with_the_server_it_was_meant_for()
    {
        // Would answer 200 if the client followed the redirect, and its request count of 0 proves
        // that it was never asked.
        using var elsewhere = new RawReplyServer(_ => System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n"));
        using var server = new RawReplyServer(_ => System.Text.Encoding.ASCII.GetBytes(
            $"HTTP/1.1 302 Found\r\nLocation: {elsewhere.Url}/config/client\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        using ClientWorld world = ClientWorld.ForServer(server.Url);
        // Loading the configuration needs no sign-in, so it works against a server that knows no
        // players.
        Outcome<LoadConfigResponse> outcome = world.Call<LoadConfigResponse>(new LoadConfigRequest { ConfigKey = "recommendVer" });
        Assert.Equal((ErrorCode.HttpError, "302"), (outcome.Code, outcome.Text));
        Assert.Equal((1, 0), (server.Requests, elsewhere.Requests));
    }

    [Fact]
    public void A_request_with_an_empty_body_is_sent_without_one()
    {
        RawRequest? seen = null;
        using var server = new RawReplyServer(request =>
        {
            // Kept before the reply goes out, so the request is there once the call has ended. The
            // 404 only serves to end it.
            seen = request;
            return System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        });
        using ClientWorld world = ClientWorld.ForServer(server.Url);

        // a message with every field at its default serialises to no bytes
        world.Call<LoadConfigResponse>(new LoadConfigRequest());

        Assert.NotNull(seen);
        // The header is still sent when the body is left out.
        Assert.True(seen!.Headers.ContainsKey("sr-h"));
        Assert.Empty(seen.Body);
        // no content: neither a type nor an empty content of one
        Assert.False(seen.Headers.ContainsKey("Content-Type"), "an empty body was attached");
    }

    /// <summary>
    /// In the plain header the second field is the code and the third the text: "0;25;elsewhere"
    /// fails with 25 and "elsewhere" although the status is 204. On success the text is empty,
    /// because ClientWorld passes none on.
    /// </summary>
    public static TheoryData<string, string?, bool, int, string> AnswerEdges => new()
    {
        { "HTTP/1.1 304 Not Modified", "0;0;ok", true, 0, "" },          // read like a 200 answer
        { "HTTP/1.1 200 OK", null, false, 1, "Unknown" },                 // no header: a server error of its own
        { "HTTP/1.1 204 No Content", "0;25;elsewhere", false, 25, "elsewhere" },
    };

    [Theory, MemberData(nameof(AnswerEdges))]
    public void Answer_status_and_header_decide_the_outcome(string status, string? plainHeader, bool response, int code, string text)
    {
        // Builds the header the way the client expects it: encrypted with the shared secret, then
        // in Base64. A null leaves out the whole line.
        string header = plainHeader is null
            ? ""
            : "sr-h: " + Convert.ToBase64String(Plinthar.Core.UtilsSign.Encrypt(System.Text.Encoding.UTF8.GetBytes(ClientWorld.Secret), System.Text.Encoding.UTF8.GetBytes(plainHeader))) + "\r\n";
        using var server = new RawReplyServer(_ => System.Text.Encoding.ASCII.GetBytes($"{status}\r\n{header}Connection: close\r\n\r\n"));
        using ClientWorld world = ClientWorld.ForServer(server.Url);
        Outcome<LoadConfigResponse> outcome = world.Call<LoadConfigResponse>(new LoadConfigRequest { ConfigKey = "recommendVer" });
        Assert.Equal((response, (ErrorCode)code, text), (outcome.IsResponse, outcome.Code, outcome.Text));
        // The callback gets a message object on failure as well, so handlers can read it without a
        // null check.
        Assert.NotNull(outcome.Message);
        Assert.Equal(response ? ["response:LoadConfigResponse"] : [$"bus:ServerError:{code}:{text}", $"error:{code}:{text}"], world.Journal);
    }

    /// <summary>
    /// These addresses fail at different points, some before a connection is tried and the last one
    /// on connecting, yet all must end in the same code.
    /// </summary>
    public static TheoryData<string, string> BadServers => new()
    {
        { "empty", "" },
        { "not an address", "not a url" },
        { "another scheme", "ftp://127.0.0.1/" },
        { "credentials in the address", "http://user:pw@127.0.0.1:1" },
        { "plain http off this machine", "http://example.invalid" },
        { "nobody listening", "http://127.0.0.1:1" },
    };

    [Theory, MemberData(nameof(BadServers))]
    public async Task Bad_server_url_still_calls_the_error_callback_once(string why, string url)
    {
        await using ClientWorld world = ClientWorld.ForServer(url);
        Box<LoadConfigResponse> box = world.Start<LoadConfigResponse>(new LoadConfigRequest { ConfigKey = "recommendVer" });
        world.Pump(() => box.Outcome is not null);
        // A few more frames give a second callback the chance to show up in Deliveries.
        world.Frames(3);
        Assert.True(box.Deliveries == 1 && box.Outcome!.Code == ErrorCode.UnknownError, $"{why}: {box.Deliveries} {box.Outcome?.Code} {box.Outcome?.Text}");
    }
}

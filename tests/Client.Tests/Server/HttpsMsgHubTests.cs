/*
 * Covers what HttpsMsgHub does around a send: refusing misuse, queueing results and timing the
 * heart beat. Each test builds a HubHarness, acts on the hub and then steps frames, because
 * callbacks run from the frame loop and not inside Send. No backend has to answer: the failures
 * come from argument checks or from the harness's offline switch, and responses are put into the
 * queue by QueueResponse.
 */
using Google.Protobuf;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;

namespace Client.Tests.Server;

public class HttpsMsgHubTests
{
    /// <summary>
    /// Columns: case, error code, message text. Two texts end with the name of the response class
    /// passed in, so RewardItem and GetRankInfoResponse belong to the expected strings.
    /// </summary>
    public static TheoryData<string, int, string> Misuse => new()
    {
        { "no request", 2, "请求不能为null" },
        { "request class not named as a request", 2, "请求类型不对,必须以Request结尾" },
        { "response class not named as a response", 2, "返回类型不对,必须以Response结尾RewardItem" },
        { "stems differ", 2, "类型不配对,request类型和response的类型前缀名必须相同,GetRankInfoResponse" },
        { "not in the endpoint table", 4, "不支持的请求类型" },
    };

    [Theory, MemberData(nameof(Misuse))]
    public void Misused_send_fails_on_a_later_frame_with_parameter_or_endpoint_error(string why, int code, string text)
    {
        using var h = new HubHarness();
        var got = new List<(ErrorCode, string, IMessage)>();
        switch (why)
        {
            case "no request":
                h.Hub.Send<TickResponse>(null, null, (c, t, m) => got.Add((c, t, m)));
                break;
            case "request class not named as a request":
                h.Hub.Send<TickResponse>(new TickResponse(), null, (c, t, m) => got.Add((c, t, m)));
                break;
            case "response class not named as a response":
                h.Hub.Send<RewardItem>(new ListRankRequest(), null, (c, t, m) => got.Add((c, t, m)));
                break;
            case "stems differ":
                h.Hub.Send<GetRankInfoResponse>(new ListRankRequest(), null, (c, t, m) => got.Add((c, t, m)));
                break;
            default:
                h.Hub.Send<UnlistedResponse>(new UnlistedRequest(), null, (c, t, m) => got.Add((c, t, m)));
                break;
        }
        // Send must return before the callback runs, even for misuse that is known at once, so
        // callers never get re-entered from their own call.
        Assert.Empty(got);
        h.Game.Frames(1);
        (ErrorCode c, string t, IMessage m) = Assert.Single(got);
        Assert.True(((ErrorCode)code, text) == (c, t), why);
        // A callback gets a message object on an error too, so it need not test for null.
        Assert.NotNull(m);
    }

    [Fact]
    public void Deliveries_are_spread_one_error_and_one_response_a_frame_errors_first()
    {
        using var h = new HubHarness();
        h.Offline();
        h.Game.Frames(1);
        var order = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The callback runs after the loop has ended and would see the final value of i, so
            // each round captures its own copy.
            int n = i;
            h.Hub.Send<TickResponse>(new TickRequest(), null, (c, t, m) => order.Add($"e{n}:{(int)c}:{t}"));
        }
        for (int i = 0; i < 2; i++)
        {
            int n = i;
            h.Hub.QueueResponse<TickResponse>(_ => order.Add($"r{n}"), new TickResponse());
        }
        Assert.Empty(order);
        var perFrame = new List<string>();
        for (int frame = 0; frame < 4; frame++)
        {
            order.Clear();
            h.Game.Frames(1);
            perFrame.Add(string.Join(",", order));
        }
        // The two queues drain side by side: three errors and two responses need three frames, not
        // five, and the fourth frame delivers nothing.
        Assert.Equal(["e0:5:Bad network,r0", "e1:5:Bad network,r1", "e2:5:Bad network", ""], perFrame);
        Assert.DoesNotContain("bus:ServerError", h.Journal);
    }

    [Fact]
    public void Failing_callback_does_not_hold_back_the_response_of_its_frame()
    {
        using var h = new HubHarness();
        h.Offline();
        h.Game.Frames(1);
        bool responded = false;
        // The error comes before the response of the same frame, so an exception that escaped this
        // callback would skip the response and also come out of Frames.
        h.Hub.Send<TickResponse>(new TickRequest(), null, (_, _, _) => throw new InvalidOperationException("caller bug"));
        h.Hub.QueueResponse<TickResponse>(_ => responded = true, new TickResponse());
        h.Game.Frames(1);
        Assert.True(responded);
    }

    [Fact]
    public void Each_failure_hands_out_its_own_empty_response()
    {
        using var h = new HubHarness();
        h.Offline();
        h.Game.Frames(1);
        var messages = new List<ListRankResponse>();
        h.Hub.Send<ListRankResponse>(new ListRankRequest(), null, (_, _, m) => messages.Add(m));
        h.Hub.Send<ListRankResponse>(new ListRankRequest(), null, (_, _, m) => messages.Add(m));
        // Two frames are needed, as only one error is delivered in each.
        h.Game.Frames(2);
        Assert.Equal(2, messages.Count);
        // If the messages shared an instance with each other or with the hub's default, this write
        // would show up in the comparisons below.
        messages[0].RankId = "written by a script";
        Assert.Equal(new ListRankResponse(), messages[1]);
        Assert.Equal(new ListRankResponse(), h.Hub.GetDefaultMessage("ListRankResponse"));
        Assert.NotSame(messages[1], h.Hub.GetDefaultMessage("ListRankResponse"));
    }

    [Fact]
    public void Header_value_with_the_separator_is_refused_before_sending()
    {
        using var h = new HubHarness();
        PassportHub.Instance.LoginState = LoginState.HAS_LOGIN;
        // The token becomes a header field, where ';' is the separator. The hub must report the
        // refusal through the callback instead of throwing it out of Send.
        PassportHub.Instance.AccessToken = "tok;en";
        (ErrorCode, string)? got = null;
        h.Hub.Send<TickResponse>(new TickRequest(), null, (c, t, _) => got = (c, t));
        h.Game.Frames(1);
        Assert.Equal(ErrorCode.ParameterError, got!.Value.Item1);
        Assert.Contains("';'", got.Value.Item2);
    }

    [Fact]
    public void Heart_beat_fires_once_more_than_60_seconds_have_passed_then_counts_again()
    {
        using var h = new HubHarness();
        // 0.25 is exact in binary, so 240 frames make exactly 60 s, which is not yet more than 60.
        // The next frame brings 60.25 and fires the beat.
        h.Game.Frames(240, 0.25f);
        Assert.DoesNotContain("bus:StartHeartBeat", h.Journal);
        h.Game.Frames(1, 0.25f);
        Assert.Single(h.Journal, "bus:StartHeartBeat");
        // Counting restarts at zero: had the extra 0.25 s been carried over, the 240th frame here
        // would already reach 60.25 and fire.
        h.Game.Frames(240, 0.25f);
        Assert.Single(h.Journal, "bus:StartHeartBeat");
        h.Game.Frames(1, 0.25f);
        Assert.Equal(2, h.Journal.Count(e => e == "bus:StartHeartBeat"));
        // nobody is signed in: the beats end locally, not on the bus
        Assert.DoesNotContain("bus:ServerError", h.Journal);
    }
}

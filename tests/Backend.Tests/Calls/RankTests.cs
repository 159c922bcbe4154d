/*
 * Checks leaderboards over the wire: ranking order, weekly rollover, paging by board id, separate
 * boards per group, and refusal of malformed submissions. Submitting a score returns the id of the
 * board it landed on, and the tests feed that id to the by-id calls or compare it to tell boards
 * apart. Time moves only where a test advances the backend's clock, and each test has a backend of
 * its own, so the expected ranks depend only on the scores it submits.
 */
using Backend.Tests.Wire;
using Plinthar.Protocol;

namespace Backend.Tests.Calls;

public class RankTests
{
    private static RankData Data(uint score, uint score2 = 0, string type = "weekly", string? name = null)
    {
        var data = new RankData { RankType = type, Score = score, Score2 = score2, Avatar = 3 };
        // Name is set only when given: generated protobuf string properties reject null, and
        // leaving the field unset is what lets the test see HasName as false later.
        if (name is not null)
        {
            data.Name = name;
        }

        return data;
    }

    [Fact]
    public async Task Scores_rank_by_best_score_then_score2_and_the_board_rolls_over()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient a = await backend.SignedInAsync("dev-a");
        WireClient b = await backend.SignedInAsync("dev-b");
        WireClient c = await backend.SignedInAsync("dev-c");

        Answer<UpdateRankScoreResponse> first = await a.CallAsync<UpdateRankScoreResponse>(new UpdateRankScoreRequest { RankData = Data(50, name: "Ann") });
        Assert.Equal((0, 1U, "Ann", 3), (first.Code, first.Body.RankInfo.Rank, first.Body.RankInfo.Name, first.Body.RankInfo.Avatar));
        // Ties on score are broken by score2: b's 50 with 7 goes ahead of a's 50 with 0, which
        // gives the order c (90), b, a.
        await b.CallAsync<UpdateRankScoreResponse>(new UpdateRankScoreRequest { RankData = Data(50, 7) });
        await c.CallAsync<UpdateRankScoreResponse>(new UpdateRankScoreRequest { RankData = Data(90) });
        // A lower score does not replace a better one: after sending 10, c still stands at 90.
        Answer<UpdateRankScoreResponse> lower = await c.CallAsync<UpdateRankScoreResponse>(new UpdateRankScoreRequest { RankData = Data(10) });
        Assert.Equal(90U, lower.Body.RankInfo.Score);

        // The zero score here is part of a query, not a submission; a's entry keeps rank 3.
        Answer<ListRankResponse> list = await a.CallAsync<ListRankResponse>(new ListRankRequest { RankData = Data(0) });
        Assert.Equal([c.PlayerId, b.PlayerId, a.PlayerId], list.Body.RankList.Select(e => e.PlayerId));
        Assert.Equal([1U, 2U, 3U], list.Body.RankList.Select(e => e.Rank));
        Assert.Equal((3U, a.PlayerId), (list.Body.Mine.Rank, list.Body.Mine.PlayerId));
        Assert.False(list.Body.RankList[0].HasName);
        Assert.Equal(first.Body.RankId, list.Body.RankId);
        Assert.Null(list.Body.LastRankStar);

        Answer<GetRankInfoResponse> info = await b.CallAsync<GetRankInfoResponse>(new GetRankInfoRequest { RankType = "weekly" });
        Assert.Equal((2U, first.Body.RankId), (info.Body.RankInfo.Rank, info.Body.RankId));

        // Seven days end the weekly board. The next list is empty under a new id, and the old
        // standings move to LastRankStar, which was null while no earlier board existed.
        backend.Clock.Advance(TimeSpan.FromDays(7));
        await a.SignInAsync();
        Answer<ListRankResponse> next = await a.CallAsync<ListRankResponse>(new ListRankRequest { RankData = Data(0), Count = 2 });
        Assert.Empty(next.Body.RankList);
        Assert.NotEqual(first.Body.RankId, next.Body.RankId);
        Assert.Equal([c.PlayerId, b.PlayerId, a.PlayerId], next.Body.LastRankStar.StarPlayers.Select(e => e.PlayerId));

        Answer<ListRankStarPlayersResponse> stars = await a.CallAsync<ListRankStarPlayersResponse>(new ListRankStarPlayersRequest { RankType = "weekly" });
        Assert.Equal(c.PlayerId, Assert.Single(stars.Body.RankStarList).StarPlayers[0].PlayerId);
        // The newest board by type is still the first one, although listing already gave a new id:
        // nobody has submitted a score since the rollover.
        Answer<ViewNewestRankByTypeResponse> newest = await a.CallAsync<ViewNewestRankByTypeResponse>(new ViewNewestRankByTypeRequest { RankType = "weekly" });
        Assert.Equal(first.Body.RankId, newest.Body.RankId);
        // A finished board can still be viewed but takes no more scores, and a submission by its
        // id is answered as if it did not exist.
        Assert.Equal((int)ErrorCode.NotExistsError, (await a.CallAsync<UpdateRankScoreByIdResponse>(new UpdateRankScoreByIdRequest { RankId = first.Body.RankId, Score = 1 })).Code);
    }

    [Fact]
    public async Task Boards_by_id_page_around_a_score_and_groups_stay_apart()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        var players = new List<WireClient>();
        string rankId = "";
        for (int i = 0; i < 6; i++)
        {
            WireClient player = await backend.SignedInAsync("dev-" + i);
            players.Add(player);
            // All six submissions share one type and no group, so they reach the same board and
            // keeping the last id is enough. The scores are 0, 10, 20, 30, 40 and 50.
            rankId = (await player.CallAsync<UpdateRankScoreResponse>(new UpdateRankScoreRequest { RankData = Data((uint)(i * 10)) })).Body.RankId;
        }

        // Raising the first player from 0 to 35 leaves only 50 and 40 ahead, hence rank 3.
        Answer<UpdateRankScoreByIdResponse> byId = await players[0].CallAsync<UpdateRankScoreByIdResponse>(new UpdateRankScoreByIdRequest { RankId = rankId, Score = 35 });
        Assert.Equal((3U, 35U), (byId.Body.RankInfo.Rank, byId.Body.RankInfo.Score));

        Answer<ListRankByIdResponse> around = await players[1].CallAsync<ListRankByIdResponse>(new ListRankByIdRequest { RankId = rankId, Score = 30, Count = 2 });
        // 50, 40, 35 are ahead of a score of 30: the page of two starts one place before it
        Assert.Equal([3U, 4U], around.Body.RankList.Select(e => e.Rank));
        // Mine is the caller's own place, even off the page: players[1] holds 10, now the lowest
        // score, since the 0 became 35.
        Assert.Equal(6U, around.Body.Mine.Rank);
        Assert.Equal((int)ErrorCode.NotExistsError, (await players[1].CallAsync<ListRankByIdResponse>(new ListRankByIdRequest { RankId = "rk-none" })).Code);

        // Same type but with a group argument: this opens a separate board, so its list holds one
        // player and none of the six ungrouped entries.
        var grouped = new RankData { RankType = "weekly", Score = 1, GroupArgs = { ["league"] = "gold" } };
        Answer<UpdateRankScoreResponse> gold = await players[2].CallAsync<UpdateRankScoreResponse>(new UpdateRankScoreRequest { RankData = grouped });
        Assert.NotEqual(rankId, gold.Body.RankId);
        Answer<ViewNewestRankByTypeResponse> goldView = await players[2].CallAsync<ViewNewestRankByTypeResponse>(
            new ViewNewestRankByTypeRequest { RankType = "weekly", GroupArgs = { ["league"] = "gold" } });
        Assert.Equal(players[2].PlayerId, Assert.Single(goldView.Body.RankList).PlayerId);
    }

    /// <summary>
    /// Each row breaks one rule, and the first column is the message shown if the backend accepts
    /// it.
    /// </summary>
    public static TheoryData<string, UpdateRankScoreRequest> BadSubmissions => new()
    {
        { "no rank data", new UpdateRankScoreRequest() },
        { "empty rank type", new UpdateRankScoreRequest { RankData = new RankData() } },
        { "too many group arguments", new UpdateRankScoreRequest { RankData = Many() } },
        { "name with a control character", new UpdateRankScoreRequest { RankData = Data(1, name: "a\nb") } },
    };

    [Theory, MemberData(nameof(BadSubmissions))]
    public async Task Malformed_submissions_are_refused(string why, UpdateRankScoreRequest request)
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient a = await backend.SignedInAsync("dev-a");
        Assert.True((await a.CallAsync<UpdateRankScoreResponse>(request)).Code == (int)ErrorCode.ParameterError, why);
    }

    /// <summary>
    /// Nine group arguments with a valid rank type, so only their number can cause the refusal. The
    /// test shows that nine is too many, not where the limit lies.
    /// </summary>
    private static RankData Many()
    {
        var data = new RankData { RankType = "weekly" };
        for (int i = 0; i < 9; i++)
        {
            data.GroupArgs["k" + i] = "v";
        }

        return data;
    }
}

/*
 * Runs Lua chunks in a real LuaEnv against a local backend and checks what the APIHelper calls
 * hand to their script callbacks. Every test starts its own ClientWorld and LuaEnv and signs
 * players in before a chunk runs; the latest sign-in decides whose call it is. Await clears the
 * Lua global answer, runs a chunk and steps frames until the callback has set it. Globals outlive
 * a chunk within one LuaEnv, so later chunks can use what earlier ones stored. Calls refused on
 * the client are run without Await, because no answer will come.
 */
using LuaHost;
using Plinthar.Protocol;

namespace EndToEnd.Scripting;

/// <summary>The scripts' backend calls, made from Lua chunks in a real script environment against the local backend.</summary>
public class BackendCallsFromScriptTests
{
    /// <summary>
    /// The chunks build on one another and must stay in this order: the score update creates the
    /// weekly board that the ranking calls after it read, and the invitee record must exist before
    /// the inviter asks for it.
    /// </summary>
    [Fact]
    public async Task Every_call_answers_the_script_in_its_callback_shape()
    {
        await using ClientWorld world = await ClientWorld.StartAsync(o => o with { ActivityConfig = "{\"event\":\"spring\"}" });
        using var env = new LuaEnv();
        // The inviter signs in first so that its player id exists, and script-player second so
        // that the calls below are made as that player.
        SignInResponse inviter = world.SignIn("script-inviter");
        SignInResponse me = world.SignIn("script-player");
        string rewardId = await world.Backend!.GrantRewardAsync(me.PlayerId, [new RewardItem { Id = 5, Count = 2 }], "welcome");

        // The plain shape passes only the response. The chunk stores the response object itself,
        // so Await can check its .NET type and the test can read its properties.
        var rewards = Await<GetRewardsResponse>(world, env, "APIHelper.GetRewardsRequest(function(r) answer = r end)");
        Assert.Equal(rewardId, Assert.Single(rewards.RewardList).Id);
        var claimed = Await<ClaimRewardsResponse>(world, env, $"APIHelper.ClaimRewardsRequest('{rewardId}', function(r) answer = r end)");
        Assert.Equal(rewardId, claimed.Id);
        var activity = Await<LoadActivityConfigResponse>(world, env, "APIHelper.RequestActivityConfig('', function(r) answer = r end)");
        Assert.Equal("{\"event\":\"spring\"}", activity.ConfigDetail);

        // The coded shape passes the code before the response. A failure stores the code as text
        // instead of "ok", so the failed assertion shows which code came back.
        Assert.Equal("ok", Await<string>(world, env, """
            local info = PlayerInfoParam()
            info.Name, info.Avatar = "Ann", 3
            APIHelper.UpdatePlayerInfo(info, function(code, r) answer = (code == ErrorCode.Success and r ~= nil) and "ok" or tostring(code) end)
            """));
        // board and rankId are set without local because later chunks read them: the list call
        // passes board again, and the calls by id need rankId.
        Assert.Equal("weekly 50 Ann", Await<string>(world, env, """
            board = RankDataParam()
            board.rank_type, board.score, board.name = "weekly", 50, "Ann"
            APIHelper.RankUpdateRankScore(board, function(r) rankId = r.RankId answer = "weekly " .. r.RankInfo.Score .. " " .. r.RankInfo.Name end)
            """));
        // RankList is a .NET list, so the first entry is at index 0 and the size is Count. The
        // expected text reads as success, one entry, then that entry's player, name and score, and
        // true for a Mine that is present.
        Assert.Equal($"0 1 {me.PlayerId} Ann 50 true", Await<string>(world, env, """
            local page = ListRankRequestParam()
            page.RankDataParam = board
            APIHelper.RankListRank(page, function(code, r)
              local first = r.RankList[0]
              answer = tostring(code == ErrorCode.Success and 0 or code) .. " " .. r.RankList.Count .. " " .. first.PlayerId .. " " .. first.Name .. " " .. first.Score .. " " .. tostring(r.Mine ~= nil)
            end)
            """));
        // Ranks count from 1, so the only player on the board is at rank 1, although the same
        // entry has list index 0.
        Assert.Equal("1", Await<string>(world, env, "APIHelper.RankGetRankInfo('weekly', function(r) answer = tostring(r.RankInfo.Rank) end)"));
        // a negative score goes out as 0, which the board keeps below the best score
        Assert.Equal("true 50", Await<string>(world, env, """
            local byId = RankDataParamById()
            byId.RankId, byId.Score = rankId, -3
            APIHelper.RankUpdateRankScoreById(byId, function(code, r) answer = tostring(code == ErrorCode.Success) .. " " .. r.RankInfo.Score end)
            """));
        // Count asks for up to 5 entries and the board holds one, so one comes back; the negative
        // score does not make the call fail.
        Assert.Equal("true 1", Await<string>(world, env, """
            local byId = ListRankByIdRequestParam()
            byId.RankId, byId.Count, byId.Score = rankId, 5, -3
            APIHelper.RankListRankById(byId, function(code, r) answer = tostring(code == ErrorCode.Success) .. " " .. r.RankList.Count end)
            """));
        // The ids are compared inside Lua, against the rankId global kept from the score update,
        // to show that the newest weekly board is the one created there.
        Assert.Equal("true true", Await<string>(world, env, """
            local byType = ListRankRequestByTypeParam()
            byType.RankType = "weekly"
            APIHelper.RankViewNewestRankByType(byType, function(code, r) answer = tostring(code == ErrorCode.Success) .. " " .. tostring(r.RankId == rankId) end)
            """));
        // With no star players the list is empty and not nil, so a script may read Count without a
        // check.
        Assert.Equal("true 0", Await<string>(world, env, """
            local byType = ListRankRequestByTypeParam()
            byType.RankType, byType.Count = "weekly", 7
            APIHelper.RankListRankStarPlayers(byType, function(code, r) answer = tostring(code == ErrorCode.Success) .. " " .. r.RankStarList.Count end)
            """));

        Assert.Equal("true", Await<string>(world, env, $"APIHelper.RequestInviteeRecord('{inviter.PlayerId}', 1, function(ok) answer = tostring(ok) end)"));
        // The next call takes no player id and answers for whoever is signed in, so the inviter
        // has to become the current player again.
        world.SignIn("script-inviter");
        // The expected text is one invitee, its player id, and the status 1 that was passed to
        // RequestInviteeRecord.
        Assert.Equal($"1 {me.PlayerId} 1", Await<string>(world, env, """
            APIHelper.RequestMyInviteesStatus(function(r) local i = r.List[0] answer = r.List.Count .. " " .. i.PlayerId .. " " .. i.Status end)
            """));
    }

    /// <summary>
    /// A failure still runs the callback, otherwise Await would never see an answer. The chunks
    /// wrap results in tostring because a bare nil in answer looks the same as no answer yet.
    /// </summary>
    [Fact]
    public async Task Failures_reach_each_callback_shape_as_the_script_expects()
    {
        await using ClientWorld world = await ClientWorld.StartAsync();
        using var env = new LuaEnv();
        world.SignIn("script-failures");

        // an unknown reward: the plain shape gets nil
        Assert.Equal("nil", Await<string>(world, env, "APIHelper.ClaimRewardsRequest('no-such', function(r) answer = tostring(r) end)"));
        // a board type the server refuses: the coded shape gets the code and nil, the newest board the code and an empty response
        Assert.Equal("false nil", Await<string>(world, env, """
            local board = RankDataParam()
            board.rank_type = ""
            local page = ListRankRequestParam()
            page.RankDataParam = board
            APIHelper.RankListRank(page, function(code, r) answer = tostring(code == ErrorCode.Success) .. " " .. tostring(r) end)
            """));
        // The three parts are: not a success, a response that is not nil, and a RankList that can
        // be read and holds 0 entries.
        Assert.Equal("false true 0", Await<string>(world, env, """
            local byType = ListRankRequestByTypeParam()
            byType.RankType = ""
            APIHelper.RankViewNewestRankByType(byType, function(code, r) answer = tostring(code == ErrorCode.Success) .. " " .. tostring(r ~= nil) .. " " .. r.RankList.Count end)
            """));
        // each failure hands out its own empty response: what a script writes into one never shows in the next
        Assert.Equal("true", Await<string>(world, env, """
            local byType = ListRankRequestByTypeParam()
            byType.RankType = ""
            APIHelper.RankViewNewestRankByType(byType, function(code, r) r.RankId = "scribbled" first = r end)
            APIHelper.RankViewNewestRankByType(byType, function(code, r) answer = tostring(r ~= first and r.RankId == "") end)
            """));
        // an inviter that does not exist: the yes/no shape gets false
        Assert.Equal("false", Await<string>(world, env, "APIHelper.RequestInviteeRecord('12345', 1, function(ok) answer = tostring(ok) end)"));
    }

    /// <summary>
    /// 4294967296 is 2^32, which would become 0 if it were cut down to 32 bits, so it shows that
    /// the range is checked and the value not truncated.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]   // 2^31: no 32-bit integer
    [InlineData("4294967296")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("nil")]
    public async Task An_inviter_id_that_is_no_32_bit_integer_answers_false_at_once_without_a_request(string id)
    {
        await using ClientWorld world = await ClientWorld.StartAsync();
        using var env = new LuaEnv();
        world.SignIn("script-invitee");
        // The case named nil becomes Lua's nil, while the others are quoted and reach the call as
        // strings, the empty one included.
        string literal = id == "nil" ? "nil" : "'" + id + "'";

        // The chunk returns a right after the call and no frame is stepped, so a can only be false
        // if the callback ran inside the call. A later callback would leave it nil and fail the
        // check.
        var answered = env.DoString($"local a APIHelper.RequestInviteeRecord({literal}, 1, function(ok) a = ok end) return a");

        Assert.Equal(false, answered[0]);
        Assert.Equal((0, 0), world.Hub.Pending);
        // An empty Pending could also mean a request that was already answered, so the list of
        // answered requests is checked too.
        Assert.DoesNotContain(nameof(InviteeRecordRequest), world.Answered);
    }

    /// <summary>
    /// The board needs 51 entries, one more than the default page. With fewer, a page of 50 could
    /// not be told from the whole board, and a count of 51 shows that 50 is no upper limit.
    /// </summary>
    [Fact]
    public async Task The_page_size_is_50_for_a_count_of_zero_or_less_and_the_count_otherwise()
    {
        await using ClientWorld world = await ClientWorld.StartAsync();
        using var env = new LuaEnv();
        for (int i = 0; i < 51; i++)
        {
            world.SignIn("page-" + i);
            // The score is posted under the sign-in just made, which gives each of the 51 players
            // one entry, with scores from 1 to 51.
            world.Ok<UpdateRankScoreResponse>(new UpdateRankScoreRequest { RankData = new RankData { RankType = "daily", Score = (uint)(i + 1) } });
        }

        var sizes = new List<string>();
        foreach (int count in new[] { 0, -5, 7, 51 })
        {
            sizes.Add(Await<string>(world, env, $$"""
                local board = RankDataParam()
                board.rank_type = "daily"
                local page = ListRankRequestParam()
                page.RankDataParam, page.Count = board, {{count}}
                APIHelper.RankListRank(page, function(code, r) answer = tostring(r.RankList.Count) end)
                """));
        }

        Assert.Equal(["50", "50", "7", "51"], sizes);
    }

    /// <summary>
    /// The second value is text the error must contain, so that a script author can see which
    /// argument, field or key was wrong. The two RankListRank cases cover a missing board and then
    /// a board without its type.
    /// </summary>
    [Theory]
    [InlineData("APIHelper.ClaimRewardsRequest(nil, function() called = true end)", "id is nil")]
    [InlineData("APIHelper.RankGetRankInfo(nil, function() called = true end)", "rankType is nil")]
    [InlineData("APIHelper.RequestActivityConfig(nil, function() called = true end)", "configMd5 is nil")]
    [InlineData("APIHelper.UpdatePlayerInfo(PlayerInfoParam(), function() called = true end)", "Name is nil")]
    [InlineData("APIHelper.RankListRank(ListRankRequestParam(), function() called = true end)", "RankDataParam is nil")]
    [InlineData("local p = ListRankRequestParam() p.RankDataParam = RankDataParam() APIHelper.RankListRank(p, function() called = true end)", "rank_type is nil")]
    [InlineData("APIHelper.RankUpdateRankScoreById(RankDataParamById(), function() called = true end)", "RankId is nil")]
    [InlineData("local p = RankDataParam() p:AddGroupArgs('league', 'gold') p:AddGroupArgs('league', 'iron')", "league")]
    public async Task A_missing_text_or_a_duplicate_key_is_a_script_error_and_nothing_is_sent(string chunk, string message)
    {
        await using ClientWorld world = await ClientWorld.StartAsync();
        using var env = new LuaEnv();
        world.SignIn("script-arguments");

        // pcall turns the script error into false and a message, so DoString returns them instead
        // of failing itself.
        var result = env.DoString($"local ok, err = pcall(function() {chunk} end) return ok, tostring(err)");
        // A few frames give a wrongly sent request or a late callback the chance to show before
        // the checks below.
        world.Frames(3);

        Assert.Equal(false, result[0]);
        Assert.Contains(message, (string)result[1]);
        Assert.Equal((0, 0), world.Hub.Pending);
        Assert.Null(env.Lua["called"]);
    }

    /// <summary>Runs a chunk that starts a call and steps frames until its callback set the global <c>answer</c>.</summary>
    private static T Await<T>(ClientWorld world, LuaEnv env, string chunk)
    {
        // Without this, the answer of the previous call would end the wait at once and be taken
        // for this one.
        env.DoString("answer = nil");
        env.DoString(chunk);
        // Only nil keeps the wait going; a callback that stores false also ends it.
        world.Pump(() => env.Lua["answer"] is not null);
        // IsType wants the exact type, so a chunk that is awaited as string must build a string,
        // not leave a number or a boolean.
        return Assert.IsType<T>(env.Lua["answer"]);
    }
}

/*
 * Covers four smaller features over the wire: rewards, invitations, the activity configuration and
 * player info. Rewards are granted directly through the backend host and then read and claimed by
 * clients, while the other features are driven by client calls, with the configuration text set
 * when the backend starts. Several tests sign in more than one device to show that what belongs to
 * one player is not visible to, or usable by, another.
 */
using Backend.Tests.Wire;
using Plinthar.Protocol;

namespace Backend.Tests.Calls;

public class RewardInviteTests
{
    [Fact]
    public async Task Rewards_are_claimed_once_by_their_owner()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient a = await backend.SignedInAsync("dev-a");
        WireClient b = await backend.SignedInAsync("dev-b");
        string id = await backend.Host.GrantRewardAsync(a.PlayerId, [new RewardItem { Id = 7, Count = 2 }, new RewardItem { Id = 3, Count = 1 }], "welcome");

        RewardInfo pending = Assert.Single((await a.CallAsync<GetRewardsResponse>(new GetRewardsRequest())).Body.RewardList);
        Assert.Equal((id, "welcome"), (pending.Id, pending.Info));
        // The items keep the order in which they were granted, 7 before 3, and are not sorted by
        // id.
        Assert.Equal([7U, 3U], pending.Rewards.Select(r => r.Id));
        Assert.Empty((await b.CallAsync<GetRewardsResponse>(new GetRewardsRequest())).Body.RewardList);

        // The failed claim by b must not use up the reward, which is why it comes before a's
        // successful one.
        Assert.Equal((int)ErrorCode.NotExistsError, (await b.CallAsync<ClaimRewardsResponse>(new ClaimRewardsRequest { Id = id })).Code);
        Answer<ClaimRewardsResponse> claimed = await a.CallAsync<ClaimRewardsResponse>(new ClaimRewardsRequest { Id = id });
        Assert.Equal((0, id), (claimed.Code, claimed.Body.Id));
        // A claimed reward is answered like an unknown id, so a client repeating a claim after a
        // lost answer gets NotExistsError.
        Assert.Equal((int)ErrorCode.NotExistsError, (await a.CallAsync<ClaimRewardsResponse>(new ClaimRewardsRequest { Id = id })).Code);
        Assert.Empty((await a.CallAsync<GetRewardsResponse>(new GetRewardsRequest())).Body.RewardList);
    }

    [Fact]
    public async Task Invitations_keep_the_first_inviter_and_report_status_to_them()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient inviter = await backend.SignedInAsync("dev-a");
        WireClient invitee = await backend.SignedInAsync("dev-b");
        WireClient other = await backend.SignedInAsync("dev-c");

        Assert.Equal(0, (await invitee.CallAsync<InviteeRecordResponse>(new InviteeRecordRequest { InviterId = inviter.PlayerId, Status = 1 })).Code);
        // The same inviter may be recorded again, and this updates the status in place: the
        // inviter later sees one entry with status 2, not two entries.
        Assert.Equal(0, (await invitee.CallAsync<InviteeRecordResponse>(new InviteeRecordRequest { InviterId = inviter.PlayerId, Status = 2 })).Code);
        // Once an inviter is recorded, a different one is refused, and the refused attempt leaves
        // no entry in the other player's list.
        Assert.Equal((int)ErrorCode.ParameterError, (await invitee.CallAsync<InviteeRecordResponse>(new InviteeRecordRequest { InviterId = other.PlayerId })).Code);
        // This player has no inviter yet, so the refusal comes from naming oneself; an id that no
        // player has gets NotExistsError instead.
        Assert.Equal((int)ErrorCode.ParameterError, (await other.CallAsync<InviteeRecordResponse>(new InviteeRecordRequest { InviterId = other.PlayerId })).Code);
        Assert.Equal((int)ErrorCode.NotExistsError, (await other.CallAsync<InviteeRecordResponse>(new InviteeRecordRequest { InviterId = 999_999 })).Code);

        InviterStatusResponse.Types.Invitees entry = Assert.Single((await inviter.CallAsync<InviterStatusResponse>(new InviterStatusRequest())).Body.List);
        Assert.Equal((invitee.PlayerId, 2), (entry.PlayerId, entry.Status));
        Assert.Empty((await other.CallAsync<InviterStatusResponse>(new InviterStatusRequest())).Body.List);
    }

    [Fact]
    public async Task Activity_configuration_is_sent_only_to_a_stale_copy()
    {
        await using TestBackend backend = await TestBackend.StartAsync(o => o with { ActivityConfig = "{\"events\":[1]}" });
        WireClient a = await backend.SignedInAsync("dev-a");
        Answer<LoadActivityConfigResponse> full = await a.CallAsync<LoadActivityConfigResponse>(new LoadActivityConfigRequest());
        // The time is compared exactly, which holds only if the backend's clock stands still
        // between the answer and this read.
        Assert.Equal(("{\"events\":[1]}", (ulong)backend.NowMs), (full.Body.ConfigDetail, full.Body.ServerTs));

        // Sending back the hash from the first answer marks the copy as current: the answer
        // repeats the hash but leaves the detail empty, so a client must keep its own copy then.
        Answer<LoadActivityConfigResponse> same = await a.CallAsync<LoadActivityConfigResponse>(new LoadActivityConfigRequest { ConfigMd5 = full.Body.ConfigMd5 });
        Assert.Equal((full.Body.ConfigMd5, ""), (same.Body.ConfigMd5, same.Body.ConfigDetail));
    }

    [Fact]
    public async Task Player_info_names_the_players_leaderboard_entries()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient a = await backend.SignedInAsync("dev-a");
        Assert.Equal(0, (await a.CallAsync<UpdatePlayerInfoResponse>(new UpdatePlayerInfoRequest { Name = "Bea", Avatar = 4 })).Code);
        // A name of 33 characters is refused, and the refusal changes nothing: the leaderboard
        // entry below still shows Bea.
        Assert.Equal((int)ErrorCode.ParameterError, (await a.CallAsync<UpdatePlayerInfoResponse>(new UpdatePlayerInfoRequest { Name = new string('n', 33) })).Code);

        // The submission carries no name or avatar, so the entry has to take both from the stored
        // player info.
        Answer<UpdateRankScoreResponse> entry = await a.CallAsync<UpdateRankScoreResponse>(new UpdateRankScoreRequest { RankData = new RankData { RankType = "t", Score = 1 } });
        Assert.Equal(("Bea", 4), (entry.Body.RankInfo.Name, entry.Body.RankInfo.Avatar));
    }
}

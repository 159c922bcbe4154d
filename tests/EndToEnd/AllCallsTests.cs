/*
 * Plays one long session against the local backend that uses every call the client knows, and
 * checks each answer's content. The steps build on each other: sign-in comes before the calls that
 * need a token, a profile is created before it is updated, and a score is posted before ranks are
 * read. Ok sends a request, steps frames until the answer arrives and asserts success, while
 * ClientWorld notes the request's name in Answered. The last assertion compares those names with
 * the API table, so a call added to the table without a step here fails the test.
 */
using Plinthar.Hub.Server.Protocol;
using Plinthar.Protocol;

namespace EndToEnd;

public class AllCallsTests
{
    [Fact]
    public async Task Every_call_round_trips_through_the_envelope_with_the_local_backend()
    {
        await using ClientWorld world = await ClientWorld.StartAsync(o => o with
        {
            RemoteConfig = new Dictionary<string, string> { ["recommendVer"] = "{\"gg\":{\"build\":0,\"force\":false}}" },
            ActivityConfig = "{\"event\":\"spring\"}",
        });
        // The provider tokens below are made with the backend's own identity key, so it accepts
        // them without a real provider.
        string key = world.Backend!.IdentitySigningKey!;
        long later = DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds();

        // asked before anyone signs in: the row needs no sign-in
        Assert.Contains("\"gg\"", world.Ok<LoadConfigResponse>(new LoadConfigRequest { ConfigKey = "recommendVer" }).Config.ConfigStr);

        SignInResponse a = world.SignIn("e2e-device-a");
        Assert.True(a.IsNewPlayer);
        // Zero is what the field holds when nobody sets it, so any other value shows that the
        // server filled it in.
        Assert.NotEqual(0UL, world.Ok<TickResponse>(new TickRequest()).ServerTs);

        LinkFBResponse fb = world.Ok<LinkFBResponse>(new LinkFBRequest { FbToken = StandIns.ProviderToken(key, "facebook", "fb-1", later, "Ann") });
        Assert.Equal((a.PlayerId, "fb-1", "Ann"), (fb.PlayerId, fb.FbId, fb.FbName));
        LinkAppleResponse apple = world.Ok<LinkAppleResponse>(new LinkAppleRequest
        {
            AppleToken = StandIns.ProviderToken(key, "apple", "ap-1", later, email: "a@example.com"),
            AppleAuthCode = "code-1",
        });
        Assert.Equal(("ap-1", "a@example.com"), (apple.AppleAccountId, apple.AppleEmail));

        // a profile of several kilobytes: the request goes out gzipped, the conflict answer comes back gzipped
        string detail = string.Concat(Enumerable.Range(0, 400).Select(i => $"{{\"k{i}\":{i * 7}}}"));
        // Versions run from here: created as 1, then replaced by 2 with PreviousVersion = 1 naming
        // the version that the update builds on.
        world.Ok<CreateUserDataResponse>(new CreateUserDataRequest { UserData = new UserData { DetailData = detail, RemoteVersion = 1 } });
        Assert.Equal(1UL, world.Ok<GetUserDataResponse>(new GetUserDataRequest { PreviousVersion = 1 }).UserData.RemoteVersion);
        UpdateUserDataResponse updated = world.Ok<UpdateUserDataResponse>(new UpdateUserDataRequest
        {
            UserData = new UserData { DetailData = detail + "!", RemoteVersion = 2 },
            PreviousVersion = 1,
        });
        Assert.Equal(2UL, updated.UserData.RemoteVersion);
        // Uses Call because a failure is wanted: the client claims version 0 while the server
        // holds 2. The error answer still carries the stored profile, and the "!" shows that it is
        // the updated one.
        Outcome<GetUserDataResponse> conflict = world.Call<GetUserDataResponse>(new GetUserDataRequest { PreviousVersion = 0 });
        Assert.Equal((false, ErrorCode.DataConflictError), (conflict.IsResponse, conflict.Code));
        Assert.Equal(detail + "!", conflict.Message.UserData.DetailData);

        // Granted on the backend directly, so that the reward calls have exactly one entry to list
        // and claim.
        string rewardId = await world.Backend.GrantRewardAsync(a.PlayerId, [new RewardItem { Id = 5, Count = 2 }], "welcome");
        RewardInfo reward = Assert.Single(world.Ok<GetRewardsResponse>(new GetRewardsRequest()).RewardList);
        Assert.Equal((rewardId, 5U, 2U), (reward.Id, reward.Rewards[0].Id, reward.Rewards[0].Count));
        Assert.Equal(rewardId, world.Ok<ClaimRewardsResponse>(new ClaimRewardsRequest { Id = rewardId }).Id);
        Assert.Equal("{\"event\":\"spring\"}", world.Ok<LoadActivityConfigResponse>(new LoadActivityConfigRequest()).ConfigDetail);
        world.Ok<UpdatePlayerInfoResponse>(new UpdatePlayerInfoRequest { Name = "Ann", Avatar = 3 });

        var weekly = new RankData { RankType = "weekly", Score = 50, Name = "Ann" };
        string rankId = world.Ok<UpdateRankScoreResponse>(new UpdateRankScoreRequest { RankData = weekly }).RankId;
        // With one score posted, the list has a single entry and the player's rank is 1, as ranks
        // count from 1.
        Assert.Equal(a.PlayerId, Assert.Single(world.Ok<ListRankResponse>(new ListRankRequest { RankData = new RankData { RankType = "weekly" } }).RankList).PlayerId);
        Assert.Equal(1U, world.Ok<GetRankInfoResponse>(new GetRankInfoRequest { RankType = "weekly" }).RankInfo.Rank);
        // The rank id returned for the first score addresses the same board, and the score goes
        // from 50 to 60.
        Assert.Equal(60U, world.Ok<UpdateRankScoreByIdResponse>(new UpdateRankScoreByIdRequest { RankId = rankId, Score = 60 }).RankInfo.Score);
        Assert.Single(world.Ok<ListRankByIdResponse>(new ListRankByIdRequest { RankId = rankId, Count = 5 }).RankList);
        Assert.Equal(rankId, world.Ok<ViewNewestRankByTypeResponse>(new ViewNewestRankByTypeRequest { RankType = "weekly" }).RankId);
        world.Ok<ListRankStarPlayersResponse>(new ListRankStarPlayersRequest { RankType = "weekly" });

        // Product and price match the one product ClientWorld.StartAsync registers. The order then
        // moves through prepare, verify and finish, and the receipt must name the same product and
        // transaction.
        PurchaseOrder order = world.Ok<PrepareOrderResponse>(new PrepareOrderRequest { ProductId = "gems_small", Price = "0.99" }).Order;
        string receipt = StandIns.Receipt(world.Backend.StoreSigningKey, "GPA.1", "gems_small");
        Assert.Equal("GPA.1", world.Ok<VerifyOrderResponse>(new VerifyOrderRequest { OrderId = order.OrderId, Receipt = receipt, TransactionId = "GPA.1" }).Order.TransactionId);
        Assert.Equal(OrderStatus.FinishedOrder, world.Ok<FinishOrderResponse>(new FinishOrderRequest { OrderId = order.OrderId }).Order.Status);
        Assert.Equal(order.OrderId, Assert.Single(world.Ok<LoadOrdersResponse>(new LoadOrdersRequest()).Orders).OrderId);

        // SignIn replaces the token in the passport, so the calls that follow run as the second
        // player. B records the invitation, and signing in as A again lets the inviter read it.
        SignInResponse b = world.SignIn("e2e-device-b");
        world.Ok<InviteeRecordResponse>(new InviteeRecordRequest { InviterId = a.PlayerId, Status = 1 });
        world.SignIn("e2e-device-a");
        Assert.Equal(b.PlayerId, Assert.Single(world.Ok<InviterStatusResponse>(new InviterStatusRequest()).List).PlayerId);

        // Both sides are sorted the same way because neither the table's keys nor the set has a
        // useful order.
        Assert.Equal(APISetting.APIElements.Keys.Order(StringComparer.Ordinal), world.Answered.Order(StringComparer.Ordinal));
    }
}

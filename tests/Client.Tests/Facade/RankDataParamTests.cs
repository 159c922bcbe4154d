/*
 * Checks how RankDataParam, filled by its caller, is copied onto a RankData message, and how it
 * treats repeated group keys.
 */
using Plinthar.Protocol;
using Scripts;

namespace Client.Tests.Facade;

public class RankDataParamTests
{
    [Fact]
    public void Assigning_copies_the_fields_overwrites_held_group_keys()
    {
        var param = new RankDataParam { rank_type = "weekly", score = 7, score2 = 2, avatar = 4 };
        param.AddGroupArgs("league", "gold");
        param.AddGroupArgs("region", "eu");
        var message = new RankData { Name = "kept", GroupArgs = { ["league"] = "iron", ["other"] = "x" } };

        param.AssignToRankData(message);

        // The test never sets count, so 50 is its default.
        Assert.Equal(50, param.count);
        Assert.Equal(("weekly", 7u, 2u, 4, "kept"), (message.RankType, message.Score, message.Score2, message.Avatar, message.Name));
        // Groups are merged, not replaced: "league" changes from iron to gold, "region" is added,
        // and "other" survives because the param has no such key.
        Assert.Equal(new Dictionary<string, string> { ["league"] = "gold", ["region"] = "eu", ["other"] = "x" }, message.GroupArgs);
    }

    [Fact]
    public void A_second_group_argument_with_the_same_key_is_refused_and_the_first_stays()
    {
        var param = new RankDataParam();
        param.AddGroupArgs("league", "gold");

        // Unlike the copy onto a message, adding a key twice throws and leaves the first value in
        // place.
        Assert.Throws<ArgumentException>(() => param.AddGroupArgs("league", "iron"));
        Assert.Equal("gold", param.group_args!["league"]);
    }
}

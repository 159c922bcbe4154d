/*
 * Answers the small calls: server time, configuration texts, rewards and player info. A reward
 * passes through three methods that share the rewards table: Grant inserts it with claimed_ms
 * unset, GetRewards lists the player's rows while it is unset, and ClaimRewards sets it, which
 * takes the reward off the list. The activity text and its hash are fixed in the constructor, so a
 * changed text needs a new instance. Grant is static and takes its own connection and time, so it
 * can be called without a CallContext.
 */
using System.Security.Cryptography;
using System.Text;
using Backend.Storage;
using Microsoft.Data.Sqlite;
using Plinthar.Protocol;

namespace Backend.Calls;

/// <summary>The heart beat, remote configuration, pending rewards and their claims, the activity configuration and player info.</summary>
internal sealed class OtherCalls
{
    private readonly string _activityConfig;
    private readonly string _activityMd5;

    public OtherCalls(string activityConfig)
    {
        _activityConfig = activityConfig;
        // The hash serves as a version mark for the text, so callers can skip downloading a copy
        // they already hold. It is computed once, over the UTF-8 bytes.
        _activityMd5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(activityConfig)));
    }

    public CallResult Tick(CallContext ctx, TickRequest request)
    {
        return CallResult.Ok(new TickResponse { ServerTs = (ulong)ctx.NowMs });
    }

    public CallResult LoadConfig(CallContext ctx, LoadConfigRequest request)
    {
        if (request.ConfigKey.Length is 0 or > Limits.ShortText)
        {
            return CallResult.Invalid("config_key");
        }

        string? value = Sql.Text(ctx.Db, "SELECT config_str FROM config WHERE config_key = $key", ("$key", request.ConfigKey));
        if (value is null)
        {
            return CallResult.Fail(ErrorCode.NotExistsError, "Unknown config key");
        }

        return CallResult.Ok(new LoadConfigResponse { Config = new ConfigData { ConfigStr = value } });
    }

    public CallResult GetRewards(CallContext ctx, GetRewardsRequest request)
    {
        var response = new GetRewardsResponse();
        // Holds the same objects as the response list, so items found by the second query land in
        // rewards already added to the answer.
        var byId = new Dictionary<string, RewardInfo>(StringComparer.Ordinal);
        // Oldest first, with rowid settling equal times, and at most 200 rewards; later ones
        // appear once earlier ones are claimed.
        using (SqliteCommand command = Sql.Command(
            ctx.Db,
            "SELECT reward_id, info FROM rewards WHERE player_id = $player AND claimed_ms IS NULL ORDER BY created_ms, rowid LIMIT $cap",
            ("$player", Sql.Signed(ctx.PlayerId)),
            ("$cap", Limits.ListCap)))
        using (SqliteDataReader row = command.ExecuteReader())
        {
            while (row.Read())
            {
                var reward = new RewardInfo { Id = row.GetString(0), Info = row.GetString(1) };
                response.RewardList.Add(reward);
                byId[reward.Id] = reward;
            }
        }

        using (SqliteCommand command = Sql.Command(
            ctx.Db,
            """
            SELECT i.reward_id, i.item_id, i.count FROM reward_items i JOIN rewards r ON r.reward_id = i.reward_id
            WHERE r.player_id = $player AND r.claimed_ms IS NULL ORDER BY i.reward_id, i.seq
            """,
            ("$player", Sql.Signed(ctx.PlayerId))))
        using (SqliteDataReader row = command.ExecuteReader())
        {
            while (row.Read())
            {
                // The item query has no cap, so it also returns items of rewards left out above.
                // With 201 pending rewards, the items of the last one are read here and skipped.
                if (byId.TryGetValue(row.GetString(0), out RewardInfo? reward))
                {
                    reward.Rewards.Add(new RewardItem { Id = (uint)row.GetInt64(1), Count = (uint)row.GetInt64(2) });
                }
            }
        }

        return CallResult.Ok(response);
    }

    /// <summary>
    /// The test and the mark are one UPDATE, so of two claims for the same reward one changes the
    /// row and the other changes none and fails. An empty or overlong id counts as 0 rows without a
    /// query.
    /// </summary>
    public CallResult ClaimRewards(CallContext ctx, ClaimRewardsRequest request)
    {
        // another player's reward, an unknown one and one already claimed all read as "no such pending reward"
        int claimed = request.Id.Length is 0 or > Limits.Id
            ? 0
            : Sql.Execute(
                ctx.Db,
                "UPDATE rewards SET claimed_ms = $now WHERE reward_id = $id AND player_id = $player AND claimed_ms IS NULL",
                ("$now", ctx.NowMs),
                ("$id", request.Id),
                ("$player", Sql.Signed(ctx.PlayerId)));
        return claimed == 1
            ? CallResult.Ok(new ClaimRewardsResponse { Id = request.Id })
            : CallResult.Fail(ErrorCode.NotExistsError, "No such pending reward");
    }

    public CallResult LoadActivityConfig(CallContext ctx, LoadActivityConfigRequest request)
    {
        var response = new LoadActivityConfigResponse { ConfigMd5 = _activityMd5, ServerTs = (ulong)ctx.NowMs };
        // Hex digits may come in either case. On a match the answer holds just the hash and the
        // time, and ConfigDetail stays unset.
        if (!string.Equals(request.ConfigMd5, _activityMd5, StringComparison.OrdinalIgnoreCase))
        {
            // the caller's copy is missing or stale: send the whole text
            response.ConfigDetail = _activityConfig;
        }

        return CallResult.Ok(response);
    }

    public CallResult UpdatePlayerInfo(CallContext ctx, UpdatePlayerInfoRequest request)
    {
        // Up to 32 characters without control characters; an empty name passes this check.
        if (!Limits.IsPlainText(request.Name, Limits.DisplayName))
        {
            return CallResult.Invalid("name");
        }

        PlayerStore.SetInfo(ctx.Db, ctx.PlayerId, request.Name, request.Avatar);
        return CallResult.Ok(new UpdatePlayerInfoResponse());
    }

    /// <summary>Grants a pending reward to a player; the reward waits until the player claims it.</summary>
    public static string Grant(SqliteConnection db, ulong playerId, IReadOnlyList<RewardItem> items, string info, long nowMs)
    {
        // Made before the inserts because the item rows refer to the reward by it.
        string id = Security.TokenFactory.NewId("rw");
        Sql.Execute(
            db,
            "INSERT INTO rewards (reward_id, player_id, info, created_ms) VALUES ($id, $player, $info, $now)",
            ("$id", id),
            ("$player", Sql.Signed(playerId)),
            ("$info", info),
            ("$now", nowMs));
        // seq records the place in the list, and GetRewards sorts by it, so items come back in the
        // order granted. An empty list leaves a reward without items that can still be listed and
        // claimed.
        for (int i = 0; i < items.Count; i++)
        {
            Sql.Execute(
                db,
                "INSERT INTO reward_items (reward_id, seq, item_id, count) VALUES ($id, $seq, $item, $count)",
                ("$id", id),
                ("$seq", i),
                ("$item", (long)items[i].Id),
                ("$count", (long)items[i].Count));
        }

        return id;
    }
}

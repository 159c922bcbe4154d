/*
 * Keeps leaderboards split into fixed time periods. A board's id and time bounds are computed from
 * its type, group key and period index, so a board can be shown before it has a row.
 * UpdateRankScore stores the current board through Ensure and then the score through Submit; the
 * calls that take a rank id go through Find and see only stored boards. AddPage reads a range of
 * entries and Entry a single player's, and both must rank by the same order. A board's state is
 * not stored but derived from its end and the request time.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Backend.Storage;
using Google.Protobuf.Collections;
using Microsoft.Data.Sqlite;
using Plinthar.Protocol;

namespace Backend.Calls;

/// <summary>
/// Leaderboards: a type with its group arguments names a board per period; a player's entry keeps the best score
/// (then score2), ties going to whoever reached it first. Board states: 0 running, 1 settling, 2 closed.
/// </summary>
internal sealed class RankCalls
{
    private const int StarCount = 3;
    private const int StarHistory = 10;
    private const int ScoreTypeBest = 0;

    /// <summary>
    /// Read takes these columns by position. A name or avatar submitted with the score wins over
    /// the player's own; NULLIF turns an empty player name into NULL, so that Read leaves the name
    /// unset.
    /// </summary>
    private const string SelectEntry = """
        SELECT e.player_id, e.score, e.score2, e.updated_ms, COALESCE(e.name, NULLIF(p.name, '')), COALESCE(e.avatar, p.avatar)
        FROM rank_entries e JOIN players p ON p.player_id = e.player_id
        """;

    /// <summary>
    /// player_id comes last so that no two entries tie, which keeps ranks and OFFSET pages stable.
    /// Entry repeats this order in its count, so the two must change together.
    /// </summary>
    private const string Order = " ORDER BY e.score DESC, e.score2 DESC, e.updated_ms, e.player_id";

    private readonly long _periodMs;
    private readonly long _settlementMs;

    public RankCalls(TimeSpan period, TimeSpan settlement)
    {
        // At least 1, because the current time is divided by it. A settlement of 0 is allowed and
        // moves a board from state 0 straight to 2.
        _periodMs = Math.Max(1, (long)period.TotalMilliseconds);
        _settlementMs = Math.Max(0, (long)settlement.TotalMilliseconds);
    }

    public CallResult ListRank(CallContext ctx, ListRankRequest request)
    {
        if (!TryBoardOf(request.RankData, ctx.NowMs, out Board board, out CallResult invalid))
        {
            return invalid;
        }

        var response = new ListRankResponse
        {
            EndTimeTs = (ulong)board.EndMs,
            RankId = board.RankId,
            ScoreType = ScoreTypeBest,
            RankState = State(board, ctx.NowMs),
            SettlementEndTimeTs = (ulong)(board.EndMs + _settlementMs),
            RankIndex = (int)board.Index,
        };
        AddPage(ctx.Db, board, 0, Limits.Page(request.Count), response.RankList);
        PlayerRankInfo? mine = Entry(ctx.Db, board, ctx.PlayerId);
        if (mine is not null)
        {
            response.Mine = mine;
        }

        // The previous board is computed, not looked up; if nobody scored in it, Stars comes back
        // empty and LastRankStar stays unset.
        Board previous = BoardAt(board.RankType, board.GroupKey, board.Index - 1);
        RankStarData stars = Stars(ctx.Db, previous);
        if (stars.StarPlayers.Count > 0)
        {
            response.LastRankStar = stars;
        }

        return CallResult.Ok(response);
    }

    public CallResult GetRankInfo(CallContext ctx, GetRankInfoRequest request)
    {
        if (!IsRankType(request.RankType))
        {
            return CallResult.Invalid("rank_type");
        }

        long index = ctx.NowMs / _periodMs;
        // No group is taken from the request, so the player's own entry in the current period
        // decides the board. With entries in two groups updated at 100 and 200, the one from 200
        // is picked. updated_ms moves only when a score improves, so a weaker submission does not
        // change the choice.
        string? rankId = Sql.Text(
            ctx.Db,
            """
            SELECT e.rank_id FROM rank_entries e JOIN boards b ON b.rank_id = e.rank_id
            WHERE b.rank_type = $type AND b.rank_index = $index AND e.player_id = $player
            ORDER BY e.updated_ms DESC LIMIT 1
            """,
            ("$type", request.RankType),
            ("$index", index),
            ("$player", Sql.Signed(ctx.PlayerId)));
        // With no entry in this period, the answer describes the current board of the empty group,
        // and RankInfo stays unset.
        Board board = (rankId is null ? null : Find(ctx.Db, rankId)) ?? BoardAt(request.RankType, GroupKeyOf(null), index);
        var response = new GetRankInfoResponse { EndTimeTs = (ulong)board.EndMs, RankId = board.RankId };
        PlayerRankInfo? mine = Entry(ctx.Db, board, ctx.PlayerId);
        if (mine is not null)
        {
            response.RankInfo = mine;
        }

        return CallResult.Ok(response);
    }

    public CallResult UpdateRankScore(CallContext ctx, UpdateRankScoreRequest request)
    {
        if (!TryBoardOf(request.RankData, ctx.NowMs, out Board board, out CallResult invalid))
        {
            return invalid;
        }

        RankData data = request.RankData;
        if (data.HasName && !Limits.IsPlainText(data.Name, Limits.DisplayName))
        {
            return CallResult.Invalid("name");
        }

        // The row must exist before the board can be reached by id, since Find reads only stored
        // boards. The board is the current period's by construction, so its end needs no check
        // here.
        Ensure(ctx.Db, board);
        Submit(ctx.Db, board, ctx.PlayerId, data.Score, data.Score2, data.HasName ? data.Name : null, data.HasAvatar ? data.Avatar : null, ctx.NowMs);
        return CallResult.Ok(new UpdateRankScoreResponse
        {
            RankInfo = Entry(ctx.Db, board, ctx.PlayerId),
            RankId = board.RankId,
            EndTimeTs = (ulong)board.EndMs,
            ScoreType = ScoreTypeBest,
        });
    }

    public CallResult UpdateRankScoreById(CallContext ctx, UpdateRankScoreByIdRequest request)
    {
        Board? board = request.RankId.Length is 0 or > Limits.ShortText ? null : Find(ctx.Db, request.RankId);
        // Unlike in UpdateRankScore, the caller picks the board here, so its end is checked. The
        // end is exclusive: a score arriving exactly at EndMs is refused.
        if (board is null || ctx.NowMs >= board.EndMs)
        {
            return CallResult.Fail(ErrorCode.NotExistsError, "No running leaderboard of that id");
        }

        Submit(ctx.Db, board, ctx.PlayerId, request.Score, request.Score2, null, null, ctx.NowMs);
        return CallResult.Ok(new UpdateRankScoreByIdResponse
        {
            RankInfo = Entry(ctx.Db, board, ctx.PlayerId),
            RankId = board.RankId,
            EndTimeTs = (ulong)board.EndMs,
        });
    }

    public CallResult ListRankById(CallContext ctx, ListRankByIdRequest request)
    {
        Board? board = request.RankId.Length is 0 or > Limits.ShortText ? null : Find(ctx.Db, request.RankId);
        if (board is null)
        {
            return CallResult.Fail(ErrorCode.NotExistsError, "No leaderboard of that id");
        }

        int page = Limits.Page(request.Count);
        // Counts the entries strictly better than the requested score pair; the page then starts
        // half a page above that point. With 50 better and a page of 20, the offset is 40 and
        // ranks 41 to 60 are shown. With 4 better, 4 - 10 is negative, so the page starts at rank
        // 1.
        long better = Sql.Long(
            ctx.Db,
            "SELECT COUNT(*) FROM rank_entries WHERE rank_id = $rank AND (score > $score OR (score = $score AND score2 > $score2))",
            ("$rank", board.RankId),
            ("$score", (long)request.Score),
            ("$score2", (long)request.Score2)) ?? 0;
        var response = new ListRankByIdResponse
        {
            EndTimeTs = (ulong)board.EndMs,
            RankId = board.RankId,
            RankState = State(board, ctx.NowMs),
            SettlementEndTimeTs = (ulong)(board.EndMs + _settlementMs),
            RankIndex = (int)board.Index,
        };
        AddPage(ctx.Db, board, Math.Max(0, better - (page / 2)), page, response.RankList);
        PlayerRankInfo? mine = Entry(ctx.Db, board, ctx.PlayerId);
        if (mine is not null)
        {
            response.Mine = mine;
        }

        return CallResult.Ok(response);
    }

    public CallResult ViewNewestRankByType(CallContext ctx, ViewNewestRankByTypeRequest request)
    {
        if (!IsRankType(request.RankType) || !TryGroupKey(request.GroupArgs, out string groupKey))
        {
            return CallResult.Invalid("rank_type or group_args");
        }

        // Takes the highest stored period, which may be an earlier one if nobody has scored in the
        // current. Only when the group has no stored board is the current, empty one computed.
        string? newest = Sql.Text(
            ctx.Db,
            "SELECT rank_id FROM boards WHERE rank_type = $type AND group_key = $group ORDER BY rank_index DESC LIMIT 1",
            ("$type", request.RankType),
            ("$group", groupKey));
        Board board = (newest is null ? null : Find(ctx.Db, newest)) ?? BoardAt(request.RankType, groupKey, ctx.NowMs / _periodMs);
        var response = new ViewNewestRankByTypeResponse { EndTimeTs = (ulong)board.EndMs, RankId = board.RankId };
        AddPage(ctx.Db, board, 0, Limits.Page(request.Count), response.RankList);
        return CallResult.Ok(response);
    }

    public CallResult ListRankStarPlayers(CallContext ctx, ListRankStarPlayersRequest request)
    {
        if (!IsRankType(request.RankType) || !TryGroupKey(request.GroupArgs, out string groupKey))
        {
            return CallResult.Invalid("rank_type or group_args");
        }

        // Boards past their end are included even while settling. Only stored boards count, so ten
        // of them may reach back over more than ten periods. The reader is closed before Find and
        // Stars run their own queries.
        var ids = new List<string>();
        using (SqliteCommand command = Sql.Command(
            ctx.Db,
            "SELECT rank_id FROM boards WHERE rank_type = $type AND group_key = $group AND end_ms <= $now ORDER BY rank_index DESC LIMIT $cap",
            ("$type", request.RankType),
            ("$group", groupKey),
            ("$now", ctx.NowMs),
            ("$cap", StarHistory)))
        using (SqliteDataReader row = command.ExecuteReader())
        {
            while (row.Read())
            {
                ids.Add(row.GetString(0));
            }
        }

        var response = new ListRankStarPlayersResponse();
        foreach (string id in ids)
        {
            response.RankStarList.Add(Stars(ctx.Db, Find(ctx.Db, id)!));
        }

        return CallResult.Ok(response);
    }

    /// <summary>
    /// On false, board is null and only invalid may be used; on true, board is set and invalid is
    /// just the default.
    /// </summary>
    private bool TryBoardOf(RankData? data, long nowMs, out Board board, out CallResult invalid)
    {
        board = null!;
        if (data is null || !IsRankType(data.RankType) || !TryGroupKey(data.GroupArgs, out string groupKey))
        {
            invalid = CallResult.Invalid("rank_data");
            return false;
        }

        invalid = default;
        board = BoardAt(data.RankType, groupKey, nowMs / _periodMs);
        return true;
    }

    private Board BoardAt(string rankType, string groupKey, long index)
    {
        // The id depends only on type, group and index, so the same inputs lead to the same stored
        // row; changing the text, the hash or the format would cut existing boards off from new
        // scores. Eight digest bytes give 16 hex digits, so an id for index 2 is rk, 16 digits and
        // -2.
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(rankType + "\n" + groupKey));
        string id = "rk" + Convert.ToHexStringLower(digest.AsSpan(0, 8)) + "-" + index.ToString(CultureInfo.InvariantCulture);
        // The end is exclusive and equals the next period's start. With a period of 1000 ms, time
        // 2500 gives index 2 and the bounds 2000 and 3000.
        return new Board(id, rankType, groupKey, index, index * _periodMs, (index + 1) * _periodMs);
    }

    /// <summary>
    /// With an end of 3000 and a settlement of 500, time 2999 gives 0, 3000 to 3499 give 1, and
    /// 3500 gives 2.
    /// </summary>
    private int State(Board board, long nowMs)
    {
        if (nowMs < board.EndMs)
        {
            return 0;
        }

        return nowMs < board.EndMs + _settlementMs ? 1 : 2;
    }

    private static bool IsRankType(string rankType) => rankType.Length is > 0 and <= Limits.ShortText;

    /// <summary>The canonical text of the group arguments: sorted by key, so one group always names one board.</summary>
    private static bool TryGroupKey(MapField<string, string>? args, out string key)
    {
        // Missing and empty arguments share the key {}, so both name the same board.
        key = GroupKeyOf(null);
        if (args is null || args.Count == 0)
        {
            return true;
        }

        if (args.Count > Limits.GroupArgs)
        {
            return false;
        }

        // Ordinal order depends neither on the culture nor on the order sent: b=1, a=2 and a=2,
        // b=1 both become {"a":"2","b":"1"}.
        var sorted = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, string> pair in args)
        {
            if (pair.Key.Length > Limits.GroupKey || pair.Value.Length > Limits.ShortText)
            {
                return false;
            }

            sorted[pair.Key] = pair.Value;
        }

        key = GroupKeyOf(sorted);
        return true;
    }

    private static string GroupKeyOf(SortedDictionary<string, string>? sorted) => sorted is null ? "{}" : JsonSerializer.Serialize(sorted);

    private static Board? Find(SqliteConnection db, string rankId)
    {
        using SqliteCommand command = Sql.Command(
            db,
            "SELECT rank_id, rank_type, group_key, rank_index, created_ms, end_ms FROM boards WHERE rank_id = $rank",
            ("$rank", rankId));
        using SqliteDataReader row = command.ExecuteReader();
        // created_ms holds the period's start, as Ensure writes it. The stored bounds are used as
        // they are and not recomputed from the configured period.
        return row.Read() ? new Board(row.GetString(0), row.GetString(1), row.GetString(2), row.GetInt64(3), row.GetInt64(4), row.GetInt64(5)) : null;
    }

    private static void Ensure(SqliteConnection db, Board board)
    {
        Sql.Execute(
            db,
            """
            INSERT INTO boards (rank_id, rank_type, group_key, rank_index, created_ms, end_ms) VALUES ($rank, $type, $group, $index, $start, $end)
            ON CONFLICT (rank_id) DO NOTHING
            """,
            ("$rank", board.RankId),
            ("$type", board.RankType),
            ("$group", board.GroupKey),
            ("$index", board.Index),
            ("$start", board.StartMs),
            ("$end", board.EndMs));
    }

    private static void Submit(SqliteConnection db, Board board, ulong playerId, uint score, uint score2, string? name, int? avatar, long nowMs)
    {
        // A new pair wins by a higher score, or by a higher score2 at equal score. Over a stored
        // 100/5, 100/7 replaces score2 and the time, 90/99 changes neither, and a repeated 100/5
        // keeps its earlier time and so its place among ties. The SET expressions see the old row,
        // so their order does not matter. A name or avatar that was sent is stored even when the
        // score loses.
        Sql.Execute(
            db,
            """
            INSERT INTO rank_entries (rank_id, player_id, score, score2, name, avatar, updated_ms) VALUES ($rank, $player, $score, $score2, $name, $avatar, $now)
            ON CONFLICT (rank_id, player_id) DO UPDATE SET
                name = COALESCE(excluded.name, rank_entries.name),
                avatar = COALESCE(excluded.avatar, rank_entries.avatar),
                updated_ms = CASE WHEN excluded.score > rank_entries.score OR (excluded.score = rank_entries.score AND excluded.score2 > rank_entries.score2)
                    THEN excluded.updated_ms ELSE rank_entries.updated_ms END,
                score2 = CASE WHEN excluded.score > rank_entries.score OR (excluded.score = rank_entries.score AND excluded.score2 > rank_entries.score2)
                    THEN excluded.score2 ELSE rank_entries.score2 END,
                score = MAX(excluded.score, rank_entries.score)
            """,
            ("$rank", board.RankId),
            ("$player", Sql.Signed(playerId)),
            ("$score", (long)score),
            ("$score2", (long)score2),
            ("$name", name),
            ("$avatar", avatar),
            ("$now", nowMs));
    }

    private static void AddPage(SqliteConnection db, Board board, long offset, int count, RepeatedField<PlayerRankInfo> into)
    {
        using SqliteCommand command = Sql.Command(
            db,
            SelectEntry + " WHERE e.rank_id = $rank" + Order + " LIMIT $count OFFSET $offset",
            ("$rank", board.RankId),
            ("$count", count),
            ("$offset", offset));
        using SqliteDataReader row = command.ExecuteReader();
        // Ranks follow from the position: offset 40 makes the first row rank 41.
        uint rank = (uint)offset;
        while (row.Read())
        {
            into.Add(Read(row, ++rank));
        }
    }

    private static PlayerRankInfo? Entry(SqliteConnection db, Board board, ulong playerId)
    {
        using SqliteCommand command = Sql.Command(
            db,
            SelectEntry + " WHERE e.rank_id = $rank AND e.player_id = $player",
            ("$rank", board.RankId),
            ("$player", Sql.Signed(playerId)));
        using SqliteDataReader row = command.ExecuteReader();
        if (!row.Read())
        {
            return null;
        }

        long score = row.GetInt64(1);
        long score2 = row.GetInt64(2);
        long updated = row.GetInt64(3);
        // The levels of this condition match the columns of Order one by one, so the count is the
        // number of entries sorted above this one; two ahead gives rank 3. If only one of them
        // changed, a player's own rank would disagree with the list.
        long ahead = Sql.Long(
            db,
            """
            SELECT COUNT(*) FROM rank_entries WHERE rank_id = $rank AND (score > $score OR (score = $score AND (score2 > $score2
                OR (score2 = $score2 AND (updated_ms < $updated OR (updated_ms = $updated AND player_id < $player))))))
            """,
            ("$rank", board.RankId),
            ("$score", score),
            ("$score2", score2),
            ("$updated", updated),
            ("$player", Sql.Signed(playerId))) ?? 0;
        return Read(row, (uint)(ahead + 1));
    }

    private static RankStarData Stars(SqliteConnection db, Board board)
    {
        var stars = new RankStarData { CreateTimeTs = (ulong)board.StartMs, RankIndex = (uint)board.Index };
        AddPage(db, board, 0, StarCount, stars.StarPlayers);
        return stars;
    }

    private static PlayerRankInfo Read(SqliteDataReader row, uint rank)
    {
        var info = new PlayerRankInfo
        {
            PlayerId = Sql.Unsigned(row.GetInt64(0)),
            Rank = rank,
            Score = (uint)row.GetInt64(1),
            Score2 = (uint)row.GetInt64(2),
            UpdatedTimeTs = (ulong)row.GetInt64(3),
            Avatar = row.GetInt32(5),
        };
        // A protobuf string cannot be set to null, so without a name the field stays unset.
        if (!row.IsDBNull(4))
        {
            info.Name = row.GetString(4);
        }

        return info;
    }
}

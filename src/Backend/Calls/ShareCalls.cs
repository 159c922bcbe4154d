/*
 * Stores invitations as one row per invited player, keyed by that player's id. InviteeRecord runs
 * for the invited player and writes the row; InviterStatus runs for the inviter and reads the rows
 * that name them. Player ids pass through Sql.Signed on the way into the database and Sql.Unsigned
 * on the way out.
 */
using Backend.Storage;
using Microsoft.Data.Sqlite;
using Plinthar.Protocol;

namespace Backend.Calls;

/// <summary>Invitations: an invited player records who invited them; an inviter lists the players they invited.</summary>
internal sealed class ShareCalls
{
    public CallResult InviteeRecord(CallContext ctx, InviteeRecordRequest request)
    {
        // Zero counts as no inviter, and players cannot name themselves.
        if (request.InviterId == 0 || request.InviterId == ctx.PlayerId)
        {
            return CallResult.Invalid("inviter_id");
        }

        if (!PlayerStore.Exists(ctx.Db, request.InviterId))
        {
            return CallResult.Fail(ErrorCode.NotExistsError, "Unknown inviter");
        }

        // Null means that nothing is recorded yet. A repeat with the same inviter passes and
        // reaches the upsert below.
        long? recorded = Sql.Long(ctx.Db, "SELECT inviter_id FROM invites WHERE invitee_id = $me", ("$me", Sql.Signed(ctx.PlayerId)));
        if (recorded is not null && Sql.Unsigned(recorded.Value) != request.InviterId)
        {
            // the first inviter stays; only the status of that invitation moves on
            return CallResult.Invalid("another inviter is already recorded");
        }

        // The conflict branch leaves inviter_id alone; the check above has already compared a
        // recorded inviter with the requested one.
        Sql.Execute(
            ctx.Db,
            """
            INSERT INTO invites (invitee_id, inviter_id, status, updated_ms) VALUES ($me, $inviter, $status, $now)
            ON CONFLICT (invitee_id) DO UPDATE SET status = excluded.status, updated_ms = excluded.updated_ms
            """,
            ("$me", Sql.Signed(ctx.PlayerId)),
            ("$inviter", Sql.Signed(request.InviterId)),
            ("$status", request.Status),
            ("$now", ctx.NowMs));
        return CallResult.Ok(new InviteeRecordResponse());
    }

    public CallResult InviterStatus(CallContext ctx, InviterStatusRequest request)
    {
        // A player who invited nobody gets an empty list, not an error. Past Limits.ListCap rows,
        // the highest stored invitee ids are left out.
        var response = new InviterStatusResponse();
        using SqliteCommand command = Sql.Command(
            ctx.Db,
            "SELECT invitee_id, status FROM invites WHERE inviter_id = $me ORDER BY invitee_id LIMIT $cap",
            ("$me", Sql.Signed(ctx.PlayerId)),
            ("$cap", Limits.ListCap));
        using SqliteDataReader row = command.ExecuteReader();
        while (row.Read())
        {
            response.List.Add(new InviterStatusResponse.Types.Invitees { PlayerId = Sql.Unsigned(row.GetInt64(0)), Status = row.GetInt32(1) });
        }

        return CallResult.Ok(response);
    }
}

/*
 * Keeps one save per player and guards it by comparing versions instead of holding locks between
 * calls. A device names in PreviousVersion the version it last saw: GetUserData and UpdateUserData
 * go on when it equals the stored one and otherwise answer with a conflict that carries the stored
 * copy. CreateUserData writes the first copy, and Force replaces a copy without asking for a
 * version. A second guard, the client's VersionCode, keeps older clients from reading or updating
 * a save written by a newer one.
 */
using Backend.Storage;
using Microsoft.Data.Sqlite;
using Plinthar.Protocol;

namespace Backend.Calls;

/// <summary>The player's cloud save: one copy per player with a version; a write must name the version it is based on.</summary>
internal sealed class ProfileCalls
{
    private readonly long _maxProfileChars;

    public ProfileCalls(long maxProfileChars)
    {
        _maxProfileChars = maxProfileChars;
    }

    public CallResult GetUserData(CallContext ctx, GetUserDataRequest request)
    {
        StoredProfile? stored = Load(ctx.Db, ctx.PlayerId);
        if (stored is null)
        {
            return CallResult.Fail(ErrorCode.DataNotExistsError, "No profile");
        }

        // A save written by client version 12 is refused to version 11 and open to 12 and above.
        // This comes before the conflict answer, which would otherwise hand the save to a client
        // too old for it.
        if (ctx.Header.VersionCode < stored.VersionCode)
        {
            return CallResult.Fail(ErrorCode.DataClientVersionError, "Client version too old for this profile");
        }

        // The conflict answer is also how a device downloads the save: with version 5 stored, a
        // caller naming 0 or 4 gets the full copy, while one naming 5 gets just the number back,
        // as it already holds the content.
        if (request.PreviousVersion != stored.Data.RemoteVersion)
        {
            return Conflict(new GetUserDataResponse { UserData = stored.Data });
        }

        return CallResult.Ok(new GetUserDataResponse { UserData = new UserData { RemoteVersion = stored.Data.RemoteVersion } });
    }

    public CallResult CreateUserData(CallContext ctx, CreateUserDataRequest request)
    {
        if (request.UserData is null)
        {
            return CallResult.Invalid("user_data missing");
        }

        if (!FitsLimit(request.UserData))
        {
            return CallResult.Invalid("profile too large");
        }

        StoredProfile? stored = Load(ctx.Db, ctx.PlayerId);
        if (stored is not null)
        {
            // another device created it first: the caller must decide between the two copies
            return Conflict(new CreateUserDataResponse());
        }

        // another backend on the same database may create it between the read and the write: then it is a conflict too
        int written = Sql.Execute(
            ctx.Db,
            """
            INSERT INTO profiles (player_id, detail_data, remote_version, extra_info, is_delete, progress_data, rank_data, version_code, updated_ms)
            VALUES ($player, $detail, $version, $extra, $delete, $progress, $rank, $code, $now)
            ON CONFLICT (player_id) DO NOTHING
            """,
            ("$player", Sql.Signed(ctx.PlayerId)),
            ("$detail", request.UserData.DetailData),
            ("$version", Sql.Signed(request.UserData.RemoteVersion)),
            ("$extra", request.UserData.ExtraInfo),
            ("$delete", request.UserData.IsDelete ? 1 : 0),
            ("$progress", request.UserData.ProgressData),
            ("$rank", request.UserData.RankData),
            ("$code", ctx.Header.VersionCode),
            ("$now", ctx.NowMs));
        // No row written means the player already had a save. The conflict answer carries no copy,
        // so the caller has to fetch it with GetUserData.
        return written == 0 ? Conflict(new CreateUserDataResponse()) : CallResult.Ok(new CreateUserDataResponse());
    }

    public CallResult UpdateUserData(CallContext ctx, UpdateUserDataRequest request)
    {
        if (request.UserData is null)
        {
            return CallResult.Invalid("user_data missing");
        }

        if (!FitsLimit(request.UserData))
        {
            return CallResult.Invalid("profile too large");
        }

        // read, compare and write in one transaction, and write only over the version read: another backend on the
        // same database that wrote in between makes this one a conflict, never a lost write
        return BackendDatabase.InTransaction(ctx.Db, () => UpdateLocked(ctx, request));
    }

    /// <summary>
    /// Must run in the transaction opened by UpdateUserData, after the size check. The order of
    /// checks decides the answer: a client that is too old gets the version error even when its
    /// PreviousVersion is stale too.
    /// </summary>
    private static CallResult UpdateLocked(CallContext ctx, UpdateUserDataRequest request)
    {
        StoredProfile? stored = Load(ctx.Db, ctx.PlayerId);
        if (stored is null)
        {
            return CallResult.Fail(ErrorCode.DataNotExistsError, "No profile");
        }

        if (ctx.Header.VersionCode < stored.VersionCode)
        {
            return CallResult.Fail(ErrorCode.DataClientVersionError, "Client version too old for this profile");
        }

        // If two devices hold version 5 and the first writes 6, the second still names 5 and gets
        // the copy at 6 to decide on.
        if (request.PreviousVersion != stored.Data.RemoteVersion)
        {
            return Conflict(new UpdateUserDataResponse { UserData = stored.Data });
        }

        if (request.UserData.RemoteVersion <= stored.Data.RemoteVersion)
        {
            // versions only grow, or another device holding an older version could overwrite this one unseen
            return CallResult.Invalid("remote_version must grow");
        }

        // The WHERE clause repeats the version comparison as part of the write itself. is_force
        // goes back to 0 because the new copy comes from a device and no longer from Force, and
        // MAX keeps version_code from falling.
        int written = Sql.Execute(
            ctx.Db,
            """
            UPDATE profiles SET detail_data = $detail, remote_version = $version, is_force = 0, extra_info = $extra, is_delete = $delete,
                progress_data = $progress, rank_data = $rank, version_code = MAX(version_code, $code), updated_ms = $now
            WHERE player_id = $player AND remote_version = $previous
            """,
            ("$detail", request.UserData.DetailData),
            ("$version", Sql.Signed(request.UserData.RemoteVersion)),
            ("$extra", request.UserData.ExtraInfo),
            ("$delete", request.UserData.IsDelete ? 1 : 0),
            ("$progress", request.UserData.ProgressData),
            ("$rank", request.UserData.RankData),
            ("$code", ctx.Header.VersionCode),
            ("$now", ctx.NowMs),
            ("$player", Sql.Signed(ctx.PlayerId)),
            ("$previous", Sql.Signed(stored.Data.RemoteVersion)));
        if (written == 0)
        {
            // The row changed after it was read, so it is loaded again to answer with the copy
            // that won. If the row is gone, an empty UserData is sent.
            return Conflict(new UpdateUserDataResponse { UserData = Load(ctx.Db, ctx.PlayerId)?.Data ?? new UserData() });
        }

        return CallResult.Ok(new UpdateUserDataResponse { UserData = new UserData { RemoteVersion = request.UserData.RemoteVersion } });
    }

    /// <summary>Replaces a player's cloud copy and marks it forced, so every device with another version takes it without asking.</summary>
    public static ulong Force(SqliteConnection db, ulong playerId, string detailData, long nowMs)
    {
        StoredProfile? stored = Load(db, playerId);
        // One above the stored version, so a device that names the old one no longer matches: 5
        // becomes 6, and a caller naming 5 gets the forced copy as a conflict. A player without a
        // save starts at 1.
        ulong version = stored is null ? 1 : stored.Data.RemoteVersion + 1;
        // Columns not named here keep their values in an existing row. In a new row they take the
        // table's defaults, which must not be NULL for the text columns, since Load reads them
        // with GetString.
        Sql.Execute(
            db,
            """
            INSERT INTO profiles (player_id, detail_data, remote_version, is_force, updated_ms) VALUES ($player, $detail, $version, 1, $now)
            ON CONFLICT (player_id) DO UPDATE SET detail_data = excluded.detail_data, remote_version = excluded.remote_version,
                is_force = 1, updated_ms = excluded.updated_ms
            """,
            ("$player", Sql.Signed(playerId)),
            ("$detail", detailData),
            ("$version", Sql.Signed(version)),
            ("$now", nowMs));
        return version;
    }

    /// <summary>
    /// A failure that still carries a body, so the caller receives the code together with whatever
    /// copy the answer holds.
    /// </summary>
    private static CallResult Conflict(Google.Protobuf.IMessage answer)
    {
        return CallResult.Fail(ErrorCode.DataConflictError, "Profile version conflict", answer);
    }

    private bool FitsLimit(UserData data)
    {
        // Counts characters, not bytes. The cast on the first length makes the whole sum 64-bit,
        // so four long texts cannot overflow an int; a size equal to the limit fits.
        long size = (long)data.DetailData.Length + data.ExtraInfo.Length + data.ProgressData.Length + data.RankData.Length;
        return size <= _maxProfileChars;
    }

    /// <summary>
    /// Null means the player has no save. SQLite integers are signed 64-bit, so ids and versions
    /// pass through Sql.Signed on the way in and versions through Sql.Unsigned on the way out.
    /// </summary>
    private static StoredProfile? Load(SqliteConnection db, ulong playerId)
    {
        using SqliteCommand command = Sql.Command(
            db,
            """
            SELECT detail_data, remote_version, is_force, extra_info, is_delete, progress_data, rank_data, version_code
            FROM profiles WHERE player_id = $player
            """,
            ("$player", Sql.Signed(playerId)));
        using SqliteDataReader row = command.ExecuteReader();
        if (!row.Read())
        {
            return null;
        }

        // The column numbers follow the order of the SELECT list, so a column added in the middle
        // shifts the ones after it.
        var data = new UserData
        {
            DetailData = row.GetString(0),
            RemoteVersion = Sql.Unsigned(row.GetInt64(1)),
            IsForce = row.GetInt64(2) != 0,
            ExtraInfo = row.GetString(3),
            IsDelete = row.GetInt64(4) != 0,
            ProgressData = row.GetString(5),
            RankData = row.GetString(6),
        };
        // The version code stays outside UserData: it is for the checks here and is not sent to
        // the caller.
        return new StoredProfile(data, row.GetInt32(7));
    }
}

/*
 * Keeps sign-in sessions in the sessions table, one row per issued token pair, and looks them up
 * by token digest. Authenticate checks the access token and Redeem the refresh token, both without
 * writing. Issue ends the player's live sessions and inserts the new one, so a refresh is Redeem
 * followed by Issue with the player id it returned. The caller supplies the connection and the
 * clock, and expiry times are absolute values on that same millisecond clock.
 */
using Backend.Security;
using Microsoft.Data.Sqlite;
using Plinthar.Protocol;

namespace Backend.Storage;

/// <summary>Access and refresh tokens per device: issued at sign-in, checked on every call, stored only as digests.</summary>
internal sealed class SessionStore
{
    /// <summary>
    /// These three values are stored in the revoked column, so renumbering them would change the
    /// meaning of existing rows.
    /// </summary>
    private const int Live = 0;
    private const int Superseded = 1;
    private const int OtherDevice = 2;

    private readonly long _accessLifetimeMs;
    private readonly long _refreshLifetimeMs;

    public SessionStore(TimeSpan accessLifetime, TimeSpan refreshLifetime)
    {
        // The cast drops any fraction of a millisecond, so 1.5 ms becomes 1.
        _accessLifetimeMs = (long)accessLifetime.TotalMilliseconds;
        _refreshLifetimeMs = (long)refreshLifetime.TotalMilliseconds;
    }

    public SessionCheck Authenticate(SqliteConnection db, string accessToken, string deviceId, long nowMs)
    {
        if (accessToken.Length == 0)
        {
            return SessionCheck.Fail(ErrorCode.TokenExpireError, "Must login");
        }

        using SqliteCommand command = Sql.Command(
            db,
            "SELECT player_id, device_id, access_expires_ms, revoked FROM sessions WHERE access_hash = $hash",
            ("$hash", TokenFactory.Digest(accessToken)));
        using SqliteDataReader row = command.ExecuteReader();
        if (!row.Read())
        {
            return SessionCheck.Fail(ErrorCode.TokenExpireError, "Unknown token");
        }

        int revoked = row.GetInt32(3);
        // Tested before device and expiry, so a displaced device learns the reason even when its
        // access token has also run out.
        if (revoked == OtherDevice)
        {
            return SessionCheck.Fail(ErrorCode.SigninOtherDeviceError, "Signed in on another device");
        }

        // The expiry instant itself is already too late: with access_expires_ms 1000, a call at
        // 999 passes and one at 1000 fails.
        if (revoked != Live || row.GetString(1) != deviceId || nowMs >= row.GetInt64(2))
        {
            return SessionCheck.Fail(ErrorCode.TokenExpireError, "Token expired");
        }

        return SessionCheck.Of(Sql.Unsigned(row.GetInt64(0)));
    }

    /// <summary>Checks a refresh token; the session it names is used up by the sign-in that follows.</summary>
    public SessionCheck Redeem(SqliteConnection db, string refreshToken, string deviceId, long nowMs)
    {
        using SqliteCommand command = Sql.Command(
            db,
            "SELECT player_id, device_id, refresh_expires_ms, revoked FROM sessions WHERE refresh_hash = $hash",
            ("$hash", TokenFactory.Digest(refreshToken)));
        using SqliteDataReader row = command.ExecuteReader();
        if (!row.Read())
        {
            return SessionCheck.Fail(ErrorCode.RefreshTokenExpireError, "Unknown refresh token");
        }

        int revoked = row.GetInt32(3);
        if (revoked == OtherDevice)
        {
            return SessionCheck.Fail(ErrorCode.SigninOtherDeviceError, "Signed in on another device");
        }

        // Same order of tests as Authenticate, but against the refresh expiry. Success leaves the
        // row live; until Issue runs, the same token would pass again.
        if (revoked != Live || row.GetString(1) != deviceId || nowMs >= row.GetInt64(2))
        {
            return SessionCheck.Fail(ErrorCode.RefreshTokenExpireError, "Refresh token expired");
        }

        return SessionCheck.Of(Sql.Unsigned(row.GetInt64(0)));
    }

    /// <summary>Issues new tokens; the player's earlier sessions end, those of other devices marked so that their next call learns why.</summary>
    public IssuedTokens Issue(SqliteConnection db, ulong playerId, string deviceId, long nowMs)
    {
        long player = Sql.Signed(playerId);
        // Uses the same boundary as Redeem. Once a displaced session's row is removed here, its
        // tokens are reported as unknown instead of as signed in elsewhere.
        Sql.Execute(
            db,
            "DELETE FROM sessions WHERE player_id = $player AND refresh_expires_ms <= $now",
            ("$player", player),
            ("$now", nowMs));
        // Must run before the insert, or the new session would be revoked too. Only live rows
        // change, so a row already marked keeps its first reason.
        Sql.Execute(
            db,
            "UPDATE sessions SET revoked = CASE WHEN device_id = $device THEN $superseded ELSE $other END WHERE player_id = $player AND revoked = $live",
            ("$device", deviceId),
            ("$superseded", Superseded),
            ("$other", OtherDevice),
            ("$player", player),
            ("$live", Live));

        string access = TokenFactory.NewToken();
        string refresh = TokenFactory.NewToken();
        // Omits revoked, so the new row takes that column's schema default.
        Sql.Execute(
            db,
            """
            INSERT INTO sessions (player_id, device_id, access_hash, refresh_hash, access_expires_ms, refresh_expires_ms)
            VALUES ($player, $device, $access, $refresh, $accessExpires, $refreshExpires)
            """,
            ("$player", player),
            ("$device", deviceId),
            ("$access", TokenFactory.Digest(access)),
            ("$refresh", TokenFactory.Digest(refresh)),
            ("$accessExpires", nowMs + _accessLifetimeMs),
            ("$refreshExpires", nowMs + _refreshLifetimeMs));
        // The plain tokens leave only here, since the table holds digests. The last value is a
        // duration, not the expiry time stored above.
        return new IssuedTokens(access, refresh, (ulong)_accessLifetimeMs);
    }
}

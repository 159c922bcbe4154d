/*
 * Reads and writes the players and devices tables over a connection the caller opens and owns; the
 * class holds no state. Lookups by device or provider subject yield a player id, which Find turns
 * into a full row. Ids are ulong outside and signed in SQLite, so they pass through Sql.Signed
 * going in and Sql.Unsigned coming out. The update methods discard the affected-row count, so an
 * unknown player id changes nothing and raises no error.
 */
using Backend.Security;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>Player accounts, the devices that sign in to them, and their links to outside providers.</summary>
internal static class PlayerStore
{
    public static ulong Create(SqliteConnection db, long nowMs)
    {
        // RETURNING hands back the new key from the insert itself, so no second query is needed
        // and the result is present whenever the insert succeeds.
        long id = Sql.Long(db, "INSERT INTO players (created_ms) VALUES ($now) RETURNING player_id", ("$now", nowMs))!.Value;
        return Sql.Unsigned(id);
    }

    public static PlayerRow? Find(SqliteConnection db, ulong playerId)
    {
        using SqliteCommand command = Sql.Command(
            db,
            "SELECT player_id, name, avatar, fb_id, fb_name, fb_email, apple_id, apple_email FROM players WHERE player_id = $id",
            ("$id", Sql.Signed(playerId)));
        using SqliteDataReader row = command.ExecuteReader();
        if (!row.Read())
        {
            return null;
        }

        // Ordinals follow the SELECT's column order, so changing one means changing the other.
        // Only the two provider ids are tested for NULL; the remaining columns are read as
        // non-null.
        return new PlayerRow(
            Sql.Unsigned(row.GetInt64(0)),
            row.GetString(1),
            row.GetInt32(2),
            row.IsDBNull(3) ? "" : row.GetString(3),
            row.GetString(4),
            row.GetString(5),
            row.IsDBNull(6) ? "" : row.GetString(6),
            row.GetString(7));
    }

    public static bool Exists(SqliteConnection db, ulong playerId)
    {
        // Selects a constant, so a null result can only mean that no row matched.
        return Sql.Long(db, "SELECT 1 FROM players WHERE player_id = $id", ("$id", Sql.Signed(playerId))) is not null;
    }

    public static ulong? FindByDevice(SqliteConnection db, string deviceId)
    {
        long? id = Sql.Long(db, "SELECT player_id FROM devices WHERE device_id = $device", ("$device", deviceId));
        return id is null ? null : Sql.Unsigned(id.Value);
    }

    public static void MapDevice(SqliteConnection db, string deviceId, ulong playerId)
    {
        // A plain insert: it does not move a device that is already mapped to another player.
        Sql.Execute(
            db,
            "INSERT INTO devices (device_id, player_id) VALUES ($device, $player)",
            ("$device", deviceId),
            ("$player", Sql.Signed(playerId)));
    }

    public static ulong? FindByProvider(SqliteConnection db, string provider, string subject)
    {
        // Picks between two fixed statements because a column name cannot be a bound parameter.
        // Any provider other than Facebook is looked up as Apple.
        string sql = provider == SignedTokenVerifier.Facebook
            ? "SELECT player_id FROM players WHERE fb_id = $subject"
            : "SELECT player_id FROM players WHERE apple_id = $subject";
        long? id = Sql.Long(db, sql, ("$subject", subject));
        return id is null ? null : Sql.Unsigned(id.Value);
    }

    /// <summary>Links the provider account to the player, replacing an earlier link of the same provider.</summary>
    public static void Link(SqliteConnection db, ulong playerId, string provider, ProviderIdentity identity)
    {
        // The Apple statement has no $name, so the name bound below goes unused for it.
        string sql = provider == SignedTokenVerifier.Facebook
            ? "UPDATE players SET fb_id = $subject, fb_name = $name, fb_email = $email WHERE player_id = $player"
            : "UPDATE players SET apple_id = $subject, apple_email = $email WHERE player_id = $player";
        Sql.Execute(
            db,
            sql,
            ("$subject", identity.Subject),
            ("$name", identity.Name),
            ("$email", identity.Email),
            ("$player", Sql.Signed(playerId)));
    }

    public static void SetAttribution(SqliteConnection db, ulong playerId, string adjId, string firebaseId)
    {
        // An empty argument keeps the stored value: adjId "" with firebaseId "x" changes only
        // firebase_id.
        Sql.Execute(
            db,
            """
            UPDATE players SET
                adj_id = CASE WHEN $adj = '' THEN adj_id ELSE $adj END,
                firebase_id = CASE WHEN $firebase = '' THEN firebase_id ELSE $firebase END
            WHERE player_id = $player
            """,
            ("$adj", adjId),
            ("$firebase", firebaseId),
            ("$player", Sql.Signed(playerId)));
    }

    public static void SetInfo(SqliteConnection db, ulong playerId, string name, int avatar)
    {
        // Unlike SetAttribution, an empty name is written as given.
        Sql.Execute(
            db,
            "UPDATE players SET name = $name, avatar = $avatar WHERE player_id = $player",
            ("$name", name),
            ("$avatar", avatar),
            ("$player", Sql.Signed(playerId)));
    }
}

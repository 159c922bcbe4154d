/*
 * Opens or creates the SQLite file, lays down its tables and lends out its single connection. The
 * constructor prepares the folder and the file mode, then opens the connection and runs Schema on
 * it. RunAsync lends the connection to one caller at a time through _gate, and work that must
 * succeed or fail as a whole calls InTransaction from inside it. Dispose takes the same gate, so
 * it waits for work in progress.
 */
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>The backend's one SQLite file; each unit of work runs alone on its connection, so calls never interleave.</summary>
internal sealed class BackendDatabase : IDisposable
{
    /// <summary>
    /// Runs at each start. IF NOT EXISTS leaves existing tables as they are, so a column added here
    /// does not reach a file that already has the table. The foreign_keys setting lasts only as
    /// long as the connection and must be set each time; with it on, a player row has to exist
    /// before a device, session or order can refer to it. UNIQUE columns that allow NULL, such as
    /// fb_id and transaction_id, may be NULL in many rows, because SQLite treats NULLs as distinct.
    /// </summary>
    private const string Schema = """
        PRAGMA journal_mode = WAL;
        PRAGMA foreign_keys = ON;
        CREATE TABLE IF NOT EXISTS players (
            player_id INTEGER PRIMARY KEY AUTOINCREMENT,
            created_ms INTEGER NOT NULL,
            name TEXT NOT NULL DEFAULT '',
            avatar INTEGER NOT NULL DEFAULT 0,
            fb_id TEXT UNIQUE,
            fb_name TEXT NOT NULL DEFAULT '',
            fb_email TEXT NOT NULL DEFAULT '',
            apple_id TEXT UNIQUE,
            apple_email TEXT NOT NULL DEFAULT '',
            adj_id TEXT NOT NULL DEFAULT '',
            firebase_id TEXT NOT NULL DEFAULT '');
        CREATE TABLE IF NOT EXISTS devices (
            device_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(player_id));
        CREATE TABLE IF NOT EXISTS sessions (
            session_id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id INTEGER NOT NULL REFERENCES players(player_id),
            device_id TEXT NOT NULL,
            access_hash BLOB NOT NULL UNIQUE,
            refresh_hash BLOB NOT NULL UNIQUE,
            access_expires_ms INTEGER NOT NULL,
            refresh_expires_ms INTEGER NOT NULL,
            revoked INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS sessions_by_player ON sessions(player_id);
        CREATE TABLE IF NOT EXISTS profiles (
            player_id INTEGER PRIMARY KEY REFERENCES players(player_id),
            detail_data TEXT NOT NULL,
            remote_version INTEGER NOT NULL,
            is_force INTEGER NOT NULL DEFAULT 0,
            extra_info TEXT NOT NULL DEFAULT '',
            is_delete INTEGER NOT NULL DEFAULT 0,
            progress_data TEXT NOT NULL DEFAULT '',
            rank_data TEXT NOT NULL DEFAULT '',
            version_code INTEGER NOT NULL DEFAULT 0,
            updated_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS products (
            product_id TEXT PRIMARY KEY,
            price TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS orders (
            order_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(player_id),
            product_id TEXT NOT NULL,
            price TEXT NOT NULL,
            platform_type INTEGER NOT NULL,
            status INTEGER NOT NULL,
            transaction_id TEXT UNIQUE,
            is_test INTEGER NOT NULL DEFAULT 0,
            currency TEXT NOT NULL DEFAULT '',
            local_price TEXT NOT NULL DEFAULT '',
            created_ms INTEGER NOT NULL,
            updated_ms INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS orders_by_player ON orders(player_id, created_ms);
        CREATE TABLE IF NOT EXISTS config (
            config_key TEXT PRIMARY KEY,
            config_str TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS rewards (
            reward_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(player_id),
            info TEXT NOT NULL DEFAULT '',
            created_ms INTEGER NOT NULL,
            claimed_ms INTEGER);
        CREATE TABLE IF NOT EXISTS reward_items (
            reward_id TEXT NOT NULL REFERENCES rewards(reward_id),
            seq INTEGER NOT NULL,
            item_id INTEGER NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY (reward_id, seq));
        CREATE TABLE IF NOT EXISTS invites (
            invitee_id INTEGER PRIMARY KEY REFERENCES players(player_id),
            inviter_id INTEGER NOT NULL REFERENCES players(player_id),
            status INTEGER NOT NULL,
            updated_ms INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS invites_by_inviter ON invites(inviter_id);
        CREATE TABLE IF NOT EXISTS boards (
            rank_id TEXT PRIMARY KEY,
            rank_type TEXT NOT NULL,
            group_key TEXT NOT NULL,
            rank_index INTEGER NOT NULL,
            created_ms INTEGER NOT NULL,
            end_ms INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS boards_by_type ON boards(rank_type, group_key, rank_index);
        CREATE TABLE IF NOT EXISTS rank_entries (
            rank_id TEXT NOT NULL REFERENCES boards(rank_id),
            player_id INTEGER NOT NULL REFERENCES players(player_id),
            score INTEGER NOT NULL,
            score2 INTEGER NOT NULL,
            name TEXT,
            avatar INTEGER,
            updated_ms INTEGER NOT NULL,
            PRIMARY KEY (rank_id, player_id));
        CREATE INDEX IF NOT EXISTS entries_by_score ON rank_entries(rank_id, score DESC, score2 DESC, updated_ms, player_id);
        """;

    /// <summary>
    /// Not made for use by several threads at once, so after construction it is touched only while
    /// _gate is held.
    /// </summary>
    private readonly SqliteConnection _connection;
    /// <summary>
    /// One slot, and not re-entrant: work that blocks on another RunAsync call waits for itself
    /// forever.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);

    public BackendDatabase(string path)
    {
        // The full path is needed for a bare file name such as "data.db", whose own directory part
        // is empty. A root path has no parent and gives null.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        OwnerOnly(path);
        // Without pooling, disposing of the connection closes the file instead of keeping it open
        // in a pool.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        Sql.Execute(_connection, Schema);
    }

    /// <summary>
    /// The file holds cloud saves, device ids and orders: it is made readable by its owner only before SQLite opens
    /// it, and SQLite gives its journal files the database file's mode. Files left by older runs are narrowed too.
    /// </summary>
    private static void OwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // Unix file modes are not supported on Windows, where the calls below would throw.
            return;
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            // The mode is given at creation, so the file never exists with wider rights. CreateNew
            // throws if another process creates the file first. SQLite accepts the empty file as a
            // new database.
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly });
        }
        // SQLite names its side files after the database: "data.db" has "data.db-wal" and
        // "data.db-shm" in WAL mode, and "data.db-journal" with a rollback journal.
        foreach (string file in (string[])[path, path + "-wal", path + "-shm", path + "-journal"])
        {
            if (File.Exists(file) && File.GetUnixFileMode(file) != ownerOnly)
            {
                File.SetUnixFileMode(file, ownerOnly);
            }
        }
    }

    /// <summary>
    /// The work is synchronous and the gate opens when it returns, so it must read its results in
    /// full first: a reader, a lazy query or a task handed back would use the connection outside
    /// the gate. Cancellation affects only the wait, not work that has begun.
    /// </summary>
    public async Task<T> RunAsync<T>(Func<SqliteConnection, T> work, CancellationToken cancellation = default)
    {
        // Stays outside the try: a cancelled wait holds no slot, and releasing one in the finally
        // block would upset the count.
        await _gate.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            return work(_connection);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Runs work inside one transaction: it commits when the work returns and rolls back when it throws.</summary>
    public static T InTransaction<T>(SqliteConnection db, Func<T> work)
    {
        using SqliteTransaction transaction = db.BeginTransaction();
        // If this throws, Commit is skipped and disposing of the open transaction undoes its
        // writes. The work must not call InTransaction again on the same connection, since SQLite
        // does not nest transactions.
        T result = work();
        transaction.Commit();
        return result;
    }

    public void Dispose()
    {
        // Waits for the current work to end and keeps the slot, so no new work gets the connection
        // while it closes. It blocks the thread and must not be called from inside work.
        _gate.Wait();
        _connection.Dispose();
        // From here on RunAsync throws ObjectDisposedException, so dispose only after the callers
        // have finished.
        _gate.Dispose();
    }
}

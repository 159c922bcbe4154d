using Backend.Envelope;
using Microsoft.Data.Sqlite;

namespace Backend.Calls;

/// <summary>What a call handler sees: the database, the checked header, the clock reading and the signed-in player.</summary>
internal sealed class CallContext
{
    public CallContext(SqliteConnection db, RequestHeader header, long nowMs, ulong playerId)
    {
        Db = db;
        Header = header;
        NowMs = nowMs;
        PlayerId = playerId;
    }

    public SqliteConnection Db { get; }

    public RequestHeader Header { get; }

    /// <summary>Milliseconds since 1970 UTC, read once per call.</summary>
    public long NowMs { get; }

    /// <summary>The caller's player id; 0 for calls that need no sign-in.</summary>
    public ulong PlayerId { get; }
}

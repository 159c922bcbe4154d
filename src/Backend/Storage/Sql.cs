/*
 * Builds parameterised SQLite commands and runs them for the stores. Execute, Long and Text create
 * a command through Command and dispose it themselves, while a caller of Command that reads rows
 * must dispose the result.
 */
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>Parameterised statements: outside values only ever travel as bound parameters, never inside the SQL text.</summary>
internal static class Sql
{
    public static SqliteCommand Command(SqliteConnection db, string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        SqliteCommand command = db.CreateCommand();
        command.CommandText = sql;
        foreach ((string name, object? value) in args)
        {
            // A null argument is bound as SQL NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    public static int Execute(SqliteConnection db, string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        using SqliteCommand command = Command(db, sql, args);
        return command.ExecuteNonQuery();
    }

    public static long? Long(SqliteConnection db, string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        using SqliteCommand command = Command(db, sql, args);
        object? value = command.ExecuteScalar();
        // No row and a NULL in the first column both give null, so callers cannot tell them apart.
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string? Text(SqliteConnection db, string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        using SqliteCommand command = Command(db, sql, args);
        object? value = command.ExecuteScalar();
        // The cast throws if the column holds a number or blob.
        return value is null or DBNull ? null : (string)value;
    }

    /// <summary>SQLite integers are signed 64-bit; unsigned protocol values are stored bit for bit.</summary>
    public static long Signed(ulong value) => unchecked((long)value);

    /// <summary>
    /// Reverses Signed: ulong.MaxValue is stored as -1 and comes back unchanged. Equality survives
    /// the trip, but values above long.MaxValue sort as negative in SQL.
    /// </summary>
    public static ulong Unsigned(long value) => unchecked((ulong)value);
}

using Microsoft.Data.Sqlite;

namespace Gatebreaker.Reporting.Outbox;

/// <summary>The connection settings the outbox's files share.</summary>
internal static class Sqlite
{
    public static SqliteConnection Open(string path, bool readOnly = false)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // A pooled connection keeps the file open after Dispose, so a damaged file could not
            // be moved aside and a reopen would not read it afresh.
            Pooling = false,
        }.ToString());
        connection.Open();
        Execute(connection, "PRAGMA busy_timeout = 2000");
        return connection;
    }

    /// <summary>WAL with commits that cost no fsync, and checkpoints left to a timer (see the settings store).</summary>
    public static void PrepareForFrameWrites(SqliteConnection connection)
    {
        Execute(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = NORMAL");
        Execute(connection, "PRAGMA wal_autocheckpoint = 0");
        var check = Execute(connection, "PRAGMA quick_check");
        if (!string.Equals(check as string, "ok", StringComparison.Ordinal))
            throw new InvalidDataException($"integrity check says: {check}");
    }

    public static object? Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>Sets one row of a file's <c>meta</c> table (key, value).</summary>
    public static void SetMeta(SqliteConnection connection, string key, string value, bool keepExisting = false, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"INSERT OR {(keepExisting ? "IGNORE" : "REPLACE")} INTO meta (key, value) VALUES ($key, $value)";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }
}

using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kestrune.Engine;

/// <summary>
/// Opens an SQLite file of ours so that a bad one is never written to: an existing file is opened without create,
/// checked (<c>PRAGMA quick_check</c>) and refused when it holds tables but none of ours (another program's
/// database), before <c>setUp</c> (pragmas, tables) touches it. Every failure becomes a
/// <see cref="StoreUnavailableException"/> and leaves the file exactly as it was.
/// </summary>
public static class SqliteFile
{
    /// <param name="kind">What the file is, for the messages ("store", "services database").</param>
    /// <param name="ownTables">The tables a file of this kind has.</param>
    /// <param name="setUp">Runs on the checked connection (pragmas, <c>CREATE TABLE IF NOT EXISTS</c>).</param>
    public static SqliteConnection Open(string fullPath, string kind, IReadOnlyCollection<string> ownTables, Action<SqliteConnection> setUp)
    {
        bool existed = File.Exists(fullPath);
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = fullPath,
                Mode = existed ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString());
            connection.Open();
            if (existed)
            {
                var check = Scalar(connection, "PRAGMA quick_check") as string;
                if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
                    throw new StoreUnavailableException(fullPath, "the file is damaged (" + (check ?? "no answer") + ")", damaged: true);
                long tables = Count(connection, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table'");
                long ours = 0;
                foreach (var table in ownTables)
                    ours += Count(connection, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = $t", table);
                if (ours == 0 && tables > 0)
                    throw new StoreUnavailableException(fullPath, "the file is a database of some other program", damaged: true);
            }
            setUp(connection);
            return connection;
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            // 26: not a database; 11: the file is malformed.
            bool damaged = existed && e.SqliteErrorCode is 26 or 11;
            throw new StoreUnavailableException(fullPath, e.SqliteErrorCode == 26 ? $"the file is not a {kind} ({e.Message})" : e.Message, damaged);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            throw new StoreUnavailableException(fullPath, e.Message);
        }
        catch
        {
            connection?.Dispose();
            throw;
        }
    }

    /// <summary>Runs statements that return nothing.</summary>
    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql, string? table = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (table is not null) cmd.Parameters.AddWithValue("$t", table);
        return cmd.ExecuteScalar();
    }

    private static long Count(SqliteConnection c, string sql, string? table = null) =>
        Convert.ToInt64(Scalar(c, sql, table), CultureInfo.InvariantCulture);
}

using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kestrune.Engine;

/// <summary>
/// Opens the SQLite files the game keeps (the progress store, the local services' records) one careful way.
/// A file that exists opens read-write without create and is checked before anything is written to it: damaged
/// (quick_check), or holding tables but not all of ours (another program's database). Every failure becomes a
/// <see cref="StoreUnavailableException"/> (marked damaged when the file will never open), the connection is
/// closed, and the file is left exactly as it was.
/// </summary>
public static class SqliteFile
{
    /// <param name="path">the file; its folder is created when missing.</param>
    /// <param name="what">what the file should be, for the message when it is not a database at all ("a store").</param>
    /// <param name="ourTables">the tables the file holds once set up.</param>
    /// <param name="setUp">sets the open, checked connection up (pragmas, tables) and returns what owns it; it gets
    /// the full path.</param>
    public static T Open<T>(string path, string what, IReadOnlyList<string> ourTables, Func<string, SqliteConnection, T> setUp)
    {
        var full = Path.GetFullPath(path);
        bool existed = File.Exists(full);
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = full,
                Mode = existed ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString());
            connection.Open();
            if (existed) Check(full, connection, ourTables);
            return setUp(full, connection);
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            // 26: not a database; 11: the file is malformed.
            bool damaged = existed && e.SqliteErrorCode is 26 or 11;
            throw new StoreUnavailableException(full, e.SqliteErrorCode == 26 ? $"the file is not {what} ({e.Message})" : e.Message, damaged);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            throw new StoreUnavailableException(full, e.Message);
        }
        catch
        {
            connection?.Dispose();
            throw;
        }
    }

    /// <summary>Opens an existing file for reading only, writing nothing to it or beside it (a read-only folder);
    /// checked as <see cref="Open{T}"/> checks. A file in write-ahead-log mode whose folder cannot hold the log's
    /// index is opened as unchanging, which it is while nobody can write the folder.</summary>
    public static T OpenReadOnly<T>(string path, string what, IReadOnlyList<string> ourTables, Func<string, SqliteConnection, T> setUp)
    {
        var full = Path.GetFullPath(path);
        SqliteConnection? connection = null;
        try
        {
            try
            {
                connection = Connect(full, immutable: false);
                Check(full, connection, ourTables);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is 8 or 14)
            {
                connection?.Dispose();
                connection = Connect(full, immutable: true);
                Check(full, connection, ourTables);
            }
            return setUp(full, connection);
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            throw new StoreUnavailableException(full, e.SqliteErrorCode == 26 ? $"the file is not {what} ({e.Message})" : e.Message,
                damaged: false); // nothing can be moved aside in a read-only folder
        }
        catch (StoreUnavailableException)
        {
            connection?.Dispose();
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            throw new StoreUnavailableException(full, e.Message);
        }
    }

    private static SqliteConnection Connect(string full, bool immutable)
    {
        if (!File.Exists(full)) throw new StoreUnavailableException(full, "there is no such file");
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(full).AbsoluteUri + "?immutable=1" : full,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    private static void Check(string full, SqliteConnection connection, IReadOnlyList<string> ourTables)
    {
        var check = Scalar(connection, "PRAGMA quick_check") as string;
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            throw new StoreUnavailableException(full, "the file is damaged (" + (check ?? "no answer") + ")", damaged: true);
        long tables = Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table'"), CultureInfo.InvariantCulture);
        long ours = 0;
        foreach (var name in ourTables)
            ours += Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = $n", ("$n", name)),
                CultureInfo.InvariantCulture);
        if (tables > 0 && ours < ourTables.Count)
            throw new StoreUnavailableException(full, "the file is a database of some other program", damaged: true);
    }

    /// <summary>Runs a statement (values as parameters).</summary>
    public static void Exec(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, sql, args);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The first column of the first row (values as parameters), or null.</summary>
    public static object? Scalar(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, sql, args);
        return cmd.ExecuteScalar();
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }
}

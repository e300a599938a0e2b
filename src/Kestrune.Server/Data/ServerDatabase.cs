using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kestrune.Server.Data;

/// <summary>
/// The server's one database: an embedded SQLite file in the data folder, or PostgreSQL when a connection string is
/// set (several servers may then share it). Every statement is parameterised (<c>@name</c> placeholders, which both
/// providers take); a connection is opened per unit of work and pooled by the provider, so a database that went
/// away and came back is used again without a restart.
/// </summary>
public sealed class ServerDatabase : IDisposable
{
    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;

    public bool IsPostgres => _postgres is not null;

    /// <summary>Where the data lives, for the start-up log line (never the password).</summary>
    public string Describe { get; }

    private ServerDatabase(NpgsqlDataSource? postgres, string? sqlite, string describe)
    {
        _postgres = postgres;
        _sqlite = sqlite;
        Describe = describe;
    }

    public static ServerDatabase Sqlite(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 10 }.ToString();
        var db = new ServerDatabase(null, cs, "SQLite " + Path.GetFullPath(file));
        using var c = db.Open();
        using var wal = c.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode=WAL";
        wal.ExecuteNonQuery();
        return db;
    }

    public static ServerDatabase Postgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        string describe = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        return new ServerDatabase(NpgsqlDataSource.Create(connectionString), null, describe);
    }

    public DbConnection Open()
    {
        if (_postgres is not null) return _postgres.OpenConnection();
        var c = new SqliteConnection(_sqlite);
        c.Open();
        using var pragma = c.CreateCommand();
        // Deleting a player deletes their runs, achievements and saves through the foreign keys.
        pragma.CommandText = "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000";
        pragma.ExecuteNonQuery();
        return c;
    }

    public static DbCommand Command(DbConnection c, string sql, params (string Name, object? Value)[] parameters) =>
        Command(c, null, sql, parameters);

    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static int Execute(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>True when the database answers (for <c>/healthz</c>).</summary>
    public bool Ping()
    {
        try
        {
            using var c = Open();
            using var cmd = Command(c, "SELECT 1");
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            return false;
        }
    }

    /// <summary>An error that means the database cannot be reached now (down, restarting, refusing connections),
    /// as opposed to a fault of the request: such requests get 503 with Retry-After.</summary>
    public static bool IsUnavailable(Exception e) => e switch
    {
        NpgsqlException n => n.IsTransient || n.InnerException is System.Net.Sockets.SocketException or IOException or TimeoutException
                             || n is PostgresException { SqlState: "57P01" or "57P02" or "57P03" or "53300" },
        SqliteException s => s.SqliteErrorCode is 5 or 6 or 10 or 13 or 14, // busy, locked, I/O, full, cannot open
        InvalidOperationException { InnerException: { } inner } => IsUnavailable(inner),
        TimeoutException => true,
        _ => false,
    };

    public void Dispose() => _postgres?.Dispose();
}

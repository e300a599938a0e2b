using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kestrune.Engine;

/// <summary>
/// The persistent store: one SQLite file, one row per key, each write committed on its own (autocommit).
/// Write-ahead logging and a busy timeout let two game processes share a file without corrupting it.
/// <para>Checkpoints (copying the log back into the file, with its flush to disk) would otherwise run inside the
/// write that fills the log, a hitch of milliseconds in whatever frame made it. They run instead on a thread of
/// their own with its own connection, asked for every <see cref="CheckpointEvery"/> writes; each write is still
/// committed (in the log) before it returns, and the log is folded in when the store closes.</para>
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    private const int KindInt = 0, KindString = 1;

    /// <summary>Writes between checkpoint requests (the log then holds about this many small pages).</summary>
    public const int CheckpointEvery = 200;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _get, _set, _has, _delete;
    private readonly Checkpointer _checkpointer;
    private int _writesSinceCheckpoint;

    public string FilePath { get; }

    private SqliteKeyValueStore(string path, SqliteConnection connection)
    {
        FilePath = path;
        _connection = connection;
        _get = Prepare("SELECT kind, value FROM kv WHERE key = $k", "$k");
        _set = Prepare("INSERT INTO kv(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$k", "$t", "$v");
        _has = Prepare("SELECT 1 FROM kv WHERE key = $k", "$k");
        _delete = Prepare("DELETE FROM kv WHERE key = $k", "$k");
        _checkpointer = new Checkpointer(connection.ConnectionString);
    }

    /// <summary>Checkpoints the background thread has finished (tests and benchmarks read it).</summary>
    public int CheckpointsDone => _checkpointer.Done;

    /// <summary>Opens (or creates) the store file. Throws <see cref="StoreUnavailableException"/> when the file
    /// cannot be opened, is not a store, or is damaged; the file is then left exactly as it was.</summary>
    public static SqliteKeyValueStore Open(string path) =>
        SqliteFile.Open(path, "a store", KvTable, static (full, connection) =>
        {
            SqliteFile.Exec(connection, "PRAGMA busy_timeout = 5000");
            SqliteFile.Exec(connection, "PRAGMA journal_mode = WAL");
            SqliteFile.Exec(connection, "PRAGMA synchronous = NORMAL");
            SqliteFile.Exec(connection, "PRAGMA wal_autocheckpoint = 0"); // the checkpointer thread does it
            SqliteFile.Exec(connection, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
            SqliteFile.Exec(connection, "CREATE TABLE IF NOT EXISTS records (name TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)");
            return new SqliteKeyValueStore(full, connection);
        });

    private static readonly string[] KvTable = { "kv" };

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        cmd.Prepare();
        return cmd;
    }

    private (int Kind, object? Value)? Read(string key)
    {
        _get.Parameters[0].Value = key;
        using var r = _get.ExecuteReader();
        if (!r.Read()) return null;
        return (r.GetInt32(0), r.IsDBNull(1) ? null : r.GetValue(1));
    }

    public int GetInt(string key, int defaultValue) =>
        Read(key) is { Kind: KindInt, Value: long v } ? (int)v : defaultValue;

    public string GetString(string key, string defaultValue) =>
        Read(key) is { Kind: KindString, Value: string s } ? s : defaultValue;

    public void SetInt(string key, int value) => Write(key, KindInt, value);
    public void SetString(string key, string value) => Write(key, KindString, value ?? "");

    private void Write(string key, int kind, object value)
    {
        _set.Parameters[0].Value = key;
        _set.Parameters[1].Value = kind;
        _set.Parameters[2].Value = value;
        _set.ExecuteNonQuery();
        Written();
    }

    private void Written()
    {
        if (++_writesSinceCheckpoint < CheckpointEvery) return;
        _writesSinceCheckpoint = 0;
        if (_checkpointer.Failure is { } why)
        {
            _checkpointer.Failure = null;
            Log.Info($"store: checkpoint put off until the next one ({why})");
        }
        _checkpointer.Request();
    }

    public bool HasKey(string key)
    {
        _has.Parameters[0].Value = key;
        return _has.ExecuteScalar() is not null;
    }

    public void DeleteKey(string key)
    {
        _delete.Parameters[0].Value = key;
        _delete.ExecuteNonQuery();
        Written();
    }

    public IReadOnlyList<KeyValuePair<string, string>> Entries()
    {
        var list = new List<KeyValuePair<string, string>>();
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new(r.GetString(0), r.IsDBNull(1) ? "" : Convert.ToString(r.GetValue(1), CultureInfo.InvariantCulture) ?? ""));
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public string? GetRecord(string name)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT value FROM records WHERE name = $n";
        cmd.Parameters.AddWithValue("$n", name);
        return cmd.ExecuteScalar() as string;
    }

    public void SetRecord(string name, string value)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "INSERT INTO records(name, value) VALUES($n, $v) ON CONFLICT(name) DO UPDATE SET value = excluded.value";
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$v", value ?? "");
        cmd.ExecuteNonQuery();
        Written();
    }

    public IReadOnlyList<KeyValuePair<string, string>> Records()
    {
        var list = new List<KeyValuePair<string, string>>();
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT name, value FROM records ORDER BY name";
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new(r.GetString(0), r.GetString(1)));
        return list;
    }

    private int _batchDepth;

    /// <summary>One transaction around the writes (nested batches join the outer one); an exception rolls all of
    /// them back and goes on to the caller.</summary>
    public void Batch(Action writes)
    {
        if (_batchDepth > 0)
        {
            writes();
            return;
        }
        SqliteFile.Exec(_connection, "BEGIN IMMEDIATE");
        _batchDepth++;
        try
        {
            writes();
            _batchDepth--;
            SqliteFile.Exec(_connection, "COMMIT");
        }
        catch
        {
            if (_batchDepth > 0) _batchDepth--;
            try { SqliteFile.Exec(_connection, "ROLLBACK"); } catch (SqliteException) { }
            throw;
        }
    }

    public void Dispose()
    {
        _checkpointer.Dispose(); // before the last connection closes, which folds the rest of the log in
        _get.Dispose(); _set.Dispose(); _has.Dispose(); _delete.Dispose();
        _connection.Dispose();
    }

    /// <summary>The thread that checkpoints the log when asked. A passive checkpoint waits for no reader or
    /// writer, so the game's writes never wait for it; a failed one (the file busy in another process) is simply
    /// tried again at the next request.</summary>
    private sealed class Checkpointer : IDisposable
    {
        private readonly SemaphoreSlim _asked = new(0);
        private readonly Thread _thread;
        private readonly string _connectionString;
        private volatile bool _stopping;
        private int _done;

        public Checkpointer(string connectionString)
        {
            _connectionString = connectionString;
            _thread = new Thread(Run) { IsBackground = true, Name = "store checkpoints", Priority = ThreadPriority.BelowNormal };
            _thread.Start();
        }

        public int Done => Volatile.Read(ref _done);

        /// <summary>Why the last checkpoint failed, until the main thread has logged it.</summary>
        public volatile string? Failure;

        public void Request()
        {
            if (_asked.CurrentCount == 0) _asked.Release();
        }

        private void Run()
        {
            SqliteConnection? connection = null;
            try
            {
                while (true)
                {
                    _asked.Wait();
                    if (_stopping) return;
                    try
                    {
                        if (connection is null)
                        {
                            connection = new SqliteConnection(_connectionString);
                            connection.Open();
                            SqliteFile.Exec(connection, "PRAGMA busy_timeout = 5000");
                        }
                        SqliteFile.Exec(connection, "PRAGMA wal_checkpoint(PASSIVE)");
                        Interlocked.Increment(ref _done);
                    }
                    catch (SqliteException e)
                    {
                        Failure = e.Message; // logged by the main thread: log listeners expect it
                    }
                }
            }
            finally
            {
                connection?.Dispose();
            }
        }

        public void Dispose()
        {
            _stopping = true;
            _asked.Release();
            _thread.Join();
            _asked.Dispose();
        }
    }
}

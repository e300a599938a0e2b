using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kestrune.Engine;

/// <summary>
/// The persistent store: one SQLite file, one row per key. The whole store is read into memory when it opens (a
/// few hundred small rows), so reads never touch the disk and see every write at once; writes change the memory
/// copy and are handed to a <see cref="SqliteWriter"/>, which commits them on its own thread, a batch per
/// transaction (write-ahead logging). A frame's cost of a write is a dictionary update, an atomic swap and, for
/// the first write of a key since the writer last took it, a lock-free queue append.
/// <para>Durability: <see cref="RequestSave"/> returns a ticket that <see cref="IsSaved"/> answers once every
/// earlier write is on disk (or a commit of them failed, which <see cref="SaveProblem"/> then explains): the game
/// asks for one before it shows a result the player would take as saved. Writes that fail stay pending in the
/// writer and in memory; the game plays on, and they are committed when a later request finds room. Nothing
/// committed before is touched by a failed batch (it is rolled back whole).</para>
/// <para>Opened read-only (<see cref="OpenReadOnly"/>, a data folder that cannot be written) the store shows what
/// the file holds and keeps new values in memory only.</para>
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    private const int KindInt = 0, KindString = 1;

    /// <summary>Writes between checkpoints of the log.</summary>
    public const int CheckpointEvery = SqliteWriter.CheckpointEvery;

    /// <summary>A value as written: replaced whole on every write, so the writer's thread reads one consistent
    /// value without a lock. Kind −1 is a deleted key; <see cref="Other"/> a value of another type from the file (a
    /// hand-edited real or blob), shown by <see cref="Entries"/> and read as missing.</summary>
    private sealed record Value(int Kind, long Number, string? Text, object? Other = null)
    {
        public bool Deleted => Kind < 0;
    }

    /// <summary>One key: its latest value and whether an operation for it waits in the writer.</summary>
    private sealed class Slot(string key, Value value)
    {
        public readonly string Key = key;
        public volatile Value Current = value;
        /// <summary>1 while an operation for this key is queued and has not read the value yet: a write then only
        /// replaces the value, which that operation will write.</summary>
        public int Waiting;
        public Action<SqliteConnection>? Write;
    }

    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    private readonly List<Slot> _inFlight = new(); // the writer thread's: the slots the batch under way has read
    private readonly SqliteWriter? _writer;
    private readonly string? _readOnlyReason;
    private SqliteCommand? _upsert, _delete; // the writer thread's
    private bool _disposed;

    public string FilePath { get; }

    /// <summary>True when the store was opened read-only: new values live in memory only.</summary>
    public bool IsReadOnly => _writer is null;

    private SqliteKeyValueStore(string path, SqliteConnection connection, bool readOnly)
    {
        FilePath = path;
        Load(connection);
        LoadRecords(connection);
        if (readOnly)
        {
            connection.Dispose();
            _readOnlyReason = "the data folder is read-only";
        }
        else
        {
            _writer = new SqliteWriter(connection, "progress", "store", BatchEnded);
        }
    }

    /// <summary>Checkpoints the writer has done (tests and benchmarks read it).</summary>
    public int CheckpointsDone => _writer?.CheckpointsDone ?? 0;

    /// <summary>Opens (or creates) the store file. Throws <see cref="StoreUnavailableException"/> when the file
    /// cannot be opened, is not a store, or is damaged; the file is then left exactly as it was.</summary>
    public static SqliteKeyValueStore Open(string path) =>
        SqliteFile.Open(path, "a store", KvTable, static (full, connection) =>
        {
            SqliteFile.Exec(connection, "PRAGMA busy_timeout = 5000");
            SqliteFile.Exec(connection, "PRAGMA journal_mode = WAL");
            SqliteFile.Exec(connection, "PRAGMA synchronous = NORMAL");
            SqliteFile.Exec(connection, "PRAGMA wal_autocheckpoint = 0"); // the writer checkpoints after its commits
            SqliteFile.Exec(connection, "PRAGMA journal_size_limit = 65536"); // the log shrinks back after a checkpoint
            SqliteFile.Exec(connection, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
            return new SqliteKeyValueStore(full, connection, readOnly: false);
        });

    /// <summary>Opens an existing store file without writing to it or beside it (a read-only folder): its values
    /// are read, new ones are kept in memory. Throws <see cref="StoreUnavailableException"/> as <see cref="Open"/> does.</summary>
    public static SqliteKeyValueStore OpenReadOnly(string path) =>
        SqliteFile.OpenReadOnly(path, "a store", KvTable, static (full, connection) => new SqliteKeyValueStore(full, connection, readOnly: true));

    private static readonly string[] KvTable = { "kv" };

    private void Load(SqliteConnection connection)
    {
        if (SqliteFile.Scalar(connection, "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'kv'") is null) return;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            int kind = r.IsDBNull(1) ? 2 : (int)Math.Clamp(r.GetInt64(1), 0, 2);
            var value = (r.IsDBNull(2) ? null : r.GetValue(2)) switch
            {
                long n => new Value(kind, n, null),
                string t => new Value(kind, 0, t),
                null => new Value(kind, 0, null, ""),
                var other => new Value(kind, 0, null, other),
            };
            string key = r.GetString(0);
            _slots[key] = new Slot(key, value);
        }
    }

    private Value? Live(string key) => _slots.TryGetValue(key, out var s) && s.Current is { Deleted: false } v ? v : null;

    public int GetInt(string key, int defaultValue) =>
        TryGetInteger(key, out long v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : defaultValue;

    /// <summary>The stored number as the file holds it (64 bits); false when missing or not a number.</summary>
    public bool TryGetInteger(string key, out long value)
    {
        var v = Live(key);
        bool number = v is { Kind: KindInt, Text: null, Other: null };
        value = number ? v!.Number : 0;
        return number;
    }

    public string GetString(string key, string defaultValue) =>
        Live(key) is { Kind: KindString, Text: { } text } ? text : defaultValue;

    public bool HasKey(string key) => Live(key) is not null;

    public void SetInt(string key, int value) => Set(key, new Value(KindInt, value, null));
    public void SetString(string key, string value) => Set(key, new Value(KindString, 0, value ?? ""));
    public void DeleteKey(string key)
    {
        if (Live(key) is null) return;
        Set(key, Deleted);
    }

    private static readonly Value Deleted = new(-1, 0, null);

    private void Set(string key, Value value)
    {
        if (!_slots.TryGetValue(key, out var slot)) _slots[key] = slot = new Slot(key, value);
        else slot.Current = value;
        if (_writer is null || _disposed) return;
        // Only the first write since the key's operation last read it queues one (an atomic swap: no lock a busy
        // writer thread could be holding).
        if (Interlocked.Exchange(ref slot.Waiting, 1) == 1) return;
        slot.Write ??= c => WriteSlot(c, slot);
        Hand(slot.Write);
        _writer.ReportProblem();
    }

    /// <summary>On the writer's thread: the key's latest value (which may be newer than the write that queued it).</summary>
    private void WriteSlot(SqliteConnection connection, Slot slot)
    {
        Interlocked.Exchange(ref slot.Waiting, 0); // a write from now on queues again; then read what is there
        var v = slot.Current;
        _inFlight.Add(slot);
        if (v.Deleted)
        {
            _delete ??= Prepare(connection, "DELETE FROM kv WHERE key = $k", "$k");
            _delete.Parameters[0].Value = slot.Key;
            _delete.ExecuteNonQuery();
        }
        else
        {
            _upsert ??= Prepare(connection,
                "INSERT INTO kv(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
                "$k", "$t", "$v");
            _upsert.Parameters[0].Value = slot.Key;
            _upsert.Parameters[1].Value = v.Kind;
            _upsert.Parameters[2].Value = v.Kind == KindString ? v.Text! : v.Number;
            _upsert.ExecuteNonQuery();
        }
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, params string[] names)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        cmd.Prepare();
        return cmd;
    }

    /// <summary>On the writer's thread. A failed batch runs again as it was, reading each key's latest value, so its
    /// keys count as waiting again: writes until then need no operation of their own (a long full disk queues one
    /// operation per key, not one per write).</summary>
    private void BatchEnded(bool committed)
    {
        if (!committed)
            foreach (var slot in _inFlight) Interlocked.Exchange(ref slot.Waiting, 1);
        _inFlight.Clear();
    }

    public long RequestSave()
    {
        if (_writer is null || _disposed) return 0;
        long ticket = _writer.RequestSave();
        _writer.ReportProblem();
        return ticket;
    }

    public bool IsSaved(long ticket)
    {
        if (_writer is null || _disposed) return true;
        bool settled = _writer.IsSaved(ticket);
        if (settled) _writer.ReportProblem();
        return settled;
    }

    public string? SaveProblem => _writer is null ? _readOnlyReason : _writer.Problem;

    /// <summary>Blocks until every write so far is committed or failed, at most <paramref name="timeout"/> (tools
    /// and tests; the game never waits). True when it is all on disk.</summary>
    public bool Flush(TimeSpan timeout) => _writer is null ? false : _writer.Flush(timeout);

    public IReadOnlyList<KeyValuePair<string, string>> Entries()
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var s in _slots.Values)
        {
            var v = s.Current;
            if (v.Deleted) continue;
            string text = v.Other is { } o ? Convert.ToString(o, CultureInfo.InvariantCulture) ?? ""
                : v.Text ?? v.Number.ToString(CultureInfo.InvariantCulture);
            list.Add(new(s.Key, text));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    // ---------------------------------------------------------------- records and batches

    /// <summary>The records (the table beside the keys), read at open like the keys; the writer's thread reads the
    /// latest value of a record when it writes it.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _records = new(StringComparer.Ordinal);
    private SqliteCommand? _recordUpsert; // the writer thread's

    private void LoadRecords(SqliteConnection connection)
    {
        if (SqliteFile.Scalar(connection, "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'records'") is null) return;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name, value FROM records";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (!r.IsDBNull(0) && !r.IsDBNull(1)) _records[r.GetString(0)] = Convert.ToString(r.GetValue(1), CultureInfo.InvariantCulture) ?? "";
    }

    public string? GetRecord(string name) => _records.TryGetValue(name, out var v) ? v : null;

    public void SetRecord(string name, string value)
    {
        _records[name] = value ?? "";
        if (_writer is null || _disposed) return;
        Hand(c =>
        {
            // The table is made with its first record, in that record's transaction: opening a store writes nothing
            // more than it did (a nearly full disk still opens it), and a rolled-back batch takes the table too.
            SqliteFile.Exec(c, "CREATE TABLE IF NOT EXISTS records (name TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)");
            _recordUpsert ??= Prepare(c, "INSERT INTO records(name, value) VALUES($n, $v) ON CONFLICT(name) DO UPDATE SET value = excluded.value", "$n", "$v");
            _recordUpsert.Parameters[0].Value = name;
            _recordUpsert.Parameters[1].Value = _records.TryGetValue(name, out var latest) ? latest : "";
            _recordUpsert.ExecuteNonQuery();
        });
    }

    public IReadOnlyList<KeyValuePair<string, string>> Records()
    {
        var list = _records.ToList();
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    private List<Action<SqliteConnection>>? _held; // the main thread's: the operations of the batch under way

    /// <summary>An operation for the writer, or for the batch under way.</summary>
    private void Hand(Action<SqliteConnection> operation)
    {
        if (_held is not null) _held.Add(operation);
        else _writer!.Enqueue(operation);
    }

    /// <summary>The writes of <paramref name="writes"/> go to the writer as one operation, so they are committed in
    /// one transaction or not at all (nested batches join the outer one).</summary>
    public void Batch(Action writes)
    {
        if (_held is not null || _writer is null || _disposed)
        {
            writes();
            return;
        }
        var held = _held = new List<Action<SqliteConnection>>();
        try
        {
            writes();
        }
        finally
        {
            _held = null;
            if (held.Count > 0)
                _writer.Enqueue(c =>
                {
                    foreach (var op in held) op(c);
                });
            _writer.ReportProblem();
        }
    }

    /// <summary>Commits what is pending and closes the file (the log is folded in). A second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _writer?.Dispose(); // closing the connection also finalises the writer's prepared commands
    }
}

using Microsoft.Data.Sqlite;

namespace Kestrune.Platform;

/// <summary>
/// What the game owes the server and could not send yet — runs with their films, achievements, the saved game — kept
/// in <c>services.db</c> until the server has it. Each entry has an idempotency key (a run's replay hash, an
/// achievement's id, a saved game's name: only its newest copy waits): queueing it twice keeps one, and the server
/// takes each once however often it is sent, so a report is never lost and never counted twice. Used from the
/// sender's thread and the main thread, under a lock.
/// </summary>
public sealed class Outbox : IDisposable
{
    private readonly SqliteConnection _db;
    private readonly object _lock = new();

    /// <summary>A queued report; <see cref="Bound"/> says a run's film names its player already.</summary>
    public sealed record Item(string Key, string Kind, string Target, byte[] Body, int Attempts, bool Bound = false);

    private Outbox(SqliteConnection db) => _db = db;

    public static Outbox Open(string file)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            PRAGMA busy_timeout = 5000;
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS outbox (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, target TEXT NOT NULL,
                body BLOB NOT NULL, attempts INTEGER NOT NULL DEFAULT 0, due_ms INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS bound (key TEXT PRIMARY KEY NOT NULL);
            CREATE TABLE IF NOT EXISTS notes (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);
            """;
        cmd.ExecuteNonQuery();
        return new Outbox(db);
    }

    /// <summary>Queues an entry unless one with its key is queued already.</summary>
    public void Add(string key, string kind, string target, byte[] body)
    {
        lock (_lock) Exec("INSERT INTO outbox(key, kind, target, body) VALUES($k, $kind, $t, $b) ON CONFLICT(key) DO NOTHING",
            ("$k", key), ("$kind", kind), ("$t", target), ("$b", body));
    }

    /// <summary>Queues an entry, or puts the new body in place of the one queued under its key (a newer saved game
    /// replaces the one not yet sent), due now.</summary>
    public void Put(string key, string kind, string target, byte[] body)
    {
        lock (_lock) Exec("""
            INSERT INTO outbox(key, kind, target, body) VALUES($k, $kind, $t, $b)
            ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, target = excluded.target, body = excluded.body, attempts = 0, due_ms = 0
            """, ("$k", key), ("$kind", kind), ("$t", target), ("$b", body));
    }

    /// <summary>Removes the entry only while it still holds <paramref name="body"/>: a body put in its place while it
    /// was on its way stays to be sent.</summary>
    public void Done(string key, byte[] body)
    {
        lock (_lock) Exec("DELETE FROM outbox WHERE key = $k AND body = $b", ("$k", key), ("$b", body));
    }

    /// <summary>What the sender remembers between starts (the version of a saved game last seen on the server).</summary>
    public string? Note(string key)
    {
        lock (_lock)
        {
            using var cmd = Command("SELECT value FROM notes WHERE key = $k", ("$k", key));
            return cmd.ExecuteScalar() as string;
        }
    }

    public void SetNote(string key, string value)
    {
        lock (_lock) Exec("INSERT INTO notes(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", ("$k", key), ("$v", value));
    }

    /// <summary>The entries due at <paramref name="nowMs"/>, oldest attempts first.</summary>
    public IReadOnlyList<Item> Due(long nowMs, int max = 20)
    {
        lock (_lock)
        {
            using var cmd = Command("""
                SELECT o.key, o.kind, o.target, o.body, o.attempts, b.key IS NOT NULL FROM outbox o LEFT JOIN bound b ON b.key = o.key
                WHERE o.due_ms <= $now ORDER BY o.attempts, o.rowid LIMIT $max
                """, ("$now", nowMs), ("$max", max));
            using var r = cmd.ExecuteReader();
            var list = new List<Item>();
            while (r.Read()) list.Add(new Item(r.GetString(0), r.GetString(1), r.GetString(2), (byte[])r[3], r.GetInt32(4), r.GetBoolean(5)));
            return list;
        }
    }

    /// <summary>The kind of the entry queued under <paramref name="key"/>, or null when none waits.</summary>
    public string? KindOf(string key)
    {
        lock (_lock)
        {
            using var cmd = Command("SELECT kind FROM outbox WHERE key = $k", ("$k", key));
            return cmd.ExecuteScalar() as string;
        }
    }

    public int Count
    {
        get
        {
            lock (_lock)
            {
                using var cmd = Command("SELECT COUNT(*) FROM outbox");
                return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    public void Done(string key)
    {
        lock (_lock) Exec("DELETE FROM outbox WHERE key = $k; DELETE FROM bound WHERE key = $k", ("$k", key));
    }

    /// <summary>Puts a run's film bound to its player in place of the one queued, marked bound, in one step.</summary>
    public void Rebody(string key, byte[] body)
    {
        lock (_lock) Exec("""
            BEGIN;
            UPDATE outbox SET body = $b WHERE key = $k;
            INSERT INTO bound(key) SELECT key FROM outbox WHERE key = $k ON CONFLICT DO NOTHING;
            COMMIT;
            """, ("$k", key), ("$b", body));
    }

    /// <summary>Tries the entry again no sooner than <paramref name="dueMs"/>.</summary>
    public void Later(string key, long dueMs)
    {
        lock (_lock) Exec("UPDATE outbox SET attempts = attempts + 1, due_ms = $d WHERE key = $k", ("$k", key), ("$d", dueMs));
    }

    private void Exec(string sql, params (string, object)[] args)
    {
        using var cmd = Command(sql, args);
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params (string Name, object Value)[] args)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }

    public void Dispose()
    {
        lock (_lock) _db.Dispose();
    }
}

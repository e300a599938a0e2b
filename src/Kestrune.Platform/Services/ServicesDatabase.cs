using System.Globalization;
using Kestrune.Engine;
using Microsoft.Data.Sqlite;

namespace Kestrune.Platform;

/// <summary>
/// The local game services' records in one SQLite file (<c>services.db</c> beside the progress store): player
/// profiles, the best score of every profile on every leaderboard, achievement progress with the unlock time,
/// and which profile signed in last. Ranks are computed by SQL over every profile, so players who share the
/// machine rank against each other. Every value reaches SQL as a parameter.
/// Opening a file that is damaged or belongs to another program leaves it exactly as it was and throws
/// (<see cref="StoreUnavailableException"/>, marked damaged); the provider then keeps it aside and starts afresh.
/// <para>Writes (a score with every coin picked up) never wait for the disk: they go to a <see cref="SqliteWriter"/>
/// with a connection of its own, which commits them in batches off the main thread and keeps a failed batch (a full
/// disk) pending until a later report finds room. Reads use the main connection; one that must see writes still
/// on their way waits for them first, which only the rare reads do (sign-in, the rank refresh, the screens).
/// Which achievements are unlocked is kept in memory, so reporting progress reads nothing.</para>
/// </summary>
internal sealed class ServicesDatabase : IDisposable
{
    public const string FileName = "services.db";

    private static readonly string[] Tables = { "profiles", "scores", "achievements", "state" };
    private static readonly TimeSpan ReadWait = TimeSpan.FromSeconds(2);
    private readonly SqliteConnection _connection;
    private readonly SqliteWriter _writer;
    private readonly Dictionary<string, HashSet<string>> _unlocked = new(StringComparer.Ordinal);
    private bool _disposed;

    public string FilePath { get; }

    private ServicesDatabase(string path, SqliteConnection connection)
    {
        FilePath = path;
        _connection = connection;
        var writing = new SqliteConnection(connection.ConnectionString);
        writing.Open();
        SqliteFile.Exec(writing, "PRAGMA busy_timeout = 5000");
        SqliteFile.Exec(writing, "PRAGMA synchronous = NORMAL");
        // The writer checkpoints after its commits and the log shrinks back afterwards, so it stays small on a nearly full disk.
        SqliteFile.Exec(writing, "PRAGMA wal_autocheckpoint = 0");
        SqliteFile.Exec(writing, "PRAGMA journal_size_limit = 65536");
        _writer = new SqliteWriter(writing, "game services records", "game services");
    }

    /// <summary>On the main thread: logs a write problem once and gives the player one notice.</summary>
    public void ReportProblem() => _writer.ReportProblem();

    /// <summary>Blocks until the writes so far are committed or failed (closing, tools, tests).</summary>
    public bool Flush(TimeSpan timeout) => _writer.Flush(timeout);

    private void Write(string sql, params (string Name, object Value)[] args)
    {
        if (_disposed) return;
        _writer.Enqueue(c => Prepared(c, sql, args).ExecuteNonQuery());
        _writer.RequestSave(); // every report tries again, so records pending on a full disk go as soon as there is room
    }

    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal); // the writer thread's

    /// <summary>On the writer's thread: the statement for <paramref name="sql"/>, prepared once, with these values.</summary>
    private SqliteCommand Prepared(SqliteConnection c, string sql, (string Name, object Value)[] args)
    {
        if (!_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, _) in args) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
            _prepared[sql] = cmd;
        }
        for (int i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i].Value;
        return cmd;
    }

    /// <summary>Before a read that must see the writes handed over: waits for them (at once when none are pending).</summary>
    private void SeeOwnWrites()
    {
        if (!_disposed && _writer.Pending > 0) _writer.Flush(ReadWait);
    }

    public static ServicesDatabase Open(string path) =>
        SqliteFile.Open(path, "a database", Tables, static (full, connection) =>
        {
            SqliteFile.Exec(connection, "PRAGMA busy_timeout = 5000");
            SqliteFile.Exec(connection, "PRAGMA journal_mode = WAL");
            // A commit no longer waits for the disk (a coin report comes with every pickup); the write-ahead log stays
            // whole, so a crash loses at most the last reports, never the file.
            SqliteFile.Exec(connection, "PRAGMA synchronous = NORMAL");
            SqliteFile.Exec(connection, """
                CREATE TABLE IF NOT EXISTS profiles (id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, email TEXT NOT NULL DEFAULT '',
                    created TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS scores (board TEXT NOT NULL, profile TEXT NOT NULL, value INTEGER NOT NULL,
                    posted TEXT NOT NULL, PRIMARY KEY (board, profile));
                CREATE TABLE IF NOT EXISTS achievements (achievement TEXT NOT NULL, profile TEXT NOT NULL, progress REAL NOT NULL,
                    unlocked TEXT, PRIMARY KEY (achievement, profile));
                CREATE TABLE IF NOT EXISTS state (key TEXT PRIMARY KEY NOT NULL, value TEXT);
                """);
            var db = new ServicesDatabase(full, connection);
            db.RepairScores();
            return db;
        });

    // ---------------------------------------------------------------- profiles

    public string? CurrentProfile() => SeenScalar("SELECT value FROM state WHERE key = 'current_profile'") as string;

    public void SetCurrentProfile(string id) =>
        Write("INSERT INTO state(key, value) VALUES('current_profile', $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", ("$v", id));

    public LocalProfile? Profile(string id) => ReadProfiles("SELECT id, name, email FROM profiles WHERE id = $a", ("$a", id)).FirstOrDefault();

    /// <summary>The profile of that display name (ignoring case), the oldest when several share it.</summary>
    public LocalProfile? ProfileNamed(string name) =>
        ReadProfiles("SELECT id, name, email FROM profiles WHERE name = $a COLLATE NOCASE ORDER BY created, id LIMIT 1", ("$a", name)).FirstOrDefault();

    public IReadOnlyList<LocalProfile> Profiles() => ReadProfiles("SELECT id, name, email FROM profiles ORDER BY created, id");

    public LocalProfile CreateProfile(string name, DateTime now)
    {
        var id = "p" + Guid.NewGuid().ToString("N")[..15];
        Write("INSERT INTO profiles(id, name, created) VALUES($i, $n, $c)", ("$i", id), ("$n", name), ("$c", Stamp(now)));
        return new LocalProfile(id, name, "");
    }

    public void Rename(string id, string name) => Write("UPDATE profiles SET name = $n WHERE id = $i", ("$n", name), ("$i", id));

    private List<LocalProfile> ReadProfiles(string sql, params (string, object)[] args)
    {
        SeeOwnWrites();
        using var cmd = Command(sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<LocalProfile>();
        while (r.Read()) list.Add(new LocalProfile(r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    // ---------------------------------------------------------------- leaderboards

    /// <summary>Keeps the profile's best score on the board (a lower score changes nothing).</summary>
    public void PostScore(string board, string profile, long value, DateTime now) =>
        Write("""
            INSERT INTO scores(board, profile, value, posted) VALUES($b, $p, $v, $t)
            ON CONFLICT(board, profile) DO UPDATE SET value = excluded.value, posted = excluded.posted WHERE excluded.value > scores.value
            """, ("$b", board), ("$p", profile), ("$v", value), ("$t", Stamp(now)));

    /// <summary>A score that is not a whole number (a hand edit: text, bytes, a fraction) sorts above every number in
    /// SQL, so no later post could ever beat it and the board would stand still. A fraction within the 64-bit range
    /// is kept as its whole part; anything else is dropped. One line each, naming the board and the profile.</summary>
    private void RepairScores()
    {
        var bad = new List<(string Board, string Profile, string Kind, double? Number)>();
        using (var cmd = Command("SELECT board, profile, typeof(value), CASE WHEN typeof(value) = 'real' THEN value END FROM scores WHERE typeof(value) <> 'integer'"))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) bad.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetDouble(3)));
        foreach (var (board, profile, kind, number) in bad)
        {
            string where = $"game services: the score of {profile} on {board} in {FileName} is {(kind == "real" ? "a fraction" : kind)}, not a whole number";
            if (number is { } n && double.IsFinite(n) && Math.Abs(n) < 9.2e18)
            {
                long whole = (long)Math.Truncate(n);
                Exec("UPDATE scores SET value = $v WHERE board = $b AND profile = $p", ("$v", whole), ("$b", board), ("$p", profile));
                Log.Info($"{where}; kept as {whole.ToString(CultureInfo.InvariantCulture)}");
            }
            else
            {
                Exec("DELETE FROM scores WHERE board = $b AND profile = $p", ("$b", board), ("$p", profile));
                Log.Info($"{where}; dropped, so the board takes new scores again");
            }
        }
    }

    // Ranks: equal scores share a rank (1, 2, 2, 4); among them the score posted first is listed first.
    private const string Ranked = """
        SELECT profile, value, RANK() OVER (ORDER BY value DESC) AS rank,
               ROW_NUMBER() OVER (ORDER BY value DESC, posted, profile) AS place
        FROM scores WHERE board = $b AND posted >= $since
        """;

    /// <summary>The entries at places <paramref name="first"/> … first + count − 1 of the board, best first.</summary>
    public IReadOnlyList<RankedScore> Top(string board, int first, int count, DateTime since)
    {
        SeeOwnWrites();
        return TopOn(_connection, board, first, count, since);
    }

    public RankedScore? RankOf(string board, string profile, DateTime since)
    {
        SeeOwnWrites();
        return RankOfOn(_connection, board, profile, since);
    }

    /// <summary>A board's top and one profile's entry, read later on the writer's thread, after every write handed
    /// over so far (so it sees them): the frame that asks neither waits for those writes nor runs the query. The
    /// answer is null until it has been read; a read that fails answers empty.</summary>
    public Later<(IReadOnlyList<RankedScore> Top, RankedScore? Mine)> BoardLater(string board, int first, int count, string? profile, DateTime since)
    {
        var later = new Later<(IReadOnlyList<RankedScore>, RankedScore?)>();
        if (_disposed) return later.Set((Array.Empty<RankedScore>(), null));
        _writer.Enqueue(c =>
        {
            if (later.Done) return; // a batch tried again after a failure runs its reads again: the first answer stands
            try { later.Set((TopOn(c, board, first, count, since), profile is null ? null : RankOfOn(c, board, profile, since))); }
            catch (SqliteException) { later.Set((Array.Empty<RankedScore>(), null)); } // never fails the batch's writes
        });
        _writer.RequestSave();
        return later;
    }

    /// <summary>A value another thread fills in once.</summary>
    public sealed class Later<T>
    {
        private volatile bool _done;
        private T? _value;

        public bool Done => _done;
        public T? Value => _done ? _value : default;

        public Later<T> Set(T value)
        {
            _value = value;
            _done = true;
            return this;
        }
    }

    private static List<RankedScore> TopOn(SqliteConnection c, string board, int first, int count, DateTime since)
    {
        using var cmd = Command(c, $"""
            SELECT r.rank, r.value, r.profile, p.name FROM ({Ranked}) r LEFT JOIN profiles p ON p.id = r.profile
            WHERE r.place >= $first ORDER BY r.place LIMIT $count
            """, ("$b", board), ("$since", Stamp(since)), ("$first", first), ("$count", count));
        using var r = cmd.ExecuteReader();
        var list = new List<RankedScore>();
        while (r.Read()) list.Add(new RankedScore(r.GetInt32(0), r.GetInt64(1), r.GetString(2), r.IsDBNull(3) ? "" : r.GetString(3)));
        return list;
    }

    private static RankedScore? RankOfOn(SqliteConnection c, string board, string profile, DateTime since)
    {
        using var cmd = Command(c, $"""
            SELECT r.rank, r.value, r.profile, p.name FROM ({Ranked}) r LEFT JOIN profiles p ON p.id = r.profile
            WHERE r.profile = $p
            """, ("$b", board), ("$since", Stamp(since)), ("$p", profile));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new RankedScore(r.GetInt32(0), r.GetInt64(1), r.GetString(2), r.IsDBNull(3) ? "" : r.GetString(3)) : null;
    }

    // ---------------------------------------------------------------- achievements

    /// <summary>Raises the profile's progress on an achievement (never lowers it); true when this report unlocked it.</summary>
    public bool ReportProgress(string achievement, string profile, double progress, DateTime now)
    {
        progress = Math.Clamp(double.IsNaN(progress) ? 0 : progress, 0, 100);
        var unlocked = UnlockedOf(profile);
        bool wasUnlocked = unlocked.Contains(achievement);
        if (progress >= 100) unlocked.Add(achievement);
        Write("""
            INSERT INTO achievements(achievement, profile, progress, unlocked) VALUES($a, $p, $v, CASE WHEN $v >= 100 THEN $t END)
            ON CONFLICT(achievement, profile) DO UPDATE SET progress = MAX(progress, excluded.progress),
                unlocked = COALESCE(unlocked, excluded.unlocked)
            """, ("$a", achievement), ("$p", profile), ("$v", progress), ("$t", Stamp(now)));
        return !wasUnlocked && progress >= 100;
    }

    /// <summary>The achievements the profile has unlocked, read once per launch and kept up to date in memory.</summary>
    private HashSet<string> UnlockedOf(string profile)
    {
        if (_unlocked.TryGetValue(profile, out var set)) return set;
        SeeOwnWrites();
        set = new HashSet<string>(StringComparer.Ordinal);
        using (var cmd = Command("SELECT achievement FROM achievements WHERE profile = $p AND unlocked IS NOT NULL", ("$p", profile)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) set.Add(r.GetString(0));
        _unlocked[profile] = set;
        return set;
    }

    /// <summary>The profile's progress and unlock time of an achievement; (0, null) when never reported.</summary>
    public (double Progress, DateTime? Unlocked) Achievement(string achievement, string profile)
    {
        SeeOwnWrites();
        using var cmd = Command("SELECT progress, unlocked FROM achievements WHERE achievement = $a AND profile = $p", ("$a", achievement), ("$p", profile));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return (0, null);
        return (r.GetDouble(0), !r.IsDBNull(1) && Stamps.TryParse(r.GetString(1), out var at) ? at : null);
    }

    // ---------------------------------------------------------------- plumbing

    // Round-trip UTC stamps sort as text, so SQL compares them directly.
    private static string Stamp(DateTime t) => Stamps.Format(t);

    private SqliteCommand Command(string sql, params (string Name, object Value)[] args) => Command(_connection, sql, args);

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>A write on the main connection, at once: only the repair when the file opens uses it.</summary>
    private void Exec(string sql, params (string, object)[] args) => SqliteFile.Exec(_connection, sql, args);

    private object? SeenScalar(string sql, params (string, object)[] args)
    {
        SeeOwnWrites();
        return SqliteFile.Scalar(_connection, sql, args);
    }

    /// <summary>Commits what is pending (a bounded wait), then closes both connections. A second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _writer.Dispose();
        _connection.Dispose();
    }
}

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
/// </summary>
internal sealed class ServicesDatabase : IDisposable
{
    public const string FileName = "services.db";

    private static readonly string[] Tables = { "profiles", "scores", "achievements", "state" };
    private readonly SqliteConnection _connection;

    public string FilePath { get; }

    private ServicesDatabase(string path, SqliteConnection connection)
    {
        FilePath = path;
        _connection = connection;
    }

    public static ServicesDatabase Open(string path) =>
        SqliteFile.Open(path, "a database", Tables, static (full, connection) =>
        {
            var db = new ServicesDatabase(full, connection);
            db.Exec("PRAGMA busy_timeout = 5000");
            db.Exec("PRAGMA journal_mode = WAL");
            // A commit no longer waits for the disk (a coin report comes with every pickup); the write-ahead log stays
            // whole, so a crash loses at most the last reports, never the file.
            db.Exec("PRAGMA synchronous = NORMAL");
            db.Exec("""
                CREATE TABLE IF NOT EXISTS profiles (id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, email TEXT NOT NULL DEFAULT '',
                    created TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS scores (board TEXT NOT NULL, profile TEXT NOT NULL, value INTEGER NOT NULL,
                    posted TEXT NOT NULL, PRIMARY KEY (board, profile));
                CREATE TABLE IF NOT EXISTS achievements (achievement TEXT NOT NULL, profile TEXT NOT NULL, progress REAL NOT NULL,
                    unlocked TEXT, PRIMARY KEY (achievement, profile));
                CREATE TABLE IF NOT EXISTS state (key TEXT PRIMARY KEY NOT NULL, value TEXT);
                """);
            db.RepairScores();
            return db;
        });

    // ---------------------------------------------------------------- profiles

    public string? CurrentProfile() => Scalar("SELECT value FROM state WHERE key = 'current_profile'") as string;

    public void SetCurrentProfile(string id) =>
        Exec("INSERT INTO state(key, value) VALUES('current_profile', $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", ("$v", id));

    public LocalProfile? Profile(string id) => ReadProfiles("SELECT id, name, email FROM profiles WHERE id = $a", ("$a", id)).FirstOrDefault();

    /// <summary>The profile of that display name (ignoring case), the oldest when several share it.</summary>
    public LocalProfile? ProfileNamed(string name) =>
        ReadProfiles("SELECT id, name, email FROM profiles WHERE name = $a COLLATE NOCASE ORDER BY created, id LIMIT 1", ("$a", name)).FirstOrDefault();

    public IReadOnlyList<LocalProfile> Profiles() => ReadProfiles("SELECT id, name, email FROM profiles ORDER BY created, id");

    public LocalProfile CreateProfile(string name, DateTime now)
    {
        var id = "p" + Guid.NewGuid().ToString("N")[..15];
        Exec("INSERT INTO profiles(id, name, created) VALUES($i, $n, $c)", ("$i", id), ("$n", name), ("$c", Stamp(now)));
        return new LocalProfile(id, name, "");
    }

    public void Rename(string id, string name) => Exec("UPDATE profiles SET name = $n WHERE id = $i", ("$n", name), ("$i", id));

    private List<LocalProfile> ReadProfiles(string sql, params (string, object)[] args)
    {
        using var cmd = Command(sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<LocalProfile>();
        while (r.Read()) list.Add(new LocalProfile(r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    // ---------------------------------------------------------------- leaderboards

    /// <summary>Keeps the profile's best score on the board (a lower score changes nothing).</summary>
    public void PostScore(string board, string profile, long value, DateTime now) =>
        Exec("""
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
        using var cmd = Command($"""
            SELECT r.rank, r.value, r.profile, p.name FROM ({Ranked}) r LEFT JOIN profiles p ON p.id = r.profile
            WHERE r.place >= $first ORDER BY r.place LIMIT $count
            """, ("$b", board), ("$since", Stamp(since)), ("$first", first), ("$count", count));
        using var r = cmd.ExecuteReader();
        var list = new List<RankedScore>();
        while (r.Read()) list.Add(new RankedScore(r.GetInt32(0), r.GetInt64(1), r.GetString(2), r.IsDBNull(3) ? "" : r.GetString(3)));
        return list;
    }

    public RankedScore? RankOf(string board, string profile, DateTime since)
    {
        using var cmd = Command($"""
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
        bool wasUnlocked = Scalar("SELECT unlocked FROM achievements WHERE achievement = $a AND profile = $p",
            ("$a", achievement), ("$p", profile)) is string;
        Exec("""
            INSERT INTO achievements(achievement, profile, progress, unlocked) VALUES($a, $p, $v, CASE WHEN $v >= 100 THEN $t END)
            ON CONFLICT(achievement, profile) DO UPDATE SET progress = MAX(progress, excluded.progress),
                unlocked = COALESCE(unlocked, excluded.unlocked)
            """, ("$a", achievement), ("$p", profile), ("$v", progress), ("$t", Stamp(now)));
        return !wasUnlocked && progress >= 100;
    }

    /// <summary>The profile's progress and unlock time of an achievement; (0, null) when never reported.</summary>
    public (double Progress, DateTime? Unlocked) Achievement(string achievement, string profile)
    {
        using var cmd = Command("SELECT progress, unlocked FROM achievements WHERE achievement = $a AND profile = $p", ("$a", achievement), ("$p", profile));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return (0, null);
        return (r.GetDouble(0), !r.IsDBNull(1) && Stamps.TryParse(r.GetString(1), out var at) ? at : null);
    }

    // ---------------------------------------------------------------- plumbing

    // Round-trip UTC stamps sort as text, so SQL compares them directly.
    private static string Stamp(DateTime t) => Stamps.Format(t);

    private SqliteCommand Command(string sql, params (string Name, object Value)[] args)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private void Exec(string sql, params (string, object)[] args) => SqliteFile.Exec(_connection, sql, args);

    private object? Scalar(string sql, params (string, object)[] args) => SqliteFile.Scalar(_connection, sql, args);

    public void Dispose() => _connection.Dispose();
}

using System.Data.Common;
using Kestrune.Server.Data;

namespace Kestrune.Server.Boards;

/// <summary>
/// The verified runs, each stored once by its replay's hash, and the boards computed from them in SQL: a board never
/// holds a number a client sent, only what its runs add up to. Daily runs (stored under the daily board) count on the
/// daily board and in the coins, never as clears of the level whose pace the daily track keeps. The day and week
/// scopes take a run by when it counts: a level's run when it arrived, a daily run on its track's day.
/// </summary>
public sealed class RunStore(ServerDatabase db, TimeProvider clock, BoardCatalog catalog)
{
    /// <summary>Who posted a replay before, if anyone.</summary>
    public string? OwnerOf(string replaySha)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT player_id FROM runs WHERE replay_sha = @s", ("@s", replaySha));
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>Stores a verified run (a daily run with the day of its track); false when this replay was stored
    /// already (a repeated request).</summary>
    public bool Add(string replaySha, string player, string board, VerifiedRun run, DateOnly? dailyDay = null)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long counted = dailyDay is { } day ? new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds() : now;
        using var c = db.Open();
        return ServerDatabase.Execute(c, null, """
            INSERT INTO runs(replay_sha, player_id, board, level, won, score, coins, build, created_ms, counted_ms)
            VALUES(@s, @p, @b, @l, @w, @sc, @c, @bu, @t, @ct) ON CONFLICT DO NOTHING
            """, ("@s", replaySha), ("@p", player), ("@b", board), ("@l", run.Level), ("@w", run.Won ? 1 : 0), ("@sc", run.Score),
            ("@c", run.Coins), ("@bu", run.Build), ("@t", now), ("@ct", counted)) == 1;
    }

    /// <summary>Each player's value on a board of <paramref name="kind"/>, and when they reached it.</summary>
    private static string Values(BoardKind kind) => kind switch
    {
        BoardKind.BestLevel => """
            SELECT r.player_id, b.value, MIN(r.created_ms) AS reached FROM runs r
            JOIN (SELECT player_id, MAX(level) AS value FROM runs WHERE won = 1 AND board <> @daily AND counted_ms >= @since GROUP BY player_id) b
              ON b.player_id = r.player_id AND r.level = b.value
            WHERE r.won = 1 AND r.board <> @daily AND r.counted_ms >= @since GROUP BY r.player_id, b.value
            """,
        BoardKind.DailyScore => """
            SELECT r.player_id, b.value, MIN(r.created_ms) AS reached FROM runs r
            JOIN (SELECT player_id, MAX(score) AS value FROM runs WHERE board = @board AND counted_ms >= @since GROUP BY player_id) b
              ON b.player_id = r.player_id AND r.score = b.value
            WHERE r.board = @board AND r.counted_ms >= @since GROUP BY r.player_id, b.value
            """,
        BoardKind.Stars => """
            SELECT player_id, SUM(CASE WHEN wins > 3 THEN 3 ELSE wins END) AS value, MAX(reached) AS reached FROM
              (SELECT player_id, level, COUNT(*) AS wins, MAX(created_ms) AS reached FROM runs
               WHERE won = 1 AND board <> @daily AND counted_ms >= @since GROUP BY player_id, level) per_level
            GROUP BY player_id
            """,
        _ => """
            SELECT player_id, SUM(coins) AS value, MAX(created_ms) AS reached FROM runs
            WHERE counted_ms >= @since GROUP BY player_id HAVING SUM(coins) > 0
            """,
    };

    private static string Ranked(BoardKind kind) => $"""
        SELECT v.player_id, v.value, RANK() OVER (ORDER BY v.value DESC) AS rnk,
               ROW_NUMBER() OVER (ORDER BY v.value DESC, v.reached, v.player_id) AS place, p.name
        FROM ({Values(kind)}) v JOIN players p ON p.id = v.player_id
        """;

    public int Count(string board, BoardKind kind, Scope scope)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, $"SELECT COUNT(*) FROM ({Values(kind)}) v",
            ("@since", ScopeClock.Since(scope, clock.GetUtcNow())), ("@board", board), ("@daily", catalog.DailyBoard));
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The entries at places first … first + count − 1.</summary>
    public IReadOnlyList<BoardEntry> Top(string board, BoardKind kind, Scope scope, int first, int count)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, $"""
            SELECT player_id, value, rnk, place, name FROM ({Ranked(kind)}) ranked
            WHERE place >= @first AND place < @end ORDER BY place
            """, ("@since", ScopeClock.Since(scope, clock.GetUtcNow())), ("@board", board), ("@daily", catalog.DailyBoard), ("@first", first), ("@end", first + count));
        return Read(cmd);
    }

    public BoardEntry? Of(string board, BoardKind kind, Scope scope, string player)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, $"SELECT player_id, value, rnk, place, name FROM ({Ranked(kind)}) ranked WHERE player_id = @p",
            ("@since", ScopeClock.Since(scope, clock.GetUtcNow())), ("@board", board), ("@daily", catalog.DailyBoard), ("@p", player));
        return Read(cmd).FirstOrDefault();
    }

    private static List<BoardEntry> Read(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<BoardEntry>();
        while (r.Read())
            list.Add(new BoardEntry(Convert.ToInt32(r.GetValue(2)), Convert.ToInt32(r.GetValue(3)), r.GetString(0), r.GetString(4),
                Convert.ToInt64(r.GetValue(1))));
        return list;
    }
}

/*
 * Serves the leaderboard endpoints: a list of boards with counts, one board's top or the window
 * around the caller, and the posting of runs. Reads compute their rows from the run store on each
 * request. A posted run passes cheap checks first (board, body, size, film header, poster, daily
 * day), then the verifier's replay, and only then is stored. What is stored comes from the
 * verifier's result; the numbers in the body are only compared with it. The reply is read back
 * from the store after that.
 */
using System.Security.Cryptography;
using Kestrune.Server.Boards;
using Kestrune.Server.Ops;
using Kestrune.Server.Verify;

namespace Kestrune.Server.Api;

/// <summary><c>/v1/leaderboards</c>: the boards, their tops and windows, and verified scores.</summary>
public static class BoardsApi
{
    /// <summary>
    /// Count is the number of players with a value on the board, not the number of runs.
    /// </summary>
    public sealed record BoardCount(string Id, int Count);

    public sealed record Entry(int Rank, int Place, string Player, string Name, long Value);

    /// <summary>
    /// Me is null when the caller sent no known token or has no value in this scope; it is filled
    /// even when their row lies outside Entries.
    /// </summary>
    public sealed record Board(string Id, string Scope, IReadOnlyList<Entry> Entries, Entry? Me);

    /// <summary>A run as the game reports it, with its film.</summary>
    public sealed record ScoreBody(int? Level, string? Outcome, long? Score, string? Replay);

    /// <summary>
    /// Value and Rank are the player's all-time standing once the run is stored, not this run's own
    /// result. Run is the film's key.
    /// </summary>
    public sealed record Accepted(string Run, string Board, long Value, int Rank, bool Repeated);

    public const int MaxLimit = 100;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/leaderboards", (BoardCatalog catalog, RunStore runs) =>
        {
            var list = new List<BoardCount>();
            foreach (var id in catalog.Boards)
            {
                // The result can be ignored because the id comes from the catalog's own keys.
                catalog.TryGetBoard(id, out var kind);
                list.Add(new BoardCount(id, runs.Count(id, kind, Scope.All)));
            }
            return Results.Ok(list);
        });

        app.MapGet("/v1/leaderboards/{id}", (string id, string? scope, int? limit, string? around, HttpContext http, BoardCatalog catalog,
            RunStore runs, Players.PlayerStore players) =>
        {
            if (!catalog.TryGetBoard(id, out var kind)) return Problems.NotFound("no leaderboard has that id");
            if (!ScopeClock.TryParse(scope, out var s)) return Problems.BadRequest("scope is all, week or day");
            // A limit out of range is refused, not clamped: 0 and 101 both give 400, and a missing
            // one means 10.
            int n = limit ?? 10;
            if (n is < 1 or > MaxLimit) return Problems.BadRequest($"limit is 1 to {MaxLimit}");
            if (around is not (null or "me")) return Problems.BadRequest("around takes only 'me'");

            // The caller is optional for the top, needed for the window around them.
            string? token = Players.Tokens.FromHeader(http.Request.Headers.Authorization);
            // An unknown token counts as no caller at all, so the plain top still answers; only
            // around=me turns that into a 401.
            var me = token is null ? null : players.ByToken(token);
            if (around == "me" && me is null) return Problems.Unauthorized();
            var mine = me is null ? null : runs.Of(id, kind, s, me.Id);
            int first = 1;
            // Puts the caller near the middle: place 50 with limit 10 starts at 45 and shows 45 to
            // 54. Place 3 would start at -2, so it is held at 1 and shows 1 to 10.
            if (around == "me" && mine is not null) first = Math.Max(1, mine.Place - n / 2);
            // A signed-in caller without a value here has no window, so they get an empty list
            // with 200 rather than the top.
            var entries = around == "me" && mine is null ? [] : runs.Top(id, kind, s, first, n);
            return Results.Ok(new Board(id, s.ToString().ToLowerInvariant(), entries.Select(ToEntry).ToList(), mine is null ? null : ToEntry(mine)));
        });

        app.MapPost("/v1/leaderboards/{id}/scores", async (string id, ScoreBody body, HttpContext http, BoardCatalog catalog, RunStore runs,
            IReplayVerifier verifier, IFilmReader films, TimeProvider clock, ServerSettings settings, ServerMetrics metrics, ILoggerFactory logs, CancellationToken cancel) =>
        {
            var log = logs.CreateLogger("Kestrune.Server.Scores");
            // Relies on RequirePlayer at the end of this mapping, which puts the player into the
            // request's items before the handler runs.
            var me = CurrentPlayer.Of(http);
            if (!catalog.TryGetBoard(id, out var kind)) return Problems.NotFound("no leaderboard has that id");
            // The body's fields are nullable so that a missing one is told apart from zero: a
            // score of 0 passes, an absent score does not. The outcome is matched
            // case-sensitively.
            if (body.Level is not { } level || body.Score is not { } score || body.Outcome is not ("won" or "lost") || body.Replay is null)
                return Problems.BadRequest("a score names its level, outcome (won or lost), score and the run's replay (base64)");
            byte[] replay;
            try
            {
                replay = Convert.FromBase64String(body.Replay);
            }
            catch (FormatException)
            {
                return Problems.BadRequest("the replay is not base64");
            }
            // The limit counts decoded bytes; the base64 text in the request is about a third
            // longer.
            if (replay.Length > settings.MaxReplayBytes)
                return Problems.Of(413, "too-large", "The replay is too large", $"a replay is at most {settings.MaxReplayBytes} bytes");

            if (films.Read(replay) is not { } film)
            {
                metrics.Score("invalid");
                return Problems.Of(400, "bad-replay", "The replay cannot be read", "not a replay file of this game");
            }
            if (film.PlayerId != me.Id)
            {
                // The film names the player who posted it: a copy of someone else's film is not the caller's run.
                metrics.Score("foreign");
                log.LogWarning("player {Player} posted a replay bound to another player", me.Id);
                return Problems.Of(403, "other-player", "The run is not yours", film.PlayerId.Length == 0
                    ? "the replay names no player: the game binds a film to its player before posting it"
                    : "the replay names another player");
            }
            // Refuses when exactly one side is daily: a daily film on another board, or an
            // ordinary film on the daily board.
            if ((film.DailyDay is not null) != (id == catalog.DailyBoard))
                return Problems.Of(422, "wrong-board", "The run belongs on another board", film.DailyDay is not null
                    ? "a daily track's run goes to the daily board only"
                    : "the daily board takes only runs of the daily track");
            if (film.NotTheDaily is { } notTheDaily)
            {
                metrics.Score("mismatch");
                log.LogWarning("player {Player}: a daily film that is {Detail}", me.Id, notTheDaily);
                return Problems.Of(422, "not-the-daily", "The run is not the daily track's", "the replay's track is " + notTheDaily);
            }
            var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
            // Days are UTC. If today is the 10th, films of the 9th and 10th pass, while those of
            // the 8th and 11th are refused.
            if (film.DailyDay is { } day && (day > today || day < today.AddDays(-1)))
                return Problems.Of(422, "day-over", "That daily track is not open", "a daily run is taken on its day or the day after");

            // A run is known by its film with the poster left out, so a copy re-labelled with another id is the same run.
            string sha = film.RunKey;
            var owner = runs.OwnerOf(sha);
            if (owner is not null && owner != me.Id)
            {
                metrics.Score("foreign");
                log.LogWarning("player {Player} posted a replay another player posted first", me.Id);
                return Problems.Of(409, "foreign-replay", "The run is another player's", "this replay was posted by another player");
            }
            // Only a run nobody has posted is played and stored. One the caller posted before
            // skips to the standing below, so a retry costs no second check.
            if (owner is null)
            {
                var result = await verifier.VerifyAsync(replay, film.Film, cancel);
                metrics.Verified(result.Milliseconds, result.Outcome.ToString());
                // Each case listed here returns, so the code after the switch runs only for an
                // outcome that is none of these four, and it expects a Run to be there.
                switch (result.Outcome)
                {
                    case VerifyOutcome.OtherBuild:
                        metrics.Score("other-build");
                        return Problems.Of(422, "other-build", "The replay is from another build", result.Detail,
                            new Dictionary<string, object?> { ["serverBuild"] = Kestrune.Engine.App.BuildId });
                    case VerifyOutcome.Invalid:
                        metrics.Score("invalid");
                        return Problems.Of(400, "bad-replay", "The replay cannot be read", result.Detail);
                    case VerifyOutcome.Diverged:
                        metrics.Score("diverged");
                        log.LogWarning("player {Player}: replay diverged ({Detail})", me.Id, result.Detail);
                        return Problems.Of(422, "replay-diverged", "The replay does not play as recorded", result.Detail);
                    case VerifyOutcome.Failed:
                        metrics.Score("failed");
                        log.LogWarning("player {Player}: replay check failed ({Detail})", me.Id, result.Detail);
                        return Problems.Of(422, "not-verified", "The replay could not be checked", result.Detail);
                }
                var run = result.Run!;
                // All three claims must match the replay exactly. Outcome was limited to won or
                // lost above, so anything but "won" means lost here.
                if (run.Level != level || run.Won != (body.Outcome == "won") || run.Score != score)
                {
                    metrics.Score("mismatch");
                    log.LogWarning("player {Player}: claimed level {Level} {Outcome} score {Score}, replay shows level {RLevel} {ROutcome} score {RScore}",
                        me.Id, level, body.Outcome, score, run.Level, run.Won ? "won" : "lost", run.Score);
                    return Problems.Of(422, "score-mismatch", "The score is not what the replay shows",
                        $"the replay shows level {run.Level} {(run.Won ? "won" : "lost")} with score {run.Score}");
                }
                // Add returns false when the insert hits a row that exists already, as when a
                // second request stored it after OwnerOf was asked. Setting owner makes the reply
                // say repeated.
                if (!runs.Add(sha, me.Id, id, run with { Build = Kestrune.Engine.App.BuildId }, film.DailyDay)) owner = me.Id; // posted twice at once
            }
            // Read after Add so the new run counts. It can still be null, as when a player's first
            // run is lost on a board that counts wins; value and rank are then 0.
            var mine = runs.Of(id, kind, Scope.All, me.Id);
            metrics.Score(owner is null ? "accepted" : "repeated");
            var accepted = new Accepted(sha, id, mine?.Value ?? 0, mine?.Rank ?? 0, owner is not null);
            // A newly stored run answers 201 and a repeated one 200, with the same body shape.
            return owner is null ? Results.Created($"/v1/leaderboards/{id}", accepted) : Results.Ok(accepted);
        }).RequirePlayer();
    }

    private static Entry ToEntry(BoardEntry e) => new(e.Rank, e.Place, e.Player, e.Name, e.Value);
}

using System.Text;
using System.Text.Json;
using Kestrune.Server.Boards;
using Kestrune.Server.Verify;

namespace Kestrune.Server.Tests;

/// <summary>
/// A checker for the API tests: a "film" here is a small JSON record of how the run ends, so a test can make runs
/// of any level and score and every kind of refusal without playing them. (The real checker, which plays the
/// game's replays in worker processes, has its own tests.) Fields: level, won, score, coins, and "verdict" —
/// diverged, other-build, invalid, crash — for the refusals.
/// </summary>
public sealed class FilmVerifier : IReplayVerifier
{
    public int Checks;

    public static string Film(int level, bool won, long score, long coins = 0, string? verdict = null, string salt = "") =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { level, won, score, coins, verdict, salt })));

    public Task<VerifyResult> VerifyAsync(byte[] replay, CancellationToken cancel)
    {
        Interlocked.Increment(ref Checks);
        JsonElement film;
        try
        {
            film = JsonDocument.Parse(replay).RootElement;
        }
        catch (JsonException)
        {
            return Task.FromResult(new VerifyResult(VerifyOutcome.Invalid, null, "not a replay", 1));
        }
        string? verdict = film.GetProperty("verdict").GetString();
        var result = verdict switch
        {
            "diverged" => new VerifyResult(VerifyOutcome.Diverged, null, "replay diverged at frame 120: ball position", 1),
            "other-build" => new VerifyResult(VerifyOutcome.OtherBuild, null, "recorded by build 0123456789ab; this is build dev", 1),
            "crash" => new VerifyResult(VerifyOutcome.Failed, null, "the replay could not be checked", 1),
            _ => new VerifyResult(VerifyOutcome.Verified, new VerifiedRun(film.GetProperty("level").GetInt32(), film.GetProperty("won").GetBoolean(),
                film.GetProperty("score").GetInt64(), film.GetProperty("coins").GetInt64(), ""), "verified", 1),
        };
        return Task.FromResult(result);
    }
}

using System.Text;
using System.Text.Json;
using Kestrune.Server.Boards;
using Kestrune.Server.Verify;

namespace Kestrune.Server.Tests;

/// <summary>
/// A checker for the API tests: a "film" here is a small JSON record of how the run ends, so a test can make runs
/// of any level and score and every kind of refusal without playing them. (The real checker, which plays the
/// game's replays in worker processes, has its own tests.) Fields: level, won, score, coins, and "verdict" —
/// diverged, other-build, invalid, crash, not-daily (a daily claim on another track) — for the refusals; "player" (the id the film is bound to) and "daily" (the
/// day of a daily run, yyyy-MM-dd) for the film's header.
/// </summary>
public sealed class FilmVerifier : IReplayVerifier, IFilmReader
{
    public int Checks;

    public static string Film(string player, int level, bool won, long score, long coins = 0, string? verdict = null, string salt = "",
        string? daily = null) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { level, won, score, coins, verdict, salt, player, daily })));

    /// <summary>Binds a stand-in film to a player, as the game binds its films before posting them.</summary>
    public static byte[]? Bind(byte[] film, string player)
    {
        var fields = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(film)!;
        fields["player"] = JsonSerializer.SerializeToElement(player);
        return JsonSerializer.SerializeToUtf8Bytes(fields);
    }

    public FilmHeader? Read(byte[] film)
    {
        Dictionary<string, JsonElement> fields;
        try
        {
            fields = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(film)!;
        }
        catch (JsonException)
        {
            return null;
        }
        string player = fields.TryGetValue("player", out var p) ? p.GetString() ?? "" : "";
        fields.Remove("player");
        DateOnly? day = fields.TryGetValue("daily", out var d) && d.GetString() is { } text ? DateOnly.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : null;
        string? notTheDaily = fields.TryGetValue("verdict", out var v) && v.ValueKind == JsonValueKind.String && v.GetString() == "not-daily"
            ? "not the daily track of " + day : null;
        return new FilmHeader(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(JsonSerializer.SerializeToUtf8Bytes(fields))), player, day,
            notTheDaily);
    }

    public Task<VerifyResult> VerifyAsync(byte[] replay, Kestrune.Game.Replays.Replay? decoded, CancellationToken cancel)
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

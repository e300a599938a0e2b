using System.Text.Json.Serialization;

namespace Kestrune.Desktop;

/// <summary>
/// What playing one film headless showed, as the replay worker answers it (one JSON line per film): <see cref="Result"/>
/// is "verified" (the run came out as recorded: <see cref="Level"/>, <see cref="Won"/>, <see cref="Score"/>,
/// <see cref="Coins"/> are the re-simulated run's), "diverged", "refused" (not a replay this build reads, or from
/// another build or machine) "too-long" (past the frame bound) or "failed" (the game never
/// started the film); <see cref="Detail"/> is one line for the player.
/// </summary>
public sealed record ReplayCheck(
    [property: JsonPropertyName("result")] string Result,
    [property: JsonPropertyName("detail")] string Detail,
    [property: JsonPropertyName("level")] int Level = 0,
    [property: JsonPropertyName("won")] bool Won = false,
    [property: JsonPropertyName("score")] long Score = 0,
    [property: JsonPropertyName("coins")] long Coins = 0,
    [property: JsonPropertyName("frames")] long Frames = 0)
{
    public const string Verified = "verified", Diverged = "diverged", Refused = "refused", TooLong = "too-long", Failed = "failed";
}

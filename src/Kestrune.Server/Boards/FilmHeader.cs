namespace Kestrune.Server.Boards;

/// <summary>
/// What the server reads from a film before it is played: the run's identity (the hash of the film with its poster
/// left out, so a copy re-labelled with another player's id is still the same run), the player it names, and the
/// day of the daily track it played, if it did, and why it did not play that day's track as every player met it.
/// </summary>
public sealed record FilmHeader(string RunKey, string PlayerId, DateOnly? DailyDay, string? NotTheDaily = null);

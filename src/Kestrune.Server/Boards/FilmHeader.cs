namespace Kestrune.Server.Boards;

/// <summary>
/// What the server reads from a film before it is played: the run's identity (the hash of the film with its poster
/// left out, so a copy re-labelled with another player's id is still the same run), the player it names, and the
/// day of the daily track it played, if it did, and why it did not play that day's track as every player met it.
/// <see cref="Film"/> is the film as decoded for this (null from a reader of another format): the checker takes it
/// from here rather than decoding the same bytes a second time for every score.
/// </summary>
public sealed record FilmHeader(string RunKey, string PlayerId, DateOnly? DailyDay, string? NotTheDaily = null,
    Kestrune.Game.Replays.Replay? Film = null);

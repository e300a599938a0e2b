namespace Kestrune.Game.Platform;

/// <summary>
/// The film of a finished run (its replay file) with how it ended, for a service that checks scores by playing the
/// run again instead of taking a number on trust. <paramref name="DailyDay"/> is the day of the daily track it
/// played, if it did: such a run belongs on the daily board, not the level's.
/// </summary>
public sealed record RunFilm(int Level, bool Won, long Score, bool Assisted, byte[] File, DateOnly? DailyDay = null);

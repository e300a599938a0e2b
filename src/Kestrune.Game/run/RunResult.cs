namespace Kestrune.Game.Run;

/// <summary>One run as the statistics add it: its level (or daily day), how it ended, its score, the distance the
/// ball rolled, its length in game seconds and the side switches tapped.</summary>
public readonly record struct RunResult(int Level, DateOnly? Daily, RunOutcome Outcome, int Score, double Distance, double Seconds, long Taps);

namespace Kestrune.Game.Run;

/// <summary>How a run ended, as the statistics count it.</summary>
public enum RunOutcome
{
    Won,
    LostObstacle,
    LostFall,

    /// <summary>Left before its end (the level select, the front screen, the program closed).</summary>
    Quit,
}

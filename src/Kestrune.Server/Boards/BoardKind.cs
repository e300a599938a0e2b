namespace Kestrune.Server.Boards;

/// <summary>How a board's value for a player comes out of their verified runs.</summary>
public enum BoardKind
{
    /// <summary>The highest level won (one run decides).</summary>
    BestLevel,
    /// <summary>Stars: each level's first three wins give one each.</summary>
    Stars,
    /// <summary>Every coin picked up in every run, added up.</summary>
    Coins,
    /// <summary>The best score of a daily-track run on the board's day (one run decides).</summary>
    DailyScore,
}

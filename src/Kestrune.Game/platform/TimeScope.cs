namespace Kestrune.Game.Platform;

/// <summary>Which period's scores a leaderboard query lists.</summary>
public enum TimeScope
{
    Today,
    Week,
    AllTime,
}

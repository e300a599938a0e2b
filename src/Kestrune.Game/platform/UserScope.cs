namespace Kestrune.Game.Platform;

/// <summary>Whose scores a leaderboard query lists.</summary>
public enum UserScope
{
    Global,
    FriendsOnly,
}

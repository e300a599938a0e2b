namespace Kestrune.Game;

/// <summary>Whose scores a leaderboard query lists.</summary>
public enum UserScope
{
    Global,
    FriendsOnly,
}

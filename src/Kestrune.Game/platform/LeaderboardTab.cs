namespace Kestrune.Game.Platform;

/// <summary>One board of the leaderboards screen: its name, its title and what it counts, and its rows, read when the tab
/// opens (the top ones and the player's own, null without a score).</summary>
public sealed record LeaderboardTab(string Name, string Title, string Description, Func<(IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? Own)> Read);

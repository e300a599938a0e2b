namespace Kestrune.Game.Platform;

/// <summary>An achievement of the achievements screen; <see cref="Unlocked"/> is null while it is locked.</summary>
public sealed record AchievementRow(string Name, string Title, string Description, DateTime? Unlocked);

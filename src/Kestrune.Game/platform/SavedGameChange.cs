namespace Kestrune.Game.Platform;

/// <summary>Descriptive data to change with a commit; a null member keeps what the saved game holds.</summary>
public sealed record SavedGameChange(string? Description = null, TimeSpan? PlayedTime = null)
{
    /// <summary>Changes nothing but the bytes.</summary>
    public static SavedGameChange None { get; } = new();
}

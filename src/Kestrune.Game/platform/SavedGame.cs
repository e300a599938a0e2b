namespace Kestrune.Game.Platform;

/// <summary>What an open saved game is: its name, when it was last saved, how long it has been played, its
/// description. Handed out by <see cref="ISavedGameClient.Open"/> and passed back to read, commit or delete it.</summary>
public sealed record SavedGame(string Name, DateTime LastSaved, TimeSpan PlayedTime, string Description)
{
    /// <summary>False for a saved game that has never been written (opening creates it empty).</summary>
    public bool Exists { get; init; }

    /// <summary>The provider's handle of this open copy; a commit or delete through a stale handle is refused.</summary>
    public long Handle { get; init; }
}

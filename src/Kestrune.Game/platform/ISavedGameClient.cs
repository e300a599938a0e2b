namespace Kestrune.Game.Platform;

/// <summary>
/// The SDK's saved games: a named block of bytes with its save time and play time. Open it (resolving a conflict
/// between copies by <see cref="ConflictPolicy"/>), then read it, commit new bytes or delete it. Each handler is
/// called once, on the main thread, with <see cref="SavedGameStatus.Success"/> or a failure kind.
/// </summary>
public interface ISavedGameClient
{
    void Open(string name, SavedGameSource source, ConflictPolicy policy, Action<SavedGameStatus, SavedGame?> done);
    void Read(SavedGame game, Action<SavedGameStatus, byte[]?> done);
    void Commit(SavedGame game, SavedGameChange change, byte[] data, Action<SavedGameStatus, SavedGame?> done);
    void Delete(SavedGame game);
}

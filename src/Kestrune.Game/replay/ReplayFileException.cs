namespace Kestrune.Game;

/// <summary>A replay file that will not be played: not a replay, another format version or build, damaged,
/// truncated or too large. The message is one line for the player and names nothing from inside the file.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

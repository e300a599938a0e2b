using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;
namespace Kestrune.Game.Replays;

/// <summary>A replay file that will not be played: not a replay, another format version or build, damaged,
/// truncated or too large. The message is one line for the player and names nothing from inside the file.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

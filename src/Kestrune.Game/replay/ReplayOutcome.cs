using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;
namespace Kestrune.Game.Replays;

/// <summary>How a recorded run ended. The numbers are part of the file format.</summary>
public enum ReplayOutcome : byte
{
    Won = 1,
    Lost = 2,

    /// <summary>Left for the menu (or the program closed) before the run was won or lost.</summary>
    Quit = 3,
}

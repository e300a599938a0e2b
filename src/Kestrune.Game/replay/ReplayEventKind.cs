using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;
namespace Kestrune.Game.Replays;

/// <summary>What happened at a recorded frame of a run. The numbers are part of the file format.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>The tap that started the run (the front screen's tap on open space).</summary>
    Start = 1,

    /// <summary>A tap that sent the ball to the other side.</summary>
    Switch = 2,

    /// <summary>The pause panel opened (game time stopped until <see cref="Resume"/>).</summary>
    Pause = 3,
    Resume = 4,

    /// <summary>The window lost focus (the app paused) and got it back.</summary>
    FocusLost = 5,
    FocusGained = 6,
}

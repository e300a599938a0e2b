using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;
namespace Kestrune.Game.Replays;

/// <summary>One input event of a recorded run: the recorded frame it took effect in (0 is the frame the track was
/// built in) and what it was.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind);

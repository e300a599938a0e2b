using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>Where the ball was <see cref="Time"/> seconds of game time after its run started (the ghost's path).</summary>
public readonly record struct GhostSample(float Time, Vector3 Position);

using System.Numerics;

namespace Kestrune.Game;

/// <summary>Where the ball was <see cref="Time"/> seconds of game time after its run started (the ghost's path).</summary>
public readonly record struct GhostSample(float Time, Vector3 Position);

using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>The ball-skin shop panel. Until the skin table and its panel arrive the ball keeps its own look.</summary>
public sealed class Shop : Behaviour
{
    /// <summary>UTC time of the last free-coins reward, in ticks; 0 at process start, not persisted.</summary>
    public static long tick;

    public static Shop? instance;

    protected override void OnWake() => instance = this;

    /// <summary>Selects and mounts the player's skin on the ball.</summary>
    public void Init()
    {
    }
}

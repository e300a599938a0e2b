using Kestrune.Engine;

namespace Kestrune.Game.Run;

/// <summary>
/// Practice: a level played as it is (its layout rules, its pace, the length of the player's next attempt at it)
/// with a checkpoint at the start of every tile, so a loss puts the ball back on the last tile reached instead of
/// ending the run (<see cref="PracticeRun"/>). Nothing of it is kept: progress, stars, coins, records, statistics,
/// films, leaderboards and achievements stay as they were, and so does the current level (the practised one is
/// held here, not in the store). It lasts across the reloads of scene "Game" until the player leaves it.
/// </summary>
public static class Practice
{
    private static readonly WorldLocal<int?> LevelValue = new(null);
    private static readonly WorldLocal<(uint, uint, uint, uint)?> LayoutValue = new(null);
    private static readonly WorldLocal<(uint, uint, uint, uint)?> LastBuildValue = new(null);

    /// <summary>The level being practised, or null in normal play.</summary>
    public static int? Level { get => LevelValue.Value; private set => LevelValue.Value = value; }

    public static bool IsActive => Level is not null;

    /// <summary>The generator's state when the last track was built: practice from the loss panel starts from it, so
    /// the player practises the very track just lost.</summary>
    public static (uint, uint, uint, uint)? LastBuild => LastBuildValue.Value;

    /// <summary>Practice of <paramref name="level"/> from the next build of the track on; on the track of
    /// <paramref name="layout"/> (a generator state noted at a build) when given, else on a freshly drawn one.</summary>
    public static void Begin(int level, (uint, uint, uint, uint)? layout = null)
    {
        Level = Math.Max(1, level);
        LayoutValue.Value = layout;
        GameOptions.GuidesForPractice = true; // practice shows the timing guides whatever the option says
    }

    /// <summary>Back to normal play.</summary>
    public static void End()
    {
        Level = null;
        LayoutValue.Value = null;
        GameOptions.GuidesForPractice = false;
    }

    /// <summary>The track is about to draw its first value: notes where the draws stand, and in practice goes back
    /// to the layout asked for (every build of this practice then lays out the same track).</summary>
    public static void TrackBuilding()
    {
        if (IsActive && LayoutValue.Value is { } layout) Rng.State = layout;
        else if (IsActive) LayoutValue.Value = Rng.State;
        LastBuildValue.Value = Rng.State;
    }
}

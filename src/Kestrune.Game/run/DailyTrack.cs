using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Game.Run;

/// <summary>
/// The daily track: one track a UTC day, built from the date alone, the same on every machine running this build.
/// It is played at the pace and with the layout rules of level <see cref="PaceLevel"/> as a first attempt (clear
/// count 0, no easing after losses), so every player of the day meets the same track at the same speed. Its runs
/// leave the level progress alone; coins picked up count as in any run.
/// <para>The day is the UTC date, never the player's calendar, and it never goes back: a clock set back keeps the
/// latest day the game has seen (<see cref="PlayerStatistics.DailyLatestDay"/>), so yesterday's track does not
/// open again as today's.</para>
/// </summary>
public static class DailyTrack
{
    /// <summary>The level whose pace and layout rules the daily track keeps (a middle level: quick enough to be a
    /// test, slow enough that most players clear it in a few tries).</summary>
    public const int PaceLevel = 20;

    /// <summary>How a day is written wherever it is kept or shown ("2026-12-25").</summary>
    public const string DayFormat = "yyyy-MM-dd";

    private static readonly WorldLocal<DateOnly?> ActiveValue = new(null);

    /// <summary>The day whose track the scene "Game" plays, or null for the player's levels.</summary>
    public static DateOnly? Active { get => ActiveValue.Value; set => ActiveValue.Value = value; }

    public static bool IsActive => Active is not null;

    /// <summary>The level whose pace and track rules the scene plays: the practised one in practice.</summary>
    public static int PlayLevel => IsActive ? PaceLevel : Practice.Level ?? UserData.currentLevel;

    /// <summary>The clear count that sets the track's length: the daily track is always a first attempt.</summary>
    public static int ClearCountFor(int level) => IsActive ? 0 : Store.GetInt(UserData.ClearCountKey(level), 0);

    /// <summary>The easing after repeated losses: none on the daily track, whose pace is the same for everyone.</summary>
    public static float LowSpeed => IsActive ? 1f : UserData.lowSpeed;

    /// <summary>The UTC date of a moment.</summary>
    public static DateOnly DayOf(DateTime utc) => DateOnly.FromDateTime(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc);

    /// <summary>The day the daily track is for now: the UTC date, or the latest day seen when the clock reads earlier.</summary>
    public static DateOnly Today(DateOnly latestSeen) => DayOf(Time.UtcNow) is var d && d > latestSeen ? d : latestSeen;

    /// <summary>The generator's seed for a day: the date alone decides it.</summary>
    public static ulong SeedFor(DateOnly day) => 0xDA11_7C4A_0000_0000UL ^ (ulong)(uint)day.DayNumber;

    /// <summary>Why a film that says it played a day's daily track did not play that day's track as every player met
    /// it (a first attempt at level <see cref="PaceLevel"/>'s pace, no easing, drawn from the day's seed), or null.
    /// Films of other runs are not the daily's business: null.</summary>
    public static string? FilmRefusal(Replays.Replay film)
    {
        if (film.DailyDay is not { } day) return null;
        bool dayTrack = film.Level == PaceLevel && film.ClearCount == 0 && film.BuildLevel == PaceLevel && film.BuildClearCount == 0
                        && film.LowSpeed == 1f && film.Rebuilds.Count == 0 && film.BuildRng == Rng.StateFor(SeedFor(day));
        return dayTrack ? null : $"not the daily track of {Label(day)}";
    }

    /// <summary>"2026-12-25".</summary>
    public static string Label(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>Seeds the shared generator for the day's track, just before the track draws its first value.</summary>
    public static void SeedTrack()
    {
        if (Active is { } day) Rng.Seed(SeedFor(day));
    }
}

namespace Kestrune.Game.Platform;

/// <summary>
/// Identifiers of the game's achievements and leaderboards in the game-services console. They are configuration:
/// the desktop reads them from the provider's settings file and hands them over with <see cref="Configure"/> before
/// the first scene loads. Until then each identifier reads as its own name, which no console issues, so a report
/// made without settings is refused rather than credited to the wrong entry.
/// </summary>
public static class GameServiceIds
{
    public static string achievement_stage_5 => Get(nameof(achievement_stage_5));
    public static string achievement_stage_10 => Get(nameof(achievement_stage_10));
    public static string achievement_stage_15 => Get(nameof(achievement_stage_15));
    public static string achievement_stage_20 => Get(nameof(achievement_stage_20));
    public static string achievement_stage_25 => Get(nameof(achievement_stage_25));
    public static string achievement_stage_30 => Get(nameof(achievement_stage_30));
    public static string achievement_stage_35 => Get(nameof(achievement_stage_35));
    public static string achievement_stage_40 => Get(nameof(achievement_stage_40));
    public static string achievement_stage_45 => Get(nameof(achievement_stage_45));
    public static string achievement_stage_50 => Get(nameof(achievement_stage_50));
    public static string achievement_get_star_x_10 => Get(nameof(achievement_get_star_x_10));
    public static string achievement_get_star_x_20 => Get(nameof(achievement_get_star_x_20));
    public static string achievement_get_star_x_30 => Get(nameof(achievement_get_star_x_30));
    public static string achievement_get_star_x_40 => Get(nameof(achievement_get_star_x_40));
    public static string achievement_get_star_x_50 => Get(nameof(achievement_get_star_x_50));
    public static string achievement_ball_collection_x_3 => Get(nameof(achievement_ball_collection_x_3));
    public static string achievement_ball_collection_x_5 => Get(nameof(achievement_ball_collection_x_5));
    public static string achievement_ball_collection_x_10 => Get(nameof(achievement_ball_collection_x_10));
    public static string achievement_ball_collection_x_15 => Get(nameof(achievement_ball_collection_x_15));
    public static string achievement_ball_collection_x_20 => Get(nameof(achievement_ball_collection_x_20));
    public static string leaderboard_best_stage => Get(nameof(leaderboard_best_stage));
    public static string leaderboard_get_star => Get(nameof(leaderboard_get_star));
    public static string leaderboard_get_coin => Get(nameof(leaderboard_get_coin));

    /// <summary>The 23 names, achievements first (stage, star, collection), then the three leaderboards.</summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        nameof(achievement_stage_5),
        nameof(achievement_stage_10),
        nameof(achievement_stage_15),
        nameof(achievement_stage_20),
        nameof(achievement_stage_25),
        nameof(achievement_stage_30),
        nameof(achievement_stage_35),
        nameof(achievement_stage_40),
        nameof(achievement_stage_45),
        nameof(achievement_stage_50),
        nameof(achievement_get_star_x_10),
        nameof(achievement_get_star_x_20),
        nameof(achievement_get_star_x_30),
        nameof(achievement_get_star_x_40),
        nameof(achievement_get_star_x_50),
        nameof(achievement_ball_collection_x_3),
        nameof(achievement_ball_collection_x_5),
        nameof(achievement_ball_collection_x_10),
        nameof(achievement_ball_collection_x_15),
        nameof(achievement_ball_collection_x_20),
        nameof(leaderboard_best_stage),
        nameof(leaderboard_get_star),
        nameof(leaderboard_get_coin),
    };

    private static readonly Dictionary<string, string> Ids = new(StringComparer.Ordinal);
    private static (int Level, string Id)[]? _stage;
    private static (int Stars, string Id)[]? _star;

    private static string Get(string name) => Ids.TryGetValue(name, out var id) ? id : name;

    public static bool IsAchievement(string name) => name.StartsWith("achievement_", StringComparison.Ordinal);

    /// <summary>Takes the identifier of every name from <paramref name="idOf"/>; a name it has no value for keeps reading as
    /// its own name. Null forgets every identifier.</summary>
    public static void Configure(Func<string, string?>? idOf)
    {
        Ids.Clear();
        _stage = null;
        _star = null;
        if (idOf is null) return;
        foreach (var name in Names)
            if (idOf(name) is { Length: > 0 } id) Ids[name] = id;
    }

    /// <summary>Stage achievements by the level number they stand for (5, 10, … 50).</summary>
    public static (int Level, string Id)[] StageAchievements => _stage ??= new[]
    {
        (5, achievement_stage_5), (10, achievement_stage_10), (15, achievement_stage_15), (20, achievement_stage_20),
        (25, achievement_stage_25), (30, achievement_stage_30), (35, achievement_stage_35), (40, achievement_stage_40),
        (45, achievement_stage_45), (50, achievement_stage_50),
    };

    /// <summary>Star achievements by the star balance they stand for (10, 20, … 50).</summary>
    public static (int Stars, string Id)[] StarAchievements => _star ??= new[]
    {
        (10, achievement_get_star_x_10), (20, achievement_get_star_x_20), (30, achievement_get_star_x_30),
        (40, achievement_get_star_x_40), (50, achievement_get_star_x_50),
    };
}

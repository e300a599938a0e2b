/*
 * Holds the game-services ids as compile-time constants and pairs two of the achievement families
 * with the number that earns them. The stage and star tables are built once, from the constants,
 * when the class is initialised, so an id is written in one place and a threshold in another.
 * Nothing here submits or unlocks anything; the class only supplies data.
 */
namespace Kestrune.Game;

/// <summary>Identifiers of the game's achievements and leaderboards in the game-services console.
/// The values are this game's configuration; the local game services accept them as they are.</summary>
public static class GameServiceIds
{
    /// <summary>
    /// The number in a name is not read by code: level 15 leads to achievement_stage_15 only
    /// through its pair in StageAchievements. A new stage therefore needs both a constant and a
    /// pair.
    /// </summary>
    public const string achievement_stage_5 = "CgkI0r7b9ZIYEAIQAQ";
    public const string achievement_stage_10 = "CgkI0r7b9ZIYEAIQAg";
    public const string achievement_stage_15 = "CgkI0r7b9ZIYEAIQAw";
    public const string achievement_stage_20 = "CgkI0r7b9ZIYEAIQBA";
    public const string achievement_stage_25 = "CgkI0r7b9ZIYEAIQBQ";
    public const string achievement_stage_30 = "CgkI0r7b9ZIYEAIQBg";
    public const string achievement_stage_35 = "CgkI0r7b9ZIYEAIQBw";
    public const string achievement_stage_40 = "CgkI0r7b9ZIYEAIQCA";
    public const string achievement_stage_45 = "CgkI0r7b9ZIYEAIQCQ";
    public const string achievement_stage_50 = "CgkI0r7b9ZIYEAIQCg";
    /// <summary>
    /// These five reach their star counts through StarAchievements, in steps of 10, so a changed
    /// threshold must be changed in the pair as well as in the name.
    /// </summary>
    public const string achievement_get_star_x_10 = "CgkI0r7b9ZIYEAIQCw";
    public const string achievement_get_star_x_20 = "CgkI0r7b9ZIYEAIQDA";
    public const string achievement_get_star_x_30 = "CgkI0r7b9ZIYEAIQDQ";
    public const string achievement_get_star_x_40 = "CgkI0r7b9ZIYEAIQDg";
    public const string achievement_get_star_x_50 = "CgkI0r7b9ZIYEAIQDw";
    /// <summary>
    /// Unlike the stage and star families, these have no table here; the counts 3, 5, 10, 15 and 20
    /// appear only in the names.
    /// </summary>
    public const string achievement_ball_collection_x_3 = "CgkI0r7b9ZIYEAIQEA";
    public const string achievement_ball_collection_x_5 = "CgkI0r7b9ZIYEAIQEQ";
    public const string achievement_ball_collection_x_10 = "CgkI0r7b9ZIYEAIQEg";
    public const string achievement_ball_collection_x_15 = "CgkI0r7b9ZIYEAIQEw";
    public const string achievement_ball_collection_x_20 = "CgkI0r7b9ZIYEAIQFA";
    /// <summary>
    /// Leaderboard ids carry no threshold, so they are paired with no number.
    /// </summary>
    public const string leaderboard_best_stage = "CgkI0r7b9ZIYEAIQFQ";
    public const string leaderboard_get_star = "CgkI0r7b9ZIYEAIQFg";
    public const string leaderboard_get_coin = "CgkI0r7b9ZIYEAIQFw";

    /// <summary>Stage achievements by the level number they stand for (5, 10, … 50).</summary>
    public static readonly (int Level, string Id)[] StageAchievements =
    {
        (5, achievement_stage_5), (10, achievement_stage_10), (15, achievement_stage_15), (20, achievement_stage_20),
        (25, achievement_stage_25), (30, achievement_stage_30), (35, achievement_stage_35), (40, achievement_stage_40),
        (45, achievement_stage_45), (50, achievement_stage_50),
    };

    /// <summary>Star achievements by the star balance they stand for (10, 20, … 50).</summary>
    public static readonly (int Stars, string Id)[] StarAchievements =
    {
        (10, achievement_get_star_x_10), (20, achievement_get_star_x_20), (30, achievement_get_star_x_30),
        (40, achievement_get_star_x_40), (50, achievement_get_star_x_50),
    };
}

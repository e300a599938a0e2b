/*
 * Turns an identifier's name into display text by exact match first, then by prefix, with the goal
 * number cut from the name's end; the two filtered lists supply the names that the screens loop
 * over.
 */
using System.Globalization;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>What the standard screens and toasts call each achievement and leaderboard, from its name in
/// <see cref="GameServiceIds"/> (the number in the name is the goal).</summary>
public static class ServiceCatalog
{
    /// <summary>
    /// A name that no arm matches comes back unchanged, so a toast or tab still has a title.
    /// </summary>
    public static string Title(string name) => name switch
    {
        "leaderboard_best_stage" => "Best stage",
        "leaderboard_get_star" => "Stars",
        "leaderboard_get_coin" => "Coins",
        _ when name.StartsWith("achievement_stage_", StringComparison.Ordinal) => "Stage " + Goal(name),
        _ when name.StartsWith("achievement_get_star_x_", StringComparison.Ordinal) => Goal(name) + " stars",
        _ when name.StartsWith("achievement_ball_collection_x_", StringComparison.Ordinal) => Goal(name) + " balls",
        _ => name,
    };

    public static string Description(string name) => name switch
    {
        "leaderboard_best_stage" => "the last level cleared",
        "leaderboard_get_star" => "stars held",
        "leaderboard_get_coin" => "coins gained",
        _ when name.StartsWith("achievement_stage_", StringComparison.Ordinal) => "Clear level " + Goal(name),
        _ when name.StartsWith("achievement_get_star_x_", StringComparison.Ordinal) => "Hold " + Goal(name) + " stars",
        _ when name.StartsWith("achievement_ball_collection_x_", StringComparison.Ordinal) => "Own " + Goal(name) + " ball skins",
        _ => "",
    };

    public static IEnumerable<string> Achievements => GameServiceIds.Names.Where(GameServiceIds.IsAchievement);
    /// <summary>
    /// The complement of the achievement test, so each name lands in exactly one of the two lists,
    /// in the order of the names.
    /// </summary>
    public static IEnumerable<string> Leaderboards => GameServiceIds.Names.Where(n => !GameServiceIds.IsAchievement(n));

    /// <summary>
    /// Parsing and reformatting drops leading zeros: "achievement_stage_005" gives "5". A suffix
    /// that is not an int throws, so a name with a matching prefix must end in "_" and a number.
    /// </summary>
    private static string Goal(string name) =>
        int.Parse(name[(name.LastIndexOf('_') + 1)..], CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
}

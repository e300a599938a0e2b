using System.Text.Json.Serialization;
using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// The console configuration of the local game services: the identifier of each of the game's 20 achievements and
/// 3 leaderboards, kept in <c>gameservices.json</c> in the data folder (<c>{"ids": {"achievement_stage_5": "…", …}}</c>).
/// Read and written through <see cref="SettingsFile"/>: a first start writes the defaults, a file that is not JSON
/// of this shape is kept aside and replaced by the defaults, and an entry that is missing or not an 18-character
/// identifier falls back to its default alone, with one line naming it.
/// </summary>
public sealed class GameServicesSettings : ISelfRepairing<GameServicesSettings>
{
    public const string FileName = "gameservices.json";
    public const int IdLength = 18;

    /// <summary>Identifiers by <see cref="GameServiceIds"/> name, as the file holds them.</summary>
    [JsonPropertyName("ids")]
    public Dictionary<string, string?> IdsByName { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The identifier of a <see cref="GameServiceIds"/> name.</summary>
    public string IdOf(string name) => IdsByName[name]!;

    [JsonIgnore]
    public IReadOnlyDictionary<string, string> Ids =>
        GameServiceIds.Names.ToDictionary(n => n, n => IdsByName[n]!, StringComparer.Ordinal);

    /// <summary>The default identifier of each name: "KSA" for achievements, "KSL" for leaderboards, then the
    /// name's place in its kind, zero-padded to 18 characters.</summary>
    public static GameServicesSettings Defaults()
    {
        var settings = new GameServicesSettings();
        int achievement = 0, board = 0;
        foreach (var name in GameServiceIds.Names)
        {
            bool isAchievement = GameServiceIds.IsAchievement(name);
            int n = isAchievement ? ++achievement : ++board;
            settings.IdsByName[name] = (isAchievement ? "KSA" : "KSL") + n.ToString("D15", System.Globalization.CultureInfo.InvariantCulture);
        }
        return settings;
    }

    /// <summary>An identifier as a console issues them: 18 letters, digits, '-' or '_'.</summary>
    public static bool IsValidId(string? id) =>
        id is { Length: IdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static GameServicesSettings Load(string path) => SettingsFile.Load(path, Defaults);

    public IReadOnlyList<string> Repair(GameServicesSettings defaults)
    {
        var repaired = new List<string>();
        var ids = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var name in GameServiceIds.Names)
        {
            string? id = IdsByName.GetValueOrDefault(name);
            if (IsValidId(id)) { ids[name] = id; continue; }
            ids[name] = defaults.IdsByName[name];
            repaired.Add($"\"{name}\" is {(id is null ? "missing" : "not an 18-character id")}; its default serves");
        }
        IdsByName = ids;
        return repaired;
    }
}

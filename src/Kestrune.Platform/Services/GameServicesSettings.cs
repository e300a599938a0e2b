using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrune.Engine;
using Kestrune.Game;

namespace Kestrune.Platform;

/// <summary>
/// The console configuration of the local game services: the identifier of each of the game's 20 achievements and
/// 3 leaderboards, kept in <c>gameservices.json</c> in the data folder (<c>{"ids": {"achievement_stage_5": "…", …}}</c>).
/// A first start writes the defaults. A file that cannot be read or parsed is left exactly as it was, with one line
/// in the log, and the defaults serve; an entry that is missing or not an 18-character identifier falls back to
/// its default alone.
/// </summary>
public sealed class GameServicesSettings
{
    public const string FileName = "gameservices.json";
    public const int IdLength = 18;

    private readonly Dictionary<string, string> _ids;

    private GameServicesSettings(Dictionary<string, string> ids) => _ids = ids;

    /// <summary>The identifier of a <see cref="GameServiceIds"/> name.</summary>
    public string IdOf(string name) => _ids[name];

    public IReadOnlyDictionary<string, string> Ids => _ids;

    /// <summary>The default identifier of each name: "KSA" for achievements, "KSL" for leaderboards, then the
    /// name's place in its kind, zero-padded to 18 characters.</summary>
    public static GameServicesSettings Defaults()
    {
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        int achievement = 0, board = 0;
        foreach (var name in GameServiceIds.Names)
        {
            bool isAchievement = GameServiceIds.IsAchievement(name);
            int n = isAchievement ? ++achievement : ++board;
            ids[name] = (isAchievement ? "KSA" : "KSL") + n.ToString("D15", System.Globalization.CultureInfo.InvariantCulture);
        }
        return new GameServicesSettings(ids);
    }

    /// <summary>An identifier as a console issues them: 18 letters, digits, '-' or '_'.</summary>
    public static bool IsValidId(string? id) =>
        id is { Length: IdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static GameServicesSettings Load(string path)
    {
        var settings = Defaults();
        if (!File.Exists(path))
        {
            settings.TryWrite(path);
            return settings;
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Info($"game services: cannot use {path} ({e.Message}); the default ids serve and the file is left as it was");
            return settings;
        }
        if (root?["ids"] is not JsonObject ids)
        {
            Log.Info($"game services: {path} has no \"ids\" object; the default ids serve and the file is left as it was");
            return settings;
        }
        foreach (var name in GameServiceIds.Names)
        {
            string? id = ids[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            if (IsValidId(id)) settings._ids[name] = id!;
            else Log.Info($"game services: {path}: \"{name}\" is {(id is null ? "missing" : "not an 18-character id")}; its default serves");
        }
        return settings;
    }

    private void TryWrite(string path)
    {
        var ids = new JsonObject();
        foreach (var name in GameServiceIds.Names) ids[name] = _ids[name];
        var text = new JsonObject { ["ids"] = ids }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, text + "\n");
            File.Move(tmp, path, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"game services: cannot write {path} ({e.Message}); the default ids serve");
        }
    }
}

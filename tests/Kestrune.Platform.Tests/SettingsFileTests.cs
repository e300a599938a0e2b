using System.Text.Json.Nodes;
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Platform;

namespace Kestrune.Platform.Tests;

/// <summary>
/// Every settings file of the data folder against what a hand edit or an unlucky disk leaves. JSON that parses but does not fit: a null document, null for
/// a field, a value of the wrong kind. Each such file is either repaired (the bad field back to its default, one
/// line naming it, the file saved as repaired) or kept aside like a damaged file (one line, a notice, the defaults
/// written); the load never throws and what it returns can be used.
/// </summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-shape-").FullName;
    private readonly List<string> _lines = new();

    public SettingsFileTests()
    {
        Log.EchoToStandardError = false;
        Log.LineWritten += Collect;
        DamagedFiles.Clear();
    }

    private void Collect(LogLevel level, string line) => _lines.Add(line);

    public void Dispose()
    {
        Log.LineWritten -= Collect;
        DamagedFiles.Clear();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Each settings file the game reads: how the game loads it, and what is wrong with what it got
    /// (empty when every value can be used).</summary>
    public static readonly IReadOnlyDictionary<string, Func<string, IEnumerable<string>>> Files =
        new Dictionary<string, Func<string, IEnumerable<string>>>
        {
            [AdsSettings.FileName] = dir =>
            {
                var s = AdsSettings.Load(dir);
                _ = s.ToConfig();
                return s.Problems();
            },
            [AnalyticsSettings.FileName] = dir =>
            {
                _ = AnalyticsSettings.Load(dir).Collect;
                return Array.Empty<string>();
            },
            [LinksSettings.FileName] = dir =>
            {
                var c = LinksSettings.Load(dir).ToConfig();
                return new[] { ("store_address", c.StoreAddress), ("social_page", c.SocialPage), ("web_site", c.WebSite) }
                    .Where(f => !Uri.TryCreate(f.Item2, UriKind.Absolute, out _)).Select(f => f.Item1 + " is not an address");
            },
            [PlayerOptions.FileName] = dir =>
            {
                var o = new PlayerOptions(dir);
                var problems = new List<string>();
                if (!PlayerOptionsData.IsValidPreset(o.QualityPreset)) problems.Add("quality_preset");
                if (!PlayerOptionsData.IsValidVolume(o.MasterVolume)) problems.Add("master_volume");
                return problems;
            },
            [GameServicesSettings.FileName] = dir =>
            {
                var s = GameServicesSettings.Load(Path.Combine(dir, GameServicesSettings.FileName));
                return GameServiceIds.Names.Where(n => !GameServicesSettings.IsValidId(s.Ids[n]));
            },
        };

    /// <summary>Values of every kind JSON has; a field gets each one that is not its own kind.</summary>
    private static readonly (string Kind, JsonNode? Value)[] Kinds =
    {
        ("null", null), ("true", JsonValue.Create(true)), ("number", JsonValue.Create(7)),
        ("text", JsonValue.Create("text")), ("list", new JsonArray()), ("object", new JsonObject()),
    };

    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var file in Files.Keys)
        {
            foreach (var (kind, value) in Kinds.Where(k => k.Kind != "object"))
                data.Add(file, kind + " document", value?.ToJsonString() ?? "null");
            var written = DefaultsOf(file);
            foreach (var (field, own) in written)
            {
                foreach (var (kind, value) in Kinds.Where(k => k.Kind != KindOf(own)))
                    data.Add(file, $"{field}: {kind}", With(written, field, null, value));
                // A field that holds an object: its first entry too, null and of the wrong kind.
                if (own is JsonObject { Count: > 0 } inner)
                {
                    var (entry, entryValue) = inner.First();
                    foreach (var (kind, value) in Kinds.Where(k => k.Kind is "null" or "list" or "number" or "text" && k.Kind != KindOf(entryValue)).Take(3))
                        data.Add(file, $"{field}.{entry}: {kind}", With(written, field, entry, value));
                }
            }
        }
        return data;
    }

    /// <summary>The file the game writes on a first start, as JSON.</summary>
    private static JsonObject DefaultsOf(string file)
    {
        var dir = Directory.CreateTempSubdirectory("kestrune-shape-defaults-").FullName;
        try
        {
            _ = Files[file](dir).ToList();
            return (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(dir, file)))!;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string KindOf(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "list",
        JsonObject => "object",
        _ => node.GetValueKind() switch
        {
            System.Text.Json.JsonValueKind.String => "text",
            System.Text.Json.JsonValueKind.Number => "number",
            _ => "true",
        },
    };

    private static string With(JsonObject written, string field, string? entry, JsonNode? value)
    {
        var copy = (JsonObject)written.DeepClone();
        if (entry is null) copy[field] = value?.DeepClone();
        else copy[field]![entry] = value?.DeepClone();
        return copy.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Json_that_does_not_fit_is_repaired_or_kept_aside_with_one_line_and_the_game_goes_on(string file, string damage, string text)
    {
        string path = Path.Combine(_dir, file);
        File.WriteAllText(path, text);

        var problems = Files[file](_dir).ToList();

        Assert.True(problems.Count == 0, $"{file} with {damage}: {string.Join("; ", problems)}");
        var line = Assert.Single(_lines);
        Assert.StartsWith(file + ":", line);
        var kept = Directory.GetFiles(_dir, file + ".damaged-*");
        if (kept.Length > 0)
        {
            // Kept aside: byte for byte, the player told once.
            Assert.Equal(text, File.ReadAllText(Assert.Single(kept)));
            Assert.Contains(Path.GetFileName(kept[0]), Assert.Single(DamagedFiles.Notices));
        }
        else
        {
            // Repaired: the line names the field, and the file was saved as repaired.
            Assert.Contains(damage.Split(':')[0].Split('.')[^1], line);
            Assert.Empty(DamagedFiles.Notices);
        }
        _lines.Clear();
        Assert.Empty(Files[file](_dir));
        Assert.Empty(_lines);
    }

    public static TheoryData<string> FileNames() => new(Files.Keys);

    [Theory]
    [MemberData(nameof(FileNames))]
    public void A_folder_in_place_of_the_file_leaves_the_defaults_serving_with_one_line_and_no_temporary_file(string file)
    {
        Directory.CreateDirectory(Path.Combine(_dir, file));

        Assert.Empty(Files[file](_dir));

        Assert.StartsWith(file + ":", Assert.Single(_lines));
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }
}

/*
 * Checks the JSON of the settings records in both directions: one theory saves a record through
 * the program and compares the bytes with a reflection-based serialization, the other writes the
 * reflection-based text and loads it through the program. Both take their rows from Records, build
 * the record with Record and look up its file name in Files, so a new record needs an entry in all
 * three. Two facts stand beside them, for the account file and for a type the settings code
 * refuses. xUnit builds a new instance for each case, so each works in its own temporary folder.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Kestrune.Engine;

namespace Kestrune.Platform.Tests;

/// <summary>
/// The settings files keep the format players' data folders hold: the compiled JSON writers write every record byte
/// for byte as the reflection-based serializer wrote it (same names, order, numbers and indentation), and read back
/// what it wrote.
/// </summary>
public sealed class SettingsFormatTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-settings-format-").FullName;
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>How the files were written before their writers were compiled.</summary>
    private static readonly JsonSerializerOptions Reflective = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>A record as the program writes it (defaults, then every field changed), and how the program reads it.</summary>
    private sealed record Case(object Value, Func<string, bool> Save, Func<string, object> Load);

    /// <summary>
    /// T is fixed here, while the static type is still known: Case keeps the value as object, and a
    /// save lambda written against Case would hand SettingsFile.Save the type object.
    /// </summary>
    private static Case For<T>(T value, Func<string, T> load) where T : class =>
        new(value, path => SettingsFile.Save(path, value), path => load(path));

    /// <summary>
    /// The last arm serves "options" and also takes any name the switch does not know; such a name
    /// stops at the Files lookup, which throws for a missing key.
    /// </summary>
    private static Case Record(string name, bool changed)
    {
        switch (name)
        {
            case "ads":
                var ads = AdsSettings.CreateDefault();
                if (changed) (ads.FillRate, ads.LoadDelaySeconds, ads.DisplayFailureRate) = (0.25, 1.75, 0.1);
                // The loader takes the data folder, not the file, so the path is cut back to its
                // directory. The test must therefore save under the name from Files.
                return For(ads, p => AdsSettings.Load(Path.GetDirectoryName(p)!));
            case "analytics":
                // The unchanged row writes Collect as true and the changed row as false, so both
                // values pass through the writer.
                return For(new AnalyticsSettings { Collect = !changed }, p => AnalyticsSettings.Load(Path.GetDirectoryName(p)!));
            case "gameservices":
                var ids = GameServicesSettings.Defaults();
                if (changed) ids.IdsByName[Kestrune.Game.Platform.GameServiceIds.Names.First()] = "ABCDEFGHIJKLMNOPQR";
                return For(ids, GameServicesSettings.Load);
            case "links":
                var links = new LinksSettings();
                if (changed) (links.StoreAddress, links.DeveloperId, links.WebSite) = ("https://example.test/ü?a=1&b=\"2\"", "Me & You", "http://x.test/");
                return For(links, p => LinksSettings.Load(Path.GetDirectoryName(p)!));
            case "online":
                var online = new OnlineSettings();
                if (changed) (online.Services, online.Server) = ("online", "https://scores.example.test:8443/");
                return For(online, p => OnlineSettings.Load(Path.GetDirectoryName(p)!));
            default:
                var options = new PlayerOptionsData();
                if (changed) (options.QualityPreset, options.MasterVolume) = (2, 0.3f);
                return For(options, p => SettingsFile.Load(p, () => new PlayerOptionsData()));
        }
    }

    private static readonly Dictionary<string, string> Files = new()
    {
        ["ads"] = AdsSettings.FileName,
        ["analytics"] = AnalyticsSettings.FileName,
        ["gameservices"] = GameServicesSettings.FileName,
        ["links"] = LinksSettings.FileName,
        ["online"] = OnlineSettings.FileName,
        ["options"] = PlayerOptions.FileName,
    };

    public static TheoryData<string, bool> Records => new()
    {
        { "ads", false }, { "ads", true },
        { "analytics", false }, { "analytics", true },
        { "gameservices", false }, { "gameservices", true },
        { "links", false }, { "links", true },
        { "online", false }, { "online", true },
        { "options", false }, { "options", true },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_settings_file_is_written_byte_for_byte_as_before(string name, bool changed)
    {
        // The value is held as object, so its runtime type is passed to the serializer to name the
        // record to be written.
        var record = Record(name, changed);
        string path = Path.Combine(_dir, Files[name]);
        Assert.True(record.Save(path));
        string before = JsonSerializer.Serialize(record.Value, record.Value.GetType(), Reflective);
        // GetBytes adds no byte order mark, so a mark, a trailing newline or another line ending
        // in the saved file would fail here.
        Assert.Equal(Encoding.UTF8.GetBytes(before), File.ReadAllBytes(path));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_file_written_before_reads_back_with_every_value(string name, bool changed)
    {
        var record = Record(name, changed);
        string path = Path.Combine(_dir, Files[name]);
        string before = JsonSerializer.Serialize(record.Value, record.Value.GetType(), Reflective);
        File.WriteAllText(path, before);
        var read = record.Load(path);
        // The two records are compared through their JSON, which covers every serialized field
        // without asking the classes for value equality.
        Assert.Equal(before, JsonSerializer.Serialize(read, read.GetType(), Reflective));
        Assert.Equal(before, File.ReadAllText(path)); // read as it stands: nothing repaired, nothing rewritten
    }

    [Fact]
    public void The_online_account_file_is_written_and_read_as_before()
    {
        // The name and the token hold characters that need escaping: letters outside ASCII, quotes
        // and a plus sign.
        var account = new OnlineAccount("https://scores.example.test/", "p-1", "Ünï \"name\"", "secret/token+=");
        account.Save(_dir);
        string written = File.ReadAllText(Path.Combine(_dir, OnlineAccount.FileName));
        // These options leave WriteIndented off: unlike the settings files, the account is
        // expected on a single line.
        Assert.Equal(JsonSerializer.Serialize(account, new JsonSerializerOptions { TypeInfoResolver = new DefaultJsonTypeInfoResolver() }), written);
        Assert.Equal(account, OnlineAccount.Load(_dir, new Uri("https://scores.example.test/")));
    }

    [Fact]
    public void A_record_without_a_compiled_writer_is_refused_before_the_file_is_touched()
    {
        // The text is valid JSON, so the refusal below comes from the type and not from a damaged
        // file.
        string path = Path.Combine(_dir, "other.json");
        File.WriteAllText(path, "{\"a\": 1}");
        var e = Assert.Throws<InvalidOperationException>(() => SettingsFile.Load(path, () => new Unlisted()));
        Assert.Contains(nameof(Unlisted), e.Message);
        Assert.Throws<InvalidOperationException>(() => SettingsFile.Save(path, new Unlisted()));
        Assert.Equal("{\"a\": 1}", File.ReadAllText(path));
        // With one entry left in the folder, neither refused call has set a copy aside or left a
        // temporary file.
        Assert.Equal(new[] { "other.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// An ordinary class that reflection could serialize; it is refused only because the settings
    /// code has no compiled writer for it.
    /// </summary>
    private sealed class Unlisted
    {
        public int A { get; set; }
    }
}

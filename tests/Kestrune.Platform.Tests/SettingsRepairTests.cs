using Kestrune.Engine;

namespace Kestrune.Platform.Tests;

/// <summary>A settings file with a value out of range is repaired at load and written back, so the next launch
/// reads the repaired values as they stand: no second repair, and a replaced account key stays the same.</summary>
public sealed class SettingsRepairTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-repair-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly List<string> _lines = new();

    public SettingsRepairTests() => Log.LineWritten += Keep;

    private void Keep(LogLevel _, string line) => _lines.Add(line);

    public void Dispose()
    {
        Log.LineWritten -= Keep;
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<string, string> Files => new()
    {
        { PlayerOptions.FileName, "{ \"quality_preset\": 7, \"master_volume\": 0.4 }" },
        { AdsSettings.FileName, "{ \"sdk_key\": \"too-short\", \"fill_rate\": 0.5 }" },
    };

    /// <summary>What a launch reads from the file: the values a player would see.</summary>
    private string Launch(string file)
    {
        if (file == PlayerOptions.FileName)
        {
            var options = new PlayerOptions(_dir);
            return $"{options.QualityPreset} {options.MasterVolume}";
        }
        var ads = AdsSettings.Load(_dir);
        return $"{ads.SdkKey} {ads.FillRate} {string.Join(",", ads.AdUnits.Values)}";
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_repaired_file_is_written_back_and_the_next_launch_reads_it_unchanged(string file, string json)
    {
        File.WriteAllText(Path.Combine(_dir, file), json);
        string first = Launch(file);
        Assert.Single(_lines, l => l.Contains(file, StringComparison.Ordinal));
        string onDisk = File.ReadAllText(Path.Combine(_dir, file));
        Assert.NotEqual(json, onDisk);

        _lines.Clear();
        string next = Launch(file);
        Assert.Equal(first, next);
        Assert.DoesNotContain(_lines, l => l.Contains(file, StringComparison.Ordinal));
        Assert.Equal(onDisk, File.ReadAllText(Path.Combine(_dir, file)));
    }
}

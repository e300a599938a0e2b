/*
 * Checks how ad settings are loaded from a data folder, validated and repaired. Each test instance
 * works in a temporary folder with a random name and collects lines from the static log event in a
 * list, so a test can assert exactly what was reported. Most tests call Load twice or more on the
 * same folder, because the second result shows what the first one left on disk. Dispose must run
 * to detach the log handler and delete the folder.
 */
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Platform.Tests;

/// <summary>ads.json: written with a fresh account on first start, read back, and a damaged file kept aside.</summary>
public sealed class AdsSettingsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the folder does not exist until Load or a test creates it, so
    /// Dispose checks before deleting.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-ads-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = new();

    public AdsSettingsTests()
    {
        Log.EchoToStandardError = false;
        // The event is static and outlives this instance, so a handler left attached would go on
        // collecting lines from later tests.
        Log.LineWritten += Collect;
    }

    private void Collect(LogLevel level, string line) => _lines.Add(line);

    public void Dispose()
    {
        Log.LineWritten -= Collect;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void First_start_writes_a_valid_new_account_with_full_fill_and_the_next_start_reads_it_back()
    {
        var first = AdsSettings.Load(_dir);
        Assert.True(File.Exists(Path.Combine(_dir, AdsSettings.FileName)));
        Assert.Empty(first.Problems());
        Assert.Equal(1.0, first.FillRate);
        Assert.Equal(0.0, first.DisplayFailureRate);
        // Five distinct ids across the placements means no two placements share an ad unit.
        Assert.Equal(5, AdsSettings.Placements.Select(first.AdUnit).Distinct().Count());

        var again = AdsSettings.Load(_dir);
        Assert.Equal(first.SdkKey, again.SdkKey);
        Assert.Equal(first.ToConfig(), again.ToConfig());
        Assert.NotEqual(first.SdkKey, AdsSettings.CreateDefault().SdkKey); // each data folder gets its own account
        Assert.Empty(_lines);
    }

    [Theory]
    [InlineData("{ \"fill_rate\": ")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void A_damaged_file_gets_one_line_is_kept_aside_as_it_was_and_the_defaults_are_written(string text)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, AdsSettings.FileName);
        File.WriteAllText(path, text);
        // Notices are static, so leftovers from another test would break the single-notice
        // assertion below.
        DamagedFiles.Clear();
        var s = AdsSettings.Load(_dir);
        var kept = Assert.Single(Directory.GetFiles(_dir, AdsSettings.FileName + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(kept));
        Assert.Empty(s.Problems());
        var line = Assert.Single(_lines);
        Assert.StartsWith("ads.json: cannot be read", line);
        Assert.Contains(kept, line);
        Assert.Contains(Path.GetFileName(kept), Assert.Single(DamagedFiles.Notices));
        DamagedFiles.Clear();
        // The defaults were written, so the next start reads the same account.
        Assert.Equal(s.SdkKey, AdsSettings.Load(_dir).SdkKey);
    }

    [Fact]
    public void Bad_values_are_named_without_their_values()
    {
        var s = AdsSettings.CreateDefault();
        // Keeps the first 85 characters and ends with '!', giving a key that is wrong yet
        // recognisable, so the last assertion can look for it in the messages.
        string leakedKey = s.SdkKey[..85] + "!";
        s.SdkKey = leakedKey;
        s.AdUnits["gameover"] = "ABCDEF0123456789";
        s.AdUnits.Remove("shopgold");
        s.FillRate = 1.5;
        var problems = s.Problems();
        // One problem per edit: the altered key, the malformed unit, the removed unit and the fill
        // rate of 1.5.
        Assert.Equal(4, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("sdk_key", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("ad_units.gameover", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("ad_units.shopgold", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("fill_rate", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("ABCDEF", StringComparison.Ordinal) || p.Contains(leakedKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Out_of_range_fields_fall_back_one_by_one_and_the_good_ones_stay()
    {
        var first = AdsSettings.Load(_dir);
        string path = Path.Combine(_dir, AdsSettings.FileName);
        var edited = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        // 7.5 is out of range and falls back to 1.0, while the delay of 2.0 is valid and must
        // survive the same load.
        edited["fill_rate"] = 7.5;
        edited["load_delay_seconds"] = 2.0;
        edited["ad_units"]!["gameover"] = "not-hex";
        File.WriteAllText(path, edited.ToJsonString());

        var s = AdsSettings.Load(_dir);
        Assert.Equal(1.0, s.FillRate);
        Assert.Equal(2.0, s.LoadDelaySeconds);
        // An unchanged key shows that the repair was made per field; a wholesale reset would have
        // created another account.
        Assert.Equal(first.SdkKey, s.SdkKey);
        Assert.Equal(first.AdUnit("gameclear"), s.AdUnit("gameclear"));
        Assert.True(AdsSettings.IsValidAdUnit(s.AdUnit("gameover")));
        var line = Assert.Single(_lines);
        Assert.Contains("fill_rate", line);
        Assert.Contains("ad_units.gameover", line);
        Assert.DoesNotContain("load_delay", line);
        Assert.DoesNotContain("not-hex", line);
        Assert.Empty(AdsSettings.Load(_dir).Problems());
    }
}

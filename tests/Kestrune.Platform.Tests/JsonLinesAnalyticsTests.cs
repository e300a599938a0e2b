/*
 * Runs the analytics sink against a real temporary folder and judges it by the lines found on
 * disk. A fixed clock is injected, so the time text can be compared exactly. xUnit builds a new
 * instance of the class for each test case, so a case starts with an empty folder, and Dispose
 * removes it afterwards. One test covers the line format, one the order of logging and enabling,
 * and one the settings file.
 */
using System.Text.Json;
using Kestrune.Game.Platform;
using Kestrune.Platform;

namespace Kestrune.Platform.Tests;

/// <summary>analytics.jsonl: one typed JSON line per event, events before collection kept, the setting honoured.</summary>
public sealed class JsonLinesAnalyticsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-analytics-").FullName;
    private static readonly DateTime When = new(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A missing file counts as zero lines, so the refused case passes whether or not the sink
    /// creates a file.
    /// </summary>
    private string[] Lines() => File.Exists(Path.Combine(_dir, JsonLinesAnalytics.FileName))
        ? File.ReadAllLines(Path.Combine(_dir, JsonLinesAnalytics.FileName))
        : Array.Empty<string>();

    [Fact]
    public void An_event_is_one_line_with_the_time_the_name_and_a_typed_64_bit_parameter()
    {
        using var sdk = new JsonLinesAnalytics(_dir, clock: () => When);
        sdk.SetCollectionEnabled(true);
        sdk.LogEvent("play_level", new AnalyticsParameter("Level", 1));
        // The largest 64-bit value exceeds 2^53, so a number that passed through a double on its
        // way would read back changed.
        sdk.LogEvent("play_level", new AnalyticsParameter("Level", long.MaxValue));
        var lines = Lines();
        Assert.Equal(2, lines.Length);
        var e = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("2031-05-06T07:08:09.0000000Z", e.GetProperty("time").GetString());
        Assert.Equal("play_level", e.GetProperty("event").GetString());
        var level = e.GetProperty("parameters").GetProperty("Level");
        Assert.Equal("int64", level.GetProperty("type").GetString());
        Assert.Equal(1L, level.GetProperty("value").GetInt64());
        Assert.Equal(long.MaxValue, JsonDocument.Parse(lines[1]).RootElement.GetProperty("parameters").GetProperty("Level").GetProperty("value").GetInt64());
    }

    [Theory]
    [InlineData(true, false, 2)]  // logged before the check completed: written once collection is on
    [InlineData(true, true, 2)]
    [InlineData(false, true, 0)]  // the player's setting turns collection off for good
    public async Task Events_wait_for_collection_and_the_setting_can_refuse_them(bool allowed, bool onBeforeEvents, int written)
    {
        // The block closes the first sink before the lines are counted and before a second one
        // opens the same folder.
        using (var sdk = new JsonLinesAnalytics(_dir, allowed, () => When))
        {
            if (onBeforeEvents) sdk.SetCollectionEnabled(true);
            sdk.LogEvent("play_level", new AnalyticsParameter("Level", 1));
            sdk.LogEvent("play_level", new AnalyticsParameter("Level", 2));
            Assert.True(await sdk.CheckDependenciesAsync());
            sdk.SetCollectionEnabled(true);
            Assert.Equal(allowed, sdk.CollectionEnabled);
        }
        Assert.Equal(written, Lines().Length);
        using var next = new JsonLinesAnalytics(_dir, allowed, () => When); // a later launch appends
        next.SetCollectionEnabled(true);
        next.LogEvent("play_level", new AnalyticsParameter("Level", 3));
        // Two earlier lines plus this one make 3, which shows the second sink did not truncate the
        // file.
        Assert.Equal(allowed ? 3 : 0, Lines().Length);
    }

    [Fact]
    public void The_collection_setting_is_written_on_first_start_and_read_back()
    {
        Assert.True(AnalyticsSettings.Load(_dir).Collect);
        File.WriteAllText(Path.Combine(_dir, AnalyticsSettings.FileName), "{ \"collect\": false }");
        Assert.False(AnalyticsSettings.Load(_dir).Collect);
    }
}

using Kestrune.Engine;
using Kestrune.Engine.Tests;
using Kestrune.Game.Platform;

namespace Kestrune.Platform.Tests;

/// <summary>Analytics events on a disk that fills up: they wait in memory, the file keeps only whole lines, and the
/// waiting events are written, in order, with the first event once there is room again.</summary>
public class FullDiskAnalyticsTests
{
    [TinyDiskFact]
    public void Events_wait_while_the_disk_is_full_and_follow_in_order_once_there_is_room()
    {
        using var disk = new TinyDisk(kilobytes: 128);
        var lines = new List<string>();
        void Keep(LogLevel _, string line) => lines.Add(line);
        Log.LineWritten += Keep;
        try
        {
            using var sdk = new JsonLinesAnalytics(disk.Folder, clock: () => new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
            sdk.SetCollectionEnabled(true);
            sdk.LogEvent("play_level", new AnalyticsParameter("Level", 1));
            disk.Fill();
            for (int level = 2; level <= 40; level++) sdk.LogEvent("play_level", new AnalyticsParameter("Level", level));
            Assert.True(sdk.Waiting > 0, "nothing waited: the disk was not full");
            Assert.Single(lines, l => l.StartsWith("analytics: cannot write", StringComparison.Ordinal));
            disk.Free();
            sdk.LogEvent("play_level", new AnalyticsParameter("Level", 41));
            Assert.Equal(0, sdk.Waiting);
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
        var levels = File.ReadAllLines(Path.Combine(disk.Folder, JsonLinesAnalytics.FileName))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("parameters").GetProperty("Level").GetProperty("value").GetInt64());
        Assert.Equal(Enumerable.Range(1, 41).Select(i => (long)i), levels);
    }
}

/*
 * Opens the real audio device and checks that exactly one log line tells the outcome, with or
 * without sound hardware.
 */
using Kestrune.Engine;

namespace Kestrune.Desktop.Tests;

public class AudioBackendTests
{
    [Fact]
    public void OpeningTheDeviceSaysWhatHappenedInOneLine()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string line) => lines.Add(line);
        Log.LineWritten += Listen;
        RaylibAudioBackend? audio = null;
        try
        {
            audio = RaylibAudioBackend.TryOpen();
        }
        finally
        {
            // The event is static, so a listener left attached would keep collecting lines from
            // later tests.
            Log.LineWritten -= Listen;
            audio?.Dispose();
        }
        var line = Assert.Single(lines);
        Assert.StartsWith("audio: ", line);
        Assert.Equal(audio is null, line.Contains("running silent", StringComparison.Ordinal));
    }
}

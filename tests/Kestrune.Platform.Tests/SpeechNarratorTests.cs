using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Platform.Tests;

/// <summary>Narration where the speech program is missing: one clear line however many lines are asked for, and no error.</summary>
public sealed class SpeechNarratorTests
{
    [Fact]
    public void A_missing_speech_program_logs_one_line_and_speaks_nothing()
    {
        var lines = new List<(LogLevel Level, string Line)>();
        void Keep(LogLevel level, string line) => lines.Add((level, line));
        Log.LineWritten += Keep;
        try
        {
            var narrator = new SpeechNarrator("kestrune-no-such-voice");
            Assert.False(narrator.Available);
            narrator.Speak("SETTINGS");
            narrator.Speak("ACCESSIBILITY");
            var (level, line) = Assert.Single(lines);
            Assert.Equal(LogLevel.Info, level);
            Assert.Contains("kestrune-no-such-voice is not installed", line, StringComparison.Ordinal);
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
    }
}

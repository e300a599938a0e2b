/*
 * Feeds addresses to a SystemUrlOpener whose launcher only records what it would start. An
 * accepted address must give one launch and no log line, a refused one no launch and one log line.
 */
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Platform.Tests;

/// <summary>Only http and https addresses reach the system's opener, as one argument of their own.</summary>
public sealed class SystemUrlOpenerTests
{
    public static TheoryData<string, bool> Cases => new()
    {
        { "https://store.example/apps/details?id=com.kestrune.game", true },
        { "http://example.org/a b", true },
        { "HTTPS://EXAMPLE.ORG/", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "mailto:someone@example.org", false },
        { "ftp://example.org/", false },
        { "--help", false },
        { "example.org", false },
        { "", false },
        { "https://example.org/\nrm -rf ~", false },
        { "https://example.org/\u0000", false },
        { "https://example.org/" + new string('a', SystemUrlOpener.MaxLength), false },
        { "https://example.org/" + new string('a', SystemUrlOpener.MaxLength - 20), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_address_is_opened_or_refused_with_one_log_line(string url, bool opened)
    {
        var launched = new List<(string Program, string Argument)>();
        var lines = new List<string>();
        void Collect(LogLevel _, string line) => lines.Add(line);
        Log.EchoToStandardError = false;
        Log.LineWritten += Collect;
        try { new SystemUrlOpener((program, arg) => launched.Add((program, arg))).OpenUrl(url); }
        finally { Log.LineWritten -= Collect; }

        if (opened)
        {
            // The address arrives unchanged as a single argument, with its space or capitals as
            // they were given.
            Assert.Equal(new[] { (SystemUrlOpener.OpenerProgram, url) }, launched);
            Assert.Empty(lines);
        }
        else
        {
            Assert.Empty(launched);
            var line = Assert.Single(lines);
            Assert.StartsWith("url: refused (", line);
            // Short inputs are left out because they prove nothing: the empty string is contained
            // in any line, and a few characters may occur in the message by chance.
            if (url.Length > 12) Assert.DoesNotContain(url, line);
        }
    }
}

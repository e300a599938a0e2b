/*
 * Presses each link button with a fake opener program behind SystemUrlOpener and checks what the
 * player and the log get. Cases pairs a button with an Outcome, and Opener turns that outcome into
 * a launcher that records the address and then throws, fails or succeeds. A failure must give the
 * toast, one copy of the link and one log line, while a success must give none of these.
 */
using System.ComponentModel;
using Kestrune.Engine;
using Kestrune.Game.Services;
using Kestrune.Platform;

namespace Kestrune.Game.Tests;

/// <summary>Link buttons when the desktop's opener cannot show the page: the player hears of it and keeps the link.</summary>
public sealed class LinkFailureTests
{
    public enum Outcome { CannotStart, EndsWithError, Opens }

    public const string Notice = "Could not open the browser — link copied";

    public static TheoryData<string, Outcome> Cases => new()
    {
        { "Setting_market", Outcome.CannotStart },
        { "Setting_moregame", Outcome.EndsWithError },
        { "Setting_facebook", Outcome.EndsWithError },
        { "Setting_homepage", Outcome.CannotStart },
        { "ingamead_go", Outcome.EndsWithError },
        { "Setting_market", Outcome.Opens },
    };

    /// <summary>An opener program that cannot be started, that runs a few frames and fails, or that opens the page.</summary>
    private static SystemUrlOpener.Launcher Opener(Outcome outcome, List<string> launched) => (program, url) =>
    {
        launched.Add(url);
        if (outcome == Outcome.CannotStart) throw new Win32Exception(2, "No such file or directory");
        int polls = 0;
        // The first three polls answer null, meaning still running; the fourth gives true for
        // Opens and false for EndsWithError.
        return () => ++polls < 4 ? null : outcome == Outcome.Opens;
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_link_the_browser_cannot_open_shows_a_toast_goes_to_the_clipboard_and_logs_one_line(string button, Outcome outcome)
    {
        var lines = new List<string>();
        void Keep(LogLevel _, string line) => lines.Add(line);
        Log.LineWritten += Keep;
        try
        {
            using var game = new GameHarness();
            var launched = new List<string>();
            var copied = new List<string>();
            UrlOpener.Opener = new SystemUrlOpener(copied.Add, new ServiceDisplay(), Opener(outcome, launched));
            game.Settle();
            if (button == "ingamead_go")
            {
                game.Host.Back(); // the quit panel carries the carousel
                game.Host.RunFrames(2);
            }
            else
            {
                game.TapOn(game.Named("Setting_btn"));
                game.Host.RunSeconds(0.4f);
            }
            // Drops the lines written during start-up and navigation, so only those of the press
            // are counted.
            lines.Clear();
            game.TapOn(game.Named(button));
            game.Host.RunFrames(8);

            var url = Assert.Single(launched);
            if (outcome == Outcome.Opens)
            {
                Assert.Null(Toast.Showing);
                Assert.Empty(copied);
                Assert.DoesNotContain(lines, l => l.StartsWith("url:", StringComparison.Ordinal));
            }
            else
            {
                Assert.Equal(Notice, Toast.Showing);
                Assert.Equal(new[] { url }, copied);
                Assert.Single(lines, l => l.StartsWith("url:", StringComparison.Ordinal));
                // The failure is logged as a plain line, without a stack trace or an exception's
                // type name.
                Assert.DoesNotContain(lines, l => l.Contains("   at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
            }
        }
        finally
        {
            // The log event is static, so the handler must come off even when an assertion fails,
            // or it would go on collecting other tests' lines.
            Log.LineWritten -= Keep;
        }
    }
}

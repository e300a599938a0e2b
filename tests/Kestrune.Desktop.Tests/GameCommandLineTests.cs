/*
 * Launches the game with command-line options on a temporary data folder and checks what comes
 * back: the exit code, the printed lines and the files left in the folder. A test with several
 * launches uses one folder for them, so a later dump or replay reads what the earlier launch
 * stored. Most launches go through the Run helper. The refusal test starts its own process to
 * bound the wait, and the two film-refusal checks call Program.Run directly to capture the error
 * text. The exit codes expected here are 0 for a finished run, 2 for a refused one and 3 for a
 * replay that diverged.
 */
using Kestrune.Game.Run;
using Kestrune.Game.Replays;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Content;

namespace Kestrune.Desktop.Tests;

/// <summary>The game's own options through the real program: headless autoplay of a few levels, then the store dump.</summary>
[Trait(ProgramUnderTest.Trait, ProgramUnderTest.TraitValue)]
public sealed class GameCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case, every theory row
    /// included, starts with an empty folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-cli-").FullName;

    public void Dispose()
    {
        // An IOException, such as a file still held open, must not fail a test whose assertions
        // have already passed; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The log file's lines without their time of day.</summary>
    private string[] LogLines() =>
        File.ReadAllLines(Path.Combine(_dir, Path.GetFileName(Kestrune.Engine.DataPaths.LogFile)))
            .Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"^\d\d:\d\d:\d\d\.\d{3} ", "")).ToArray();

    /// <summary>
    /// Puts the data folder in front of the caller's options, so successive calls in one test see
    /// the same store, log and films. The error text is dropped here, so tests that need it launch
    /// another way.
    /// </summary>
    private (int Code, string Output) Run(params string[] args)
    {
        var run = ProgramUnderTest.Run(new[] { "--data-dir", _dir }.Concat(args).ToArray());
        return (run.Code, run.Output);
    }

    /// <summary>Headless, nothing taps: levels that nobody starts would keep the program waiting for good. It says so
    /// in one line and ends with code 2; with the bot, or a frame limit, the same levels run.</summary>
    [Theory]
    [InlineData(new[] { "--levels", "1" }, 2)]
    [InlineData(new[] { "--levels", "3", "--seed", "4" }, 2)]
    [InlineData(new[] { "--levels", "1", "--frames", "20" }, 0)]
    public async Task Headless_levels_without_a_player_are_refused_in_one_line(string[] args, int expected)
    {
        // A process of its own can be killed if it waits for good; a call inside the test process
        // would hang the test run with it.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet",
            new[] { "exec", Path.Combine(AppContext.BaseDirectory, "kestrune.dll"), "--data-dir", _dir, "--headless" }.Concat(args))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var program = System.Diagnostics.Process.Start(psi)!;
        // Reading starts before the wait, so the child cannot block on a full error pipe while the
        // test waits for it to exit.
        var errors = program.StandardError.ReadToEndAsync();
        bool ended = program.WaitForExit(120_000);
        // The kill comes before the assertion, which throws, so a hung program is not left running
        // after the failure.
        if (!ended) program.Kill(entireProcessTree: true);
        Assert.True(ended, "the program was still running after two minutes");
        Assert.Equal(expected, program.ExitCode);
        if (expected == 2)
        {
            // Assert.Single fails on no line as well as on two, and hands back the one line for
            // the checks on its wording. The row that expects 0 skips this, so its error text is
            // not examined.
            var line = Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("--levels", line);
            Assert.Contains("--autoplay", line);
        }
    }

    [Fact]
    public void Headless_the_graphics_memory_line_is_written_once_per_launch_as_unknown()
    {
        var (code, _) = Run("--headless", "--autoplay", "--levels", "3", "--seed", "1");
        Assert.Equal(0, code);
        // With a predicate, Assert.Single fails on zero matches and on several, so three levels in
        // one launch must still give exactly one line.
        var line = Assert.Single(LogLines(), l => l.Contains("graphics memory", StringComparison.Ordinal));
        Assert.Contains("unknown", line);
    }

    [Fact]
    public void Assist_marks_the_level_end_lines_and_is_not_stored()
    {
        var (code, output) = Run("--headless", "--autoplay", "--levels", "1", "--seed", "2", "--assist");
        Assert.Equal(0, code);
        Assert.Matches(@"^level 1: won, score \d+, \d+\.\d s, assist$", output.Trim());

        // --assist holds for that run of the program only: the player's own setting stays off.
        var (_, dump) = Run("--dump-store");
        // The entries are compared whole, and trimming removes a carriage return that would
        // otherwise hide a match.
        Assert.DoesNotContain("assist=1", dump.Split('\n', StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Headless_autoplay_plays_the_asked_levels_and_the_store_shows_them()
    {
        var (code, output) = Run("--headless", "--autoplay", "--levels", "2", "--seed", "1");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        // The pattern ends right after the seconds, so a line carrying the ", assist" suffix would
        // not match.
        Assert.Matches(@"^level 1: won, score \d+, \d+\.\d s$", lines[0]);
        Assert.StartsWith("level 2: won,", lines[1]);

        var (dumpCode, dump) = Run("--dump-store");
        Assert.Equal(0, dumpCode);
        var entries = dump.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The current level is the next one to play: after winning levels 1 and 2 it is 3, while
        // the best level stays at 2.
        Assert.Contains("cur_lvl_txt=3", entries);
        Assert.Contains("bestLevel=2", entries);
        Assert.Contains("star=2", entries);
        Assert.Contains("select=1", entries); // the first free skin of the shipped table, chosen on the first launch
        // The dump must be ordered by key, not by whole line. Comparing lines would put
        // clearCount_10=1 before clearCount_1=1, because '0' sorts below '='; comparing the keys
        // puts clearCount_1 first.
        Assert.Equal(entries.OrderBy(e => e.Split('=')[0], StringComparer.Ordinal), entries);
    }

    [Fact]
    public void Headless_the_game_boots_through_the_splash_and_enters_game_after_two_seconds()
    {
        var (code, _) = Run("--headless", "--frames", "130");
        Assert.Equal(0, code);
        // Log lines start with their time of day.
        var log = File.ReadAllLines(Path.Combine(_dir, Path.GetFileName(Kestrune.Engine.DataPaths.LogFile)))
            .Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"^\d\d:\d\d:\d\d\.\d{3} ", "")).ToArray();
        Assert.Contains("kestrune: starting Start (Kestrune.Game)", log);
        Assert.Single(log, l => l == Program.FirstFrameLine); // what the startup benchmark times a launch by
        var request = Assert.Single(log, l => l.StartsWith("boot: scene \"Game\" requested", StringComparison.Ordinal));
        // The number is game time taken from the log line itself, so the speed of the machine
        // running the test does not shift it. The invariant culture keeps the decimal point
        // readable under any locale.
        var seconds = double.Parse(System.Text.RegularExpressions.Regex.Match(request, @"([\d.]+) s of game time").Groups[1].Value,
            System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 2.0, 2.1);
    }

    [Fact]
    public void Ten_levels_log_ten_level_starts_and_show_an_interstitial_at_the_first_third_sixth_and_ninth_run_end()
    {
        UserData.ResetForNewProcess();
        var (code, output) = Run("--headless", "--autoplay", "--levels", "10", "--seed", "5");
        Assert.Equal(0, code);
        Assert.Equal(10, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        var events = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl")).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToArray();
        // The sequences are compared in file order, so a missing, repeated or swapped level start
        // fails, not just a wrong total.
        Assert.Equal(Enumerable.Range(1, 10).Select(l => (long)l), events.Select(e => e.GetProperty("parameters").GetProperty("Level").GetProperty("value").GetInt64()));
        Assert.All(events, e => Assert.Equal("play_level", e.GetProperty("event").GetString()));
        Assert.All(events, e => Assert.Equal("int64", e.GetProperty("parameters").GetProperty("Level").GetProperty("type").GetString()));

        var log = LogLines();
        var shown = new List<(int RunsEnded, string Line)>();
        // Counts the level-end lines passed so far, to tell which run end an ad belongs to. An ad
        // met after two such lines has ended at 2 and is recorded as run 3, whose own line follows
        // it.
        int ended = 0;
        foreach (var line in log)
        {
            if (System.Text.RegularExpressions.Regex.IsMatch(line, @"^level \d+: (won|lost),")) ended++;
            else if (line.StartsWith("ad shown: ", StringComparison.Ordinal)) shown.Add((ended + 1, line)); // shown in the run end's frame, before its line
        }
        Assert.Equal(new[] { (1, "ad shown: first_ad"), (3, "ad shown: gameplay"), (6, "ad shown: gameplay"), (9, "ad shown: gameplay") }, shown);
        string ads = File.ReadAllText(Path.Combine(_dir, "ads.json"));
        var account = System.Text.Json.JsonDocument.Parse(ads).RootElement;
        // The key and the ad units are read back from the file the launch left, so the log is
        // searched for the very values that launch had.
        string key = account.GetProperty("sdk_key").GetString()!;
        Assert.DoesNotContain(log, l => l.Contains(key, StringComparison.Ordinal));
        foreach (var unit in account.GetProperty("ad_units").EnumerateObject())
            Assert.DoesNotContain(log, l => l.Contains(unit.Value.GetString()!, StringComparison.Ordinal));
    }

    [Fact]
    public void Headless_levels_leave_best_run_films_that_replay_to_the_same_lines()
    {
        var (code, output) = Run("--headless", "--autoplay", "--levels", "3", "--seed", "4");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Film i is compared with printed line i below, so sorting the file names has to give
        // level order.
        var best = Directory.GetFiles(Path.Combine(_dir, ReplayStore.FolderName), "best-*").Order().ToArray();
        Assert.Equal(3, best.Length);
        for (int i = 0; i < 3; i++)
        {
            var (replayCode, replayed) = Run("--headless", "--replay", best[i]);
            Assert.Equal(0, replayCode);
            // The replay has to print the same line in full, score and time included, not merely
            // the same result.
            Assert.Equal(lines[i], replayed.Trim());
        }

        // One bit changed: refused with one line and exit code 2, nothing played.
        var bytes = File.ReadAllBytes(best[0]);
        // Exclusive-or changes the byte whatever it held, where assigning a constant could leave
        // it as it was. The file keeps its length.
        bytes[bytes.Length / 2] ^= 0x10;
        string damaged = Path.Combine(_dir, "damaged.krpl");
        File.WriteAllBytes(damaged, bytes);
        var errors = new StringWriter();
        var quiet = new StringWriter();
        // Called directly because this check needs the error text and the output apart, to show
        // that nothing was printed as played.
        int refused = Program.Run(new[] { "--data-dir", _dir, "--headless", "--replay", damaged }, KestruneGame.Setup(quiet), quiet, errors);
        Assert.Equal(2, refused);
        Assert.Equal("", quiet.ToString());
        Assert.Equal("kestrune: cannot play damaged.krpl: bad checksum (the file was changed or damaged)", errors.ToString().Trim());
    }

    [Fact]
    public void A_film_that_no_longer_matches_its_run_exits_3_naming_the_frame()
    {
        Assert.Equal(0, Run("--headless", "--autoplay", "--levels", "1", "--seed", "6").Code);
        string best = Directory.GetFiles(Path.Combine(_dir, ReplayStore.FolderName), "best-*").Single();
        // The recorded run needs at least two switch events; with fewer, the First call below
        // throws before anything is replayed.
        var film = ReplayCodec.Load(best);
        // A film made without its second switch: a well-formed file whose run comes out otherwise.
        film.Events.Remove(film.Events.Where(e => e.Kind == ReplayEventKind.Switch).Skip(1).First());
        string changed = Path.Combine(_dir, "changed.krpl");
        // Encoding the edited film again produces a file that loads, so the run gets past the
        // damage check and fails with 3 during play, not with 2 at loading.
        File.WriteAllBytes(changed, ReplayCodec.Encode(film));

        var errors = new StringWriter();
        var output = new StringWriter();
        int code = Program.Run(new[] { "--data-dir", _dir, "--headless", "--replay", changed }, KestruneGame.Setup(output), output, errors);
        Assert.Equal(3, code);
        Assert.Equal("", output.ToString());
        // The frame number is left open, since it depends on where the missing switch first makes
        // a difference.
        Assert.Matches(@"^replay diverged at frame \d+: .+$", errors.ToString().Trim());
    }
}

/*
 * Checks that a data folder held by one copy of the game turns a second launch away. Two tests
 * hold the folder by taking DataFolderLock in the test itself, the third by starting a real child
 * process and killing it. The second launch goes through Run, which calls the program inside the
 * test process and hands back its exit code and both text streams. Each test works in its own
 * temporary folder, deleted in Dispose.
 */
using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Game.Run;

namespace Kestrune.Desktop.Tests;

/// <summary>One data folder, one running game: a second launch on a folder a live copy holds is refused in one
/// line (exit 2) and touches nothing there; the tools that only read still work beside it; the lock goes with
/// the process that held it, however it ended.</summary>
public sealed class DataFolderOwnerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-owner-").FullName;

    public void Dispose()
    {
        // Static state outlives the test, so it is put back for whatever runs next in this
        // process.
        GameOptions.Autoplay = false;
        DamagedFiles.Clear();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int Code, string Output, string Errors) Run(params string[] args)
    {
        // Several launches share this one process, so per-process user data is reset before each,
        // as if a new process had started.
        UserData.ResetForNewProcess();
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--data-dir", _dir }.Concat(args).ToArray(), KestruneGame.Setup(output), output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>Every file of the folder with its length and time, to see that a refused launch wrote nothing.</summary>
    private Dictionary<string, (long, DateTime)> Files() =>
        Directory.GetFiles(_dir).ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    [Fact]
    public void A_second_launch_beside_a_live_one_is_refused_in_one_line_and_the_store_dump_still_works()
    {
        var (won, output, _) = Run("--headless", "--autoplay", "--levels", "1", "--seed", "1");
        Assert.Equal(0, won);
        Assert.StartsWith("level 1: won", output.Trim());

        // The test plays the live copy by holding the lock itself. The end of the block releases
        // it, which the last launch, expected to exit with 0, depends on.
        using (var other = DataFolderLock.TryTake(_dir, out _))
        {
            Assert.NotNull(other);
            // Taken after the lock, so anything that taking it does to the folder is already
            // counted.
            var before = Files();
            foreach (var args in new[] { new[] { "--headless", "--frames", "5" }, new[] { "--headless", "--autoplay", "--levels", "1" } })
            {
                var (code, _, errors) = Run(args);
                Assert.Equal(2, code);
                var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Contains(_dir, line);
                Assert.Contains("in use", line);
            }
            Assert.Equal(before, Files());

            var (dumped, dump, _) = Run("--dump-store");
            Assert.Equal(0, dumped);
            Assert.Contains("bestLevel=1", dump.Split('\n', StringSplitOptions.TrimEntries));
            // The dump must not have added to the log either: its length and write time still
            // match the snapshot.
            Assert.Equal(before[Path.Combine(_dir, "kestrune.log")], Files()[Path.Combine(_dir, "kestrune.log")]);
        }

        Assert.Equal(0, Run("--headless", "--frames", "5").Code);
    }

    [Fact]
    public void The_lock_of_a_game_that_was_killed_is_gone_with_it()
    {
        // So many levels keep the child playing until it is killed.
        var psi = new ProcessStartInfo("dotnet", new[] { "exec", Path.Combine(AppContext.BaseDirectory, "kestrune.dll"),
            "--data-dir", _dir, "--headless", "--autoplay", "--levels", "100000" })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var game = Process.Start(psi)!;
        // The empty handlers drain both pipes; a full pipe would block the child.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            // The store's appearance shows that the child has reached the folder. An early exit or
            // 60 seconds also ends the wait.
            while (!File.Exists(Path.Combine(_dir, "progress.db")) && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(50);
            Assert.False(game.HasExited, "the game ended on its own");

            var (code, _, errors) = Run("--headless", "--frames", "5");
            Assert.True(code == 2, errors);
            Assert.Contains("in use", errors);
        }
        finally
        {
            // Done in finally so that a failed assertion leaves no game running; the wait matters
            // because Kill returns before the process has ended.
            game.Kill(entireProcessTree: true); // SIGKILL: nothing of the game runs on the way out
            game.WaitForExit();
        }

        Assert.Equal(0, Run("--headless", "--frames", "5").Code);
    }

    [DisplayFact]
    public void In_a_window_the_second_launch_shows_the_message_and_ends()
    {
        string shot = Path.Combine(_dir, "in-use.png");
        using var other = DataFolderLock.TryTake(_dir, out _);
        var (code, _, errors) = Run("--frames", "3", "--screenshot", shot);
        Assert.Equal(2, code);
        Assert.Contains("in use", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        var png = new Png(shot);
        // The message is drawn: light text on the dark box.
        Assert.True(png.Count(new RectF(0, 0, png.Width, png.Height / 2), c => c.R + c.G + c.B > 600) > 200);
    }
}

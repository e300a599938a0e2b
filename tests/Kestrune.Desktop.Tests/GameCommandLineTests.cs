using Kestrune.Game;

namespace Kestrune.Desktop.Tests;

/// <summary>The game's own options through the real program: headless autoplay of a few levels, then the store dump.</summary>
public sealed class GameCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-cli-").FullName;

    public void Dispose()
    {
        GameOptions.Autoplay = false;
        GameOptions.Assist = false;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        int code = Program.Run(new[] { "--data-dir", _dir }.Concat(args).ToArray(), KestruneGame.Setup(output), output, new StringWriter());
        return (code, output.ToString());
    }

    [Fact]
    public void Assist_marks_the_level_end_lines_and_is_not_stored()
    {
        UserData.ResetForNewProcess();
        var (code, output) = Run("--headless", "--autoplay", "--levels", "1", "--seed", "2", "--assist");
        Assert.Equal(0, code);
        Assert.Matches(@"^level 1: won, score \d+, \d+\.\d s, assist$", output.Trim());

        // --assist holds for that process only: the player's own setting stays off.
        GameOptions.Assist = false;
        var (_, dump) = Run("--dump-store");
        Assert.DoesNotContain("assist=1", dump.Split('\n', StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Headless_autoplay_plays_the_asked_levels_and_the_store_shows_them()
    {
        UserData.ResetForNewProcess();
        var (code, output) = Run("--headless", "--autoplay", "--levels", "2", "--seed", "1");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^level 1: won, score \d+, \d+\.\d s$", lines[0]);
        Assert.StartsWith("level 2: won,", lines[1]);

        var (dumpCode, dump) = Run("--dump-store");
        Assert.Equal(0, dumpCode);
        var entries = dump.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("cur_lvl_txt=3", entries);
        Assert.Contains("bestLevel=2", entries);
        Assert.Contains("star=2", entries);
        Assert.Equal(entries.OrderBy(e => e.Split('=')[0], StringComparer.Ordinal), entries);
    }
}

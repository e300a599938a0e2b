namespace Kestrune.Desktop.Tests;

public class CommandLineTests
{
    private static Options Parse(params string[] args) => CommandLine.CreateDefault().Parse(args);

    [Fact]
    public void ReadsEveryProgramOption()
    {
        var o = Parse("--data-dir", "/tmp/k", "--seed=42", "--size", "600x1000", "--fullscreen", "--frames", "90",
            "--screenshot", "shot.png", "--tap-at", "30:270,795", "--tap-at", "31:1.5,2");
        Assert.Equal("/tmp/k", o.DataDir);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal((600, 1000), o.Size);
        Assert.True(o.Fullscreen);
        Assert.False(o.Headless);
        Assert.Equal(90, o.Frames);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal(new[] { (30, 270f, 795f), (31, 1.5f, 2f) }, o.ScriptedTaps);
    }

    [Fact]
    public void NothingGivenMeansDefaults()
    {
        var o = Parse();
        Assert.Null(o.Size);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.False(o.Help);
    }

    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("-x", "'-x'")]
    [InlineData("stray", "'stray'")]
    [InlineData("--frames", "'--frames'")]
    [InlineData("--frames x", "'--frames'")]
    [InlineData("--frames 0", "'--frames'")]
    [InlineData("--seed -3", "'--seed'")]
    [InlineData("--seed 1.5", "'--seed'")]
    [InlineData("--size 540", "'--size'")]
    [InlineData("--size 10x10", "'--size'")]
    [InlineData("--size axb", "'--size'")]
    [InlineData("--data-dir --headless", "'--data-dir'")]
    [InlineData("--headless=yes", "'--headless'")]
    [InlineData("--tap-at 30:1", "'--tap-at'")]
    [InlineData("--screenshot a.png", "'--screenshot'")]
    [InlineData("--headless --frames 5 --screenshot a.png", "'--screenshot'")]
    public void BadCommandLinesNameTheOption(string line, string named)
    {
        var e = Assert.Throws<CommandLineException>(() => Parse(line.Split(' ')));
        Assert.Contains(named, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void GameOptionsCanBeAdded()
    {
        var cl = CommandLine.CreateDefault()
            .AddFlag("--autoplay", "the ball plays itself")
            .AddInt("--levels", "N", "levels to play", min: 1)
            .AddString("--dump-store", "FILE", "write the store out");
        var o = cl.Parse(new[] { "--autoplay", "--levels", "12", "--dump-store=out.txt", "--headless" });
        Assert.True(o.Has("--autoplay"));
        Assert.True(o.Has("autoplay"));
        Assert.Equal(12, o.GetInt("--levels"));
        Assert.Equal("out.txt", o.GetString("--dump-store"));
        Assert.True(o.Headless);
        Assert.False(cl.Parse(Array.Empty<string>()).Has("--autoplay"));
        Assert.Equal(3, cl.Parse(Array.Empty<string>()).GetInt("--levels", 3));
        Assert.Contains("--levels N", cl.Usage);
        Assert.Throws<CommandLineException>(() => cl.Parse(new[] { "--levels", "0" }));
        Assert.Throws<ArgumentException>(() => cl.AddFlag("--autoplay", "again"));
    }

    [Theory]
    [InlineData(new[] { "--nope" }, 2)]
    [InlineData(new[] { "--size", "big" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void ProgramExitCodes(string[] args, int code)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(code, Program.Run(args, GameSetup.Demo, output, errors));
        if (code == 2)
        {
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains(args[0], lines[0]);
        }
        else
        {
            Assert.Contains("--screenshot FILE", output.ToString());
        }
    }
}

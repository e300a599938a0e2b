/*
 * Checks how command lines are read, refused and explained, from the parser up to the program's
 * exit code. The parser tests either go through Parse, which builds a fresh default CommandLine
 * for each call, or build their own to add game options and keys. The tests carrying the
 * ProgramUnderTest trait run the program through that helper and judge its exit code and output.
 * The log test calls Program.Run in this process instead, so it can swap Console.Error and launch
 * twice over one data folder.
 */
namespace Kestrune.Desktop.Tests;

public class CommandLineTests
{
    private static Options Parse(params string[] args) => CommandLine.CreateDefault().Parse(args);

    /// <summary>
    /// A value may be the next argument or follow an equals sign; both forms are mixed here. A tap
    /// is a whole number, a colon and two decimals, so 30:270,795 becomes (30, 270, 795). Repeated
    /// --tap-at and --back-at options add up in the order given.
    /// </summary>
    [Fact]
    public void ReadsEveryProgramOption()
    {
        var o = Parse("--data-dir", "/tmp/k", "--seed=42", "--size", "600x1000", "--fullscreen", "--fps", "--frames", "90",
            "--screenshot", "shot.png", "--tap-at", "30:270,795", "--tap-at", "31:1.5,2", "--back-at", "40", "--back-at=90");
        Assert.Equal("/tmp/k", o.DataDir);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal((600, 1000), o.Size);
        Assert.True(o.Fullscreen);
        Assert.True(o.ShowFps);
        Assert.False(o.Headless);
        Assert.Equal(90, o.Frames);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal(new[] { (30, 270f, 795f), (31, 1.5f, 2f) }, o.ScriptedTaps);
        Assert.Equal(new[] { 40, 90 }, o.ScriptedBacks);
    }

    /// <summary>
    /// The word unlimited is stored as 0 and a percent sign after the scale is dropped, so 75%
    /// gives 75. Scales 50 and 100 are the ends of the accepted range, since 49 and 101 are refused
    /// below.
    /// </summary>
    [Theory]
    [InlineData("--fps-cap 30 --render-scale 50", 30, 50)]
    [InlineData("--fps-cap=unlimited --render-scale=75%", 0, 75)]
    [InlineData("--fps-cap 144 --render-scale 100", 144, 100)]
    public void TheFrameCapAndTheRenderScaleForOneRun(string line, int cap, int scale)
    {
        var o = Parse(line.Split(' '));
        Assert.Equal((cap, scale), (o.FpsCap, o.RenderScale));
        // Null means no choice was made, which must stay distinct from a cap of 0, meaning
        // unlimited.
        var none = Parse();
        Assert.Null(none.FpsCap);
        Assert.Null(none.RenderScale);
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

    /// <summary>
    /// The cases cover unknown names, missing or malformed values, values out of range, options
    /// that clash or lack a companion, and single options given twice. In "--data-dir --headless"
    /// the second name is not swallowed as the folder. The value 1e39 exceeds a float's limit of
    /// about 3.4e38, so it would become infinity. A screenshot is refused without --frames, and
    /// also with --headless.
    /// </summary>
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
    [InlineData("--back-at 0", "'--back-at'")]
    [InlineData("--fps-cap 45", "'--fps-cap'")]
    [InlineData("--fps-cap 0", "'--fps-cap'")]
    [InlineData("--fps-cap -60", "'--fps-cap'")]
    [InlineData("--render-scale 49", "'--render-scale'")]
    [InlineData("--render-scale 101", "'--render-scale'")]
    [InlineData("--render-scale 0.5", "'--render-scale'")]
    [InlineData("--screenshot a.png", "'--screenshot'")]
    [InlineData("--headless --frames 5 --screenshot a.png", "'--screenshot'")]
    [InlineData("--frames 5 --frames 6", "'--frames'")]
    [InlineData("--seed 3 --headless --seed=3", "'--seed'")]
    [InlineData("--data-dir a --data-dir b", "'--data-dir'")]
    [InlineData("--size 540x960 --size 600x1000", "'--size'")]
    [InlineData("--tap-at 30:NaN,800", "'--tap-at'")]
    [InlineData("--tap-at 30:270,Infinity", "'--tap-at'")]
    [InlineData("--tap-at 30:1e39,800", "'--tap-at'")]
    public void BadCommandLinesNameTheOption(string line, string named)
    {
        // Splitting on spaces makes the argument array, so a value in these cases cannot itself
        // contain a space.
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
        // Parsing leaves nothing behind in cl: after a line with --autoplay, an empty one has no
        // such flag, and GetInt returns the caller's fallback of 3.
        Assert.False(cl.Parse(Array.Empty<string>()).Has("--autoplay"));
        Assert.Equal(3, cl.Parse(Array.Empty<string>()).GetInt("--levels", 3));
        Assert.Contains("--levels N", cl.Usage);
        // With min: 1, 0 is the nearest refused value. Added value options also follow the
        // once-only rule of the built-in ones.
        Assert.Throws<CommandLineException>(() => cl.Parse(new[] { "--levels", "0" }));
        Assert.Contains("'--levels'", Assert.Throws<CommandLineException>(() => cl.Parse(new[] { "--levels", "2", "--levels", "3" })).Message);
        Assert.Contains("'--dump-store'", Assert.Throws<CommandLineException>(() => cl.Parse(new[] { "--dump-store=a", "--dump-store=b" })).Message);
        // Options that may come again add up; a flag given twice says the same thing twice.
        var repeated = cl.Parse(new[] { "--tap-at", "30:1,2", "--tap-at", "40:3,4", "--back-at", "5", "--back-at", "6", "--autoplay", "--autoplay" });
        Assert.Equal((2, 2), (repeated.ScriptedTaps.Count, repeated.ScriptedBacks.Count));
        // Registering a name twice is a mistake in the program, not in the user's input, hence a
        // different exception type.
        Assert.Throws<ArgumentException>(() => cl.AddFlag("--autoplay", "again"));
    }

    [Fact]
    public void HelpListsTheOptionsByUseThenTheKeysAndTheDataFolderVariable()
    {
        var cl = CommandLine.CreateDefault().AddFlag("--autoplay", "bot", OptionGroup.Scripted).AddKeys("R", "retry");
        string usage = cl.Usage;
        // IndexOf gives -1 for a missing text, so a later name that is absent breaks the rising
        // chain of positions.
        int At(string s) => usage.IndexOf(s, StringComparison.Ordinal);
        Assert.True(At("--data-dir") < At("--size") && At("--size") < At("--headless") && At("--headless") < At("--autoplay")
            && At("--autoplay") < At("--demo") && At("--demo") < At("--help"), usage);
        // The spaces around R match its row in the key list rather than a letter inside some word.
        Assert.True(At("--help") < At("keys:") && At("keys:") < At("Escape") && At("Escape") < At("  R "), usage);
        Assert.Contains("KESTRUNE_DATA_DIR", usage[At("environment:")..]);
    }

    /// <summary>
    /// Exit code 2 means a refused command line, with a single error line naming the option. Here
    /// --headless is refused when --frames is missing, with or without a seed. Help exits with 0
    /// and goes to standard output.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, 2)]
    [InlineData(new[] { "--headless", "--seed", "3" }, 2)]
    [InlineData(new[] { "--nope" }, 2)]
    [InlineData(new[] { "--size", "big" }, 2)]
    [InlineData(new[] { "--frames", "5", "--headless", "--frames", "6" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    [Trait(ProgramUnderTest.Trait, ProgramUnderTest.TraitValue)]
    public void ProgramExitCodes(string[] args, int code)
    {
        var run = ProgramUnderTest.Run(args);
        Assert.Equal(code, run.Code);
        if (code == 2)
        {
            var lines = run.ErrorLines;
            Assert.Single(lines);
            Assert.Contains(args[^1] == "3" ? "--headless" : args[0], lines[0]);
        }
        else
        {
            Assert.Contains("--screenshot FILE", run.Output);
        }
    }

    /// <summary>
    /// A regular file stands where a folder is needed: "file" is itself the data folder, while
    /// "file/below" would have to be created underneath it.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("file/below")]
    [Trait(ProgramUnderTest.Trait, ProgramUnderTest.TraitValue)]
    public void ADataFolderThatCannotBeUsedIsOneLineAndExitCodeOne(string name)
    {
        string dir = Directory.CreateTempSubdirectory("kestrune-dd-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
            var run = ProgramUnderTest.Run("--data-dir", Path.Combine(dir, name), "--headless", "--frames", "2");
            Assert.Equal(1, run.Code);
            var lines = run.ErrorLines;
            Assert.Single(lines);
            Assert.Contains("cannot use the data folder", lines[0]);
            // The refusal must leave the user's file as it was, neither replaced nor emptied.
            Assert.Equal("not a folder", File.ReadAllText(Path.Combine(dir, "file")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ALaunchIsQuietOnTheTerminalAndItsLogStartsWithAHeaderAndTimedLines()
    {
        string dir = Directory.CreateTempSubdirectory("kestrune-log-").FullName;
        var stderr = Console.Error;
        var terminal = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back; otherwise later tests would write into this one.
        Console.SetError(terminal);
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            // Two launches share one folder to show that the second appends to the log: two
            // headers are expected, the first still on the first line.
            for (int launch = 0; launch < 2; launch++)
                Assert.Equal(0, Program.Run(new[] { "--data-dir", dir, "--headless", "--frames", "5", "--seed", "9" }, GameSetup.Demo, output, errors));
            Assert.Equal("", output.ToString() + errors.ToString() + terminal.ToString());

            var lines = File.ReadAllLines(Path.Combine(dir, "kestrune.log"));
            var headers = lines.Where(l => l.StartsWith("==== ", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, headers.Count);
            Assert.Equal(headers[0], lines[0]);
            Assert.Matches(@"^==== \d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z kestrune \S+ \(demo\) --data-dir \S+ --headless --frames 5 --seed 9$", headers[0]);
            // Lines other than headers begin with a time alone; the date stands in the header of
            // their launch.
            Assert.All(lines.Except(headers), l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} ", l));
            Assert.Contains(lines, l => l.Contains("starting", StringComparison.Ordinal));
        }
        finally
        {
            Console.SetError(stderr);
            Directory.Delete(dir, recursive: true);
        }
    }
}

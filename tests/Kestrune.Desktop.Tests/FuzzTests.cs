using Kestrune.Game.Run;

namespace Kestrune.Desktop.Tests;

/// <summary>A short random-input run through the real program: nothing fails and every invariant holds.</summary>
public sealed class FuzzTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-fuzz-").FullName;

    public void Dispose()
    {
        GameOptions.Autoplay = false;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Random_input_over_the_screens_breaks_nothing(int seed)
    {
        UserData.ResetForNewProcess();
        var output = new StringWriter();
        int code = Program.Run(["--fuzz", "8000", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _dir],
            KestruneGame.Setup(output), output, new StringWriter());
        var summary = output.ToString().Split('\n').Single(l => l.StartsWith("fuzz: 8000 frames", StringComparison.Ordinal));
        Assert.Contains("0 exceptions, 0 broken invariants", summary);
        Assert.Equal(0, code);
    }
}

using Kestrune.Game.Run;

namespace Kestrune.Desktop.Tests;

/// <summary>A short random-input run through the real program: nothing fails and every invariant holds (over every
/// screen, which makes it the native build's widest check too).</summary>
[Trait(ProgramUnderTest.Trait, ProgramUnderTest.TraitValue)]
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
        var run = ProgramUnderTest.Run("--fuzz", "8000", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _dir);
        var summary = run.OutputLines.Single(l => l.StartsWith("fuzz: 8000 frames", StringComparison.Ordinal));
        Assert.Contains("0 exceptions, 0 broken invariants", summary);
        Assert.Equal(0, run.Code);
    }

    [Fact]
    public void The_program_ships_no_test_support_code()
    {
        // The fuzz mode's checks are the game's own; the shipped program must not need what tests play with.
        var references = typeof(Program).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Kestrune.Testing", references);
    }
}

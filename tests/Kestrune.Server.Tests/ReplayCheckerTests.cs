using Kestrune.Game.Replays;
using Kestrune.Server.Verify;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrune.Server.Tests;

/// <summary>The real checker on real films: it plays them in the headless game and refuses what does not hold up.</summary>
public class ReplayCheckerTests
{
    private static ProcessReplayVerifier Checker(string? program = null, int timeout = 60) =>
        new(new VerifierSettings { Program = program ?? RealFilms.Program, TimeoutSeconds = timeout, Workers = 2 },
            NullLogger<ProcessReplayVerifier>.Instance);

    [Fact]
    public async Task A_real_film_is_verified_with_the_run_it_shows()
    {
        byte[] file = RealFilms.All[2];
        var film = ReplayCodec.Decode(file);
        using var checker = Checker();
        var result = await checker.VerifyAsync(file, default);
        Assert.Equal(VerifyOutcome.Verified, result.Outcome);
        Assert.Equal((film.Level, film.Summary.Outcome == ReplayOutcome.Won, (long)film.Summary.Score, (long)film.Summary.Coins),
            (result.Run!.Level, result.Run.Won, result.Run.Score, result.Run.Coins));
    }

    public static TheoryData<string, VerifyOutcome, string> Forgeries => new()
    {
        { "a flipped bit", VerifyOutcome.Invalid, "" },
        { "a better score", VerifyOutcome.Diverged, "diverged" },
        { "another build", VerifyOutcome.OtherBuild, "0123456789ab" },
        { "another machine", VerifyOutcome.OtherBuild, "on plan9-mips; this server checks" },
        { "cut short", VerifyOutcome.Invalid, "" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_or_damaged_film_is_refused_with_a_reason(string what, VerifyOutcome outcome, string says)
    {
        byte[] file = (byte[])RealFilms.All[0].Clone();
        var film = ReplayCodec.Decode(file);
        switch (what)
        {
            case "a flipped bit": file[^5] ^= 0x10; break;
            case "a better score": film.Summary = film.Summary with { Score = film.Summary.Score + 50 }; file = ReplayCodec.Encode(film); break;
            case "another build": film.BuildId = "0123456789ab"; file = ReplayCodec.Encode(film); break;
            case "another machine": film.Os = "plan9"; film.Architecture = "mips"; file = ReplayCodec.Encode(film); break;
            case "cut short": file = file[..(file.Length / 2)]; break;
        }
        using var checker = Checker();
        var result = await checker.VerifyAsync(file, default);
        Assert.Equal(outcome, result.Outcome);
        Assert.Contains(says, result.Detail);
        Assert.DoesNotContain('\n', result.Detail);
    }

    [SkippableTheory]
    [InlineData("sleep 30", "longer than 1 s")]  // a checker that hangs is killed at its time limit
    [InlineData("kill -9 $$", "could not be checked")] // one that crashes costs only that check
    public async Task A_checker_that_hangs_or_crashes_fails_that_check_only(string body, string says)
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-in checkers are shell scripts");
        string script = Path.Combine(Directory.CreateTempSubdirectory("kestrune-checker-").FullName, "checker.sh");
        File.WriteAllText(script, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var bad = Checker(script, timeout: 1);
        var result = await bad.VerifyAsync(RealFilms.All[0], default);
        Assert.Equal(VerifyOutcome.Failed, result.Outcome);
        Assert.Contains(says, result.Detail);
        using var good = Checker();
        Assert.Equal(VerifyOutcome.Verified, (await good.VerifyAsync(RealFilms.All[1], default)).Outcome);
    }
}

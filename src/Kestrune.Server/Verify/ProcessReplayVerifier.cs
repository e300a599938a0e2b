using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrune.Game.Platform;
using Kestrune.Game.Replays;
using Kestrune.Server.Boards;

namespace Kestrune.Server.Verify;

/// <summary>
/// Checks replays by playing them in the headless game, each in a process of its own: the game keeps its state per
/// process, and a hostile file that crashes or hangs a checker must not take the server with it. At most
/// <see cref="VerifierSettings.Workers"/> run at once; each is bounded in time (killed past the limit) and in
/// memory (the runtime's hard heap limit), and its frames are bounded by the replay's own size cap.
/// The program prints <c>level L: won|lost, score S, T s</c> and exits 0 when the film matched its record,
/// 3 when it diverged, 2 when it refused the file (another build or machine, a damaged or foreign file).
/// </summary>
public sealed partial class ProcessReplayVerifier : IReplayVerifier, IDisposable
{
    private readonly VerifierSettings _settings;
    private readonly SemaphoreSlim _slots;
    private readonly ILogger<ProcessReplayVerifier> _log;

    public ProcessReplayVerifier(VerifierSettings settings, ILogger<ProcessReplayVerifier> log)
    {
        _settings = settings;
        _slots = new SemaphoreSlim(Math.Max(1, settings.Workers));
        _log = log;
    }

    [GeneratedRegex(@"^level (\d+): (won|lost), score (-?\d+), [0-9.]+ s(, assist)?$")]
    private static partial Regex ResultLine();

    public async Task<VerifyResult> VerifyAsync(byte[] replay, CancellationToken cancel)
    {
        // The file's own checks (size, format, checksum) and the build and machine it needs come first, here: a film
        // this server cannot play is refused without starting a checker, naming both builds.
        Replay film;
        try
        {
            film = ReplayCodec.Decode(replay);
        }
        catch (ReplayFileException e)
        {
            return new VerifyResult(VerifyOutcome.Invalid, null, e.Message, 0);
        }
        if (ReplayPlayer.Refusal(film) is { } refusal)
        {
            // Naming the film's build and machine tells the uploader which server build they need; the fields are the
            // uploader's own text, so only their plain characters are echoed.
            string detail = $"the replay is from build {Plain(film.BuildId)} on {Plain(film.Os)}-{Plain(film.Architecture)}; " +
                            $"this server checks build {BuildInfo.Id} on {BuildInfo.Os}-{BuildInfo.Architecture}";
            return new VerifyResult(VerifyOutcome.OtherBuild, null, detail, 0);
        }
        if (film.Summary.Outcome is not (ReplayOutcome.Won or ReplayOutcome.Lost))
            return new VerifyResult(VerifyOutcome.Invalid, null, "the film's run did not end (it was left for the menu)", 0);
        var checkedRun = await PlayAsync(replay, cancel);
        // The checker compared the whole re-simulated summary with the film's; the film's coins are then the run's.
        return checkedRun.Outcome == VerifyOutcome.Verified
            ? checkedRun with { Run = checkedRun.Run! with { Coins = film.Summary.Coins, Build = film.BuildId } }
            : checkedRun;
    }

    private static string Plain(string text)
    {
        var kept = new string(text.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.').Take(40).ToArray());
        return kept.Length > 0 ? kept : "?";
    }

    private async Task<VerifyResult> PlayAsync(byte[] replay, CancellationToken cancel)
    {
        await _slots.WaitAsync(cancel);
        string folder = Directory.CreateTempSubdirectory("kestrune-verify-").FullName;
        var clock = Stopwatch.StartNew();
        try
        {
            string file = Path.Combine(folder, "run.krpl");
            await File.WriteAllBytesAsync(file, replay, cancel);
            var start = new ProcessStartInfo(_settings.Program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = folder,
            };
            foreach (var a in new[] { "--headless", "--replay", file, "--data-dir", Path.Combine(folder, "data") }) start.ArgumentList.Add(a);
            start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + (_settings.MemoryMiB * 1024L * 1024L).ToString("X", CultureInfo.InvariantCulture);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the checker did not start");
            var output = process.StandardOutput.ReadToEndAsync(cancel);
            var errors = process.StandardError.ReadToEndAsync(cancel);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(_settings.TimeoutSeconds));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                if (cancel.IsCancellationRequested) throw;
                return new VerifyResult(VerifyOutcome.Failed, null, $"the check took longer than {_settings.TimeoutSeconds} s", clock.Elapsed.TotalMilliseconds);
            }
            return Read(process.ExitCode, await output, await errors, clock.Elapsed.TotalMilliseconds);
        }
        finally
        {
            _slots.Release();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private VerifyResult Read(int code, string output, string errors, double ms)
    {
        string firstError = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        // The checker's own lines start with the program's name; the server names itself.
        if (firstError.StartsWith("kestrune: ", StringComparison.Ordinal)) firstError = firstError["kestrune: ".Length..];
        string? line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .LastOrDefault(l => ResultLine().IsMatch(l));
        switch (code)
        {
            case 0 when line is not null:
                var m = ResultLine().Match(line);
                return new VerifyResult(VerifyOutcome.Verified,
                    new VerifiedRun(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value == "won",
                        long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), 0, ""), "verified", ms);
            case 3:
                return new VerifyResult(VerifyOutcome.Diverged, null, firstError.Length > 0 ? firstError : "the replay diverged", ms);
            case 2 when firstError.Contains("build", StringComparison.Ordinal) || firstError.Contains("recorded on", StringComparison.Ordinal):
                return new VerifyResult(VerifyOutcome.OtherBuild, null, firstError, ms);
            case 2:
                return new VerifyResult(VerifyOutcome.Invalid, null, firstError.Length > 0 ? firstError : "not a replay this server can read", ms);
            default:
                _log.LogWarning("replay checker ended with code {Code}", code);
                return new VerifyResult(VerifyOutcome.Failed, null, "the replay could not be checked", ms);
        }
    }

    public void Dispose() => _slots.Dispose();
}

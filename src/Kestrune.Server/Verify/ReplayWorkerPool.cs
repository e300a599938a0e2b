using System.Collections.Concurrent;
using System.Diagnostics;
using Kestrune.Desktop;
using Kestrune.Game.Platform;
using Kestrune.Game.Replays;
using Kestrune.Server.Boards;

namespace Kestrune.Server.Verify;

/// <summary>
/// Checks replays by playing them in a few resident worker processes (the headless game in its worker mode): the
/// game keeps its state per process, so each worker plays one film at a time, each in a fresh world, and a hostile
/// file that crashes, hangs or bloats a worker costs only that check. <see cref="VerifierSettings.Workers"/> workers
/// at most, started when first needed; each check is bounded
/// <list type="bullet">
/// <item>in time: the pool kills the worker when its answer has not come within <see cref="VerifierSettings.TimeoutSeconds"/>;</item>
/// <item>in frames: a film longer than <see cref="VerifierSettings.MaxFrames"/> is refused here, and the worker stops
/// any film at that many frames of its own;</item>
/// <item>in memory: the worker's runtime has a hard heap limit of <see cref="VerifierSettings.MemoryMiB"/> (past it
/// the worker fails, as a crash), and a worker whose process has held more than that after a check has that check
/// refused and is retired (one that has slowly come to half of it is retired after its answer).</item>
/// </list>
/// A worker that crashed, hung, broke its answers or outgrew its bound is killed and replaced by a fresh one at the
/// next check.
/// </summary>
public sealed class ReplayWorkerPool : IReplayVerifier, IDisposable
{
    private readonly VerifierSettings _settings;
    private readonly SemaphoreSlim _slots;
    private readonly ConcurrentBag<CheckerProcess> _idle = new();
    private readonly ILogger<ReplayWorkerPool> _log;
    private int _started;
    private bool _disposed;

    public ReplayWorkerPool(VerifierSettings settings, ILogger<ReplayWorkerPool> log)
    {
        _settings = settings;
        _slots = new SemaphoreSlim(Math.Max(1, settings.Workers));
        _log = log;
    }

    /// <summary>Workers started so far (replacements included).</summary>
    public int WorkersStarted => Volatile.Read(ref _started);

    public Task<VerifyResult> VerifyAsync(byte[] replay, CancellationToken cancel) => VerifyAsync(replay, null, cancel);

    public async Task<VerifyResult> VerifyAsync(byte[] replay, Replay? decoded, CancellationToken cancel)
    {
        // The file's own checks (size, format, checksum), the build and machine it needs and its length come first,
        // here: a film this server cannot play is refused without a worker, naming both builds. The score path hands
        // over the film its reader decoded (the same bytes), so each score is decoded once in the server.
        Replay film;
        try
        {
            film = decoded ?? ReplayCodec.Decode(replay);
        }
        catch (ReplayFileException e)
        {
            return new VerifyResult(VerifyOutcome.Invalid, null, e.Message, 0);
        }
        if (ReplayPlayer.Refusal(film) is not null)
        {
            // Naming the film's build and machine tells the uploader which server build they need; the fields are the
            // uploader's own text, so only their plain characters are echoed.
            string detail = $"the replay is from build {Plain(film.BuildId)} on {Plain(film.Os)}-{Plain(film.Architecture)}; " +
                            $"this server checks build {BuildInfo.Id} on {BuildInfo.Os}-{BuildInfo.Architecture}";
            return new VerifyResult(VerifyOutcome.OtherBuild, null, detail, 0);
        }
        if (film.Summary.Outcome is not (ReplayOutcome.Won or ReplayOutcome.Lost))
            return new VerifyResult(VerifyOutcome.Invalid, null, "the film's run did not end (it was left for the menu)", 0);
        if (film.Frames.Count > _settings.MaxFrames)
            return new VerifyResult(VerifyOutcome.Invalid, null, $"the film is longer than this server plays ({_settings.MaxFrames} frames at most)", 0);
        var played = await PlayAsync(replay, cancel);
        // The worker compared the whole re-simulated summary with the film's; the film's build is the run's.
        return played.Outcome == VerifyOutcome.Verified ? played with { Run = played.Run! with { Build = film.BuildId } } : played;
    }

    private static string Plain(string text)
    {
        var kept = new string(text.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.').Take(40).ToArray());
        return kept.Length > 0 ? kept : "?";
    }

    private async Task<VerifyResult> PlayAsync(byte[] replay, CancellationToken cancel)
    {
        await _slots.WaitAsync(cancel);
        CheckerProcess? worker = null;
        bool keep = false;
        var clock = Stopwatch.StartNew();
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                worker = Take();
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                _log.LogError("replay worker could not start: {Error}", e.Message);
                return Failed("the server's replay checker could not start", clock);
            }
            var answer = worker.CheckAsync(replay);
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            var limit = Task.Delay(TimeSpan.FromSeconds(_settings.TimeoutSeconds), stop.Token);
            var first = await Task.WhenAny(answer, limit);
            stop.Cancel();
            if (first != answer)
            {
                // Timed out or the caller went away: the worker is still playing, so it cannot take the next film.
                worker.Kill();
                cancel.ThrowIfCancellationRequested();
                _log.LogWarning("replay worker {Worker} killed: its check ran past {Seconds} s", worker.Id, _settings.TimeoutSeconds);
                return Failed($"the check took longer than {_settings.TimeoutSeconds} s", clock);
            }
            var check = await answer;
            double ms = clock.Elapsed.TotalMilliseconds;
            if (check is null)
            {
                _log.LogWarning("replay worker {Worker} ended during a check (exit code {Code}): {Error}", worker.Id, worker.ExitCode, worker.LastError);
                return Failed("the replay could not be checked", clock);
            }
            long bound = _settings.MemoryMiB * 1024L * 1024L;
            var (now, peak) = worker.Memory();
            if (peak > bound)
            {
                _log.LogWarning("replay worker {Worker} retired: it held {MiB} MiB", worker.Id, peak / (1024 * 1024));
                return Failed($"the check used more than {_settings.MemoryMiB} MiB", clock);
            }
            // A worker that has slowly come to hold half its bound is retired after an answer that stands, so only a
            // film that makes one check grow is ever refused for memory.
            keep = now <= bound / 2;
            return check.Result switch
            {
                ReplayCheck.Verified => new VerifyResult(VerifyOutcome.Verified, new VerifiedRun(check.Level, check.Won, check.Score, check.Coins, ""), "verified", ms),
                ReplayCheck.Diverged => new VerifyResult(VerifyOutcome.Diverged, null, OneLine(check.Detail, "the replay diverged"), ms),
                ReplayCheck.Refused => new VerifyResult(VerifyOutcome.Invalid, null, OneLine(check.Detail, "not a replay this server can read"), ms),
                ReplayCheck.TooLong => new VerifyResult(VerifyOutcome.Failed, null, OneLine(check.Detail, "the film is too long"), ms),
                _ => new VerifyResult(VerifyOutcome.Failed, null, "the replay could not be checked", ms),
            };
        }
        finally
        {
            if (worker is not null)
            {
                if (keep && !_disposed) _idle.Add(worker);
                else worker.Dispose();
            }
            _slots.Release();
        }
    }

    private static VerifyResult Failed(string detail, Stopwatch clock) => new(VerifyOutcome.Failed, null, detail, clock.Elapsed.TotalMilliseconds);

    private static string OneLine(string text, string fallback)
    {
        string line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        return line.Length > 0 ? line : fallback;
    }

    /// <summary>An idle worker that is still running, or a new one.</summary>
    private CheckerProcess Take()
    {
        while (_idle.TryTake(out var worker))
        {
            if (worker.ExitCode is null) return worker;
            worker.Dispose();
        }
        Interlocked.Increment(ref _started);
        return new CheckerProcess(_settings);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        while (_idle.TryTake(out var worker)) worker.Dispose();
    }
}

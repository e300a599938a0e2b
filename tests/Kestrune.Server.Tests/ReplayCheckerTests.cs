using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Kestrune.Game.Replays;
using Kestrune.Testing;
using Kestrune.Server.Verify;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrune.Server.Tests;

/// <summary>The checker pool on real films: resident workers play them in the headless game, refuse what does not
/// hold up, and a hostile film costs only its own check.</summary>
public class ReplayCheckerTests
{
    // The checker compares a film's build with the server's, which the server takes from the game at its start.
    static ReplayCheckerTests() => (Kestrune.Engine.App.Version, Kestrune.Engine.App.BuildId) = Kestrune.Desktop.KestruneGame.GameBuild;

    private static ReplayWorkerPool Pool(string? program = null, int timeout = 60, int workers = 2, int memory = 512, int? maxFrames = null)
    {
        var settings = new VerifierSettings { Program = program ?? RealFilms.Program, TimeoutSeconds = timeout, Workers = workers, MemoryMiB = memory };
        if (maxFrames is { } f) settings.MaxFrames = f;
        return new ReplayWorkerPool(settings, NullLogger<ReplayWorkerPool>.Instance);
    }

    private static (int Level, bool Won, long Score, long Coins) Claimed(byte[] file)
    {
        var film = ReplayCodec.Decode(file);
        return (film.Level, film.Summary.Outcome == ReplayOutcome.Won, film.Summary.Score, film.Summary.Coins);
    }

    [Fact]
    public async Task One_worker_gives_every_film_the_same_run_in_any_order()
    {
        // The game's state is the process's: a film that left anything behind (progress, clears, the generator, a
        // skin, the daily track) would change the runs after it, so the same films in other orders through one
        // worker would differ. Film 5 is a daily run, which plays by the daily track's rules.
        using var pool = Pool(workers: 1);
        var films = RealFilms.All.Append(RealFilms.Daily).ToList();
        int[][] orders = { [0, 1, 2, 3, 4, 5], [5, 4, 3, 2, 1, 0], [2, 5, 0, 4, 1, 3, 2, 2] };
        foreach (var order in orders)
        {
            foreach (int i in order)
            {
                var result = await pool.VerifyAsync(films[i], default);
                Assert.True(result.Outcome == VerifyOutcome.Verified, $"film {i} in order {string.Join(",", order)}: {result.Detail}");
                Assert.Equal(Claimed(films[i]), (result.Run!.Level, result.Run.Won, result.Run.Score, result.Run.Coins));
            }
        }
        Assert.Equal(1, pool.WorkersStarted);
    }

    public static TheoryData<string, VerifyOutcome, string> Forgeries => new()
    {
        { "a flipped bit", VerifyOutcome.Invalid, "" },
        { "a better score", VerifyOutcome.Diverged, "diverged" },
        { "another build", VerifyOutcome.OtherBuild, "0123456789ab" },
        { "another machine", VerifyOutcome.OtherBuild, "on plan9-mips; this server checks" },
        { "cut short", VerifyOutcome.Invalid, "" },
        // A small file whose frame column unpacks to millions of frames: refused before any worker plays it.
        { "millions of frames", VerifyOutcome.Invalid, "longer than this server plays" },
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
            case "millions of frames": file = Stretched(film, 3_000_000, 1f / 60f); break;
        }
        using var pool = Pool();
        var result = await pool.VerifyAsync(file, default);
        Assert.Equal(outcome, result.Outcome);
        Assert.Contains(says, result.Detail);
        Assert.DoesNotContain('\n', result.Detail);
        if (what == "millions of frames") Assert.True(file.Length < 100_000, $"the stretched film is {file.Length} bytes");
    }

    /// <summary>A real film whose run is made to go on: its checkpoints gone, <paramref name="frames"/> frames of
    /// <paramref name="frameTime"/> after its own, its end moved to the last of them.</summary>
    private static byte[] Stretched(Replay film, int frames, float frameTime)
    {
        film.Checkpoints.Clear();
        film.Frames.AddRange(Enumerable.Repeat(frameTime, frames));
        film.Summary = film.Summary with { EndFrame = film.Frames.Count - 1 };
        return ReplayCodec.Encode(film);
    }

    /// <summary>A real film with <paramref name="frames"/> frames of no time put in after its start tap: the game
    /// stands still through them, and everything after moves on by as many frames.</summary>
    private static byte[] HeldStill(Replay film, int frames)
    {
        int at = film.StartFrame + 1;
        film.Checkpoints.Clear();
        film.Frames.InsertRange(at, Enumerable.Repeat(0f, frames));
        film.Events = film.Events.Select(e => e.Frame >= at ? e with { Frame = e.Frame + frames } : e).ToList();
        film.Summary = film.Summary with { EndFrame = film.Summary.EndFrame + frames };
        return ReplayCodec.Encode(film);
    }

    [Fact]
    public async Task A_film_that_outruns_its_bounds_is_refused_and_the_next_one_verifies()
    {
        var film = ReplayCodec.Decode(RealFilms.All[1]);
        // Time: a film that stands still for many frames keeps its worker busy past the limit; that worker is killed
        // and a fresh one takes the next film.
        // (Far past the limit, so the fresh worker's start, slow on a busy machine, stays well inside it.)
        using (var pool = Pool(workers: 1, timeout: 10, maxFrames: 3_500_000))
        {
            var result = await pool.VerifyAsync(HeldStill(film, 3_000_000), default);
            Assert.Equal(VerifyOutcome.Failed, result.Outcome);
            Assert.Contains("longer than 10 s", result.Detail);
            Assert.Equal(VerifyOutcome.Verified, (await pool.VerifyAsync(RealFilms.All[2], default)).Outcome);
            Assert.Equal(2, pool.WorkersStarted);
        }
        // Memory: a worker held to less than the game needs fails that check, not the pool.
        using (var pool = Pool(workers: 1, memory: 16))
        {
            var result = await pool.VerifyAsync(RealFilms.All[0], default);
            Assert.Equal(VerifyOutcome.Failed, result.Outcome);
        }
    }

    [SkippableTheory]
    [InlineData("sleep 30", "longer than 1 s")]  // a worker that hangs is killed at its time limit
    [InlineData("kill -9 $$", "could not be checked")] // one that crashes costs only that check
    public async Task A_worker_that_hangs_or_crashes_fails_that_check_and_is_replaced(string misdeed, string says)
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-in worker is a shell script");
        // The first worker misbehaves; every one after it is the real game.
        string folder = Directory.CreateTempSubdirectory("kestrune-checker-").FullName;
        string script = StandIn(folder, misdeed);
        using var pool = Pool(script, timeout: 1, workers: 1);
        var result = await pool.VerifyAsync(RealFilms.All[0], default);
        Assert.Equal(VerifyOutcome.Failed, result.Outcome);
        Assert.Contains(says, result.Detail);
        // The real game starts slower than the stand-in's limit allows on a busy machine: the replacement gets time.
        using var again = Pool(script, timeout: 60, workers: 1);
        Assert.Equal(VerifyOutcome.Verified, (await again.VerifyAsync(RealFilms.All[1], default)).Outcome);
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public async Task Hostile_films_get_a_problem_each_and_the_server_keeps_serving()
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-in worker is a shell script");
        string folder = Directory.CreateTempSubdirectory("kestrune-hostile-").FullName;
        string script = CrashOnce(folder);
        // A hanging film must outlast the limit by far, so the real films (whose worker may start slowly on a busy
        // machine) are well inside it.
        using var server = new ServerProcess(Path.Combine(folder, "server"), ServerProcess.FreePort(), "--Verifier:Program", script,
            "--Verifier:Workers", "1", "--Verifier:TimeoutSeconds", "10", "--Verifier:MaxFrames", "3500000");
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(2) };
        var registered = await (await http.PostAsJsonAsync("v1/players", new { name = "Hostile" })).Content.ReadFromJsonAsync<JsonElement>();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", registered.GetProperty("token").GetString());
        string me = registered.GetProperty("id").GetString()!;
        async Task<(HttpStatusCode, string, string)> Post(byte[] file)
        {
            Replay? film = null;
            try { film = ReplayCodec.Decode(file); } catch (ReplayFileException) { } // the oversized file is no film
            if (film is not null)
            {
                // Each film names its poster, as the game binds it before sending.
                film.PlayerId = me;
                file = ReplayCodec.Encode(film);
            }
            var answer = await http.PostAsJsonAsync("v1/leaderboards/KSL000000000000001/scores", new
            {
                level = film?.Level ?? 1, outcome = film?.Summary.Outcome == ReplayOutcome.Lost ? "lost" : "won", score = film?.Summary.Score ?? 0,
                replay = Convert.ToBase64String(file),
            });
            string body = await answer.Content.ReadAsStringAsync();
            string type = answer.Content.Headers.ContentType?.MediaType == "application/problem+json"
                ? JsonDocument.Parse(body).RootElement.GetProperty("type").GetString() ?? "" : "";
            return (answer.StatusCode, type, body);
        }
        var cases = new (string What, byte[] File, HttpStatusCode Status, string Type, string Says)[]
        {
            ("a film its worker crashes on", RealFilms.All[0], HttpStatusCode.UnprocessableEntity, "not-verified", "could not be checked"),
            ("a film that hangs its worker", HeldStill(ReplayCodec.Decode(RealFilms.All[1]), 3_000_000), HttpStatusCode.UnprocessableEntity, "not-verified", "longer than 10 s"),
            ("a file over the size limit", new byte[5 * 1024 * 1024], HttpStatusCode.RequestEntityTooLarge, "too-large", ""),
            ("a small file of millions of frames", Stretched(ReplayCodec.Decode(RealFilms.All[2]), 4_000_000, 1f / 60f), HttpStatusCode.BadRequest, "bad-replay", "longer than"),
        };
        foreach (var (what, file, status, type, says) in cases)
        {
            var (got, gotType, body) = await Post(file);
            Assert.True(got == status && gotType.EndsWith(type, StringComparison.Ordinal) && body.Contains(says, StringComparison.Ordinal),
                $"{what}: {(int)got} {body}");
            Assert.Equal("ok", await http.GetStringAsync("healthz"));
        }
        var (accepted, _, text) = await Post(RealFilms.All[3]);
        Assert.True(accepted == HttpStatusCode.Created, text);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A stand-in worker program: the first one started dies at once, every one after is the real game.</summary>
    private static string CrashOnce(string folder) => StandIn(folder, "kill -9 $$");

    private static string StandIn(string folder, string misdeed)
    {
        string script = Path.Combine(folder, "worker.sh");
        File.WriteAllText(script, $"#!/bin/sh\nif mkdir '{folder}/started' 2>/dev/null; then {misdeed}; fi\nexec '{RealFilms.Program}' \"$@\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }
}

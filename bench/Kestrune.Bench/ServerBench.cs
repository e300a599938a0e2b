using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Kestrune.Game.Replays;
using Kestrune.Server.Verify;
using Kestrune.Testing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrune.Bench;

/// <summary>
/// The online server under simulated players on loopback: each registers, posts its runs with their real films
/// (recorded by the game itself, a bot playing headless) and reads its board around itself. Prints requests per
/// second, p50/p99 per endpoint, the median time to check one film, and how many scores were lost or counted
/// twice. KESTRUNE_SERVER_PLAYERS (default 20) and KESTRUNE_SERVER_RUNS (runs per player, default 5) set the size;
/// each player's films are distinct runs, so recording and checking them is most of the bench's time.
/// </summary>
public sealed class ServerBench : IBenchGroup
{
    public string Name => "server";

    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

    public void Run(TextWriter output)
    {
        int players = Env("KESTRUNE_SERVER_PLAYERS", 20), runs = Math.Min(20, Env("KESTRUNE_SERVER_RUNS", 5));
        // The checker compares a film's build with this program's, as the server and the game do at their start.
        (Kestrune.Engine.App.Version, Kestrune.Engine.App.BuildId) = Kestrune.Desktop.KestruneGame.GameBuild;
        string work = Directory.CreateTempSubdirectory("kestrune-server-bench-").FullName;
        try
        {
            var films = RecordFilms(work, players, runs);
            output.WriteLine($"server-films-recorded: {films.Sum(f => f.Count)} films");
            output.WriteLine($"server-verify-ms: {Measure.F(VerifyMedian(films))} ms");
            RunLoad(output, work, films);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static string Beside(string name) => Path.Combine(AppContext.BaseDirectory, name);

    /// <summary>Each player's films: a bot plays their runs headless with a seed of their own.</summary>
    private static List<List<byte[]>> RecordFilms(string work, int players, int runs)
    {
        var films = new List<byte[]>[players];
        Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, p =>
        {
            string data = Path.Combine(work, "game-" + p);
            var start = new ProcessStartInfo(Beside("kestrune")) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--headless", "--autoplay", "--levels", runs.ToString(), "--seed", (1000 + p).ToString(), "--data-dir", data })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            films[p] = Directory.GetFiles(Path.Combine(data, "replays"), "run-*.krpl").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        });
        return films.ToList();
    }

    private static double VerifyMedian(List<List<byte[]>> films)
    {
        using var checker = new ProcessReplayVerifier(new VerifierSettings { Program = Beside("kestrune"), Workers = 1 },
            NullLogger<ProcessReplayVerifier>.Instance);
        var times = films.SelectMany(f => f).Take(9).Select(f =>
        {
            var clock = Stopwatch.StartNew();
            var r = checker.VerifyAsync(f, default).GetAwaiter().GetResult();
            if (r.Outcome != VerifyOutcome.Verified) throw new InvalidOperationException("a recorded film did not verify: " + r.Detail);
            return clock.Elapsed.TotalMilliseconds;
        }).Order().ToList();
        return times[times.Count / 2];
    }

    private static void RunLoad(TextWriter output, string work, List<List<byte[]>> films)
    {
        string data = Path.Combine(work, "server");
        using var server = new ServerProcess(data, ServerProcess.FreePort(), "--RequestsPerSecond", "1000", "--Burst", "1000",
            "--RegistrationsPerMinute", "100000");
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(5) };
        var times = new ConcurrentDictionary<string, ConcurrentBag<double>>();
        int accepted = 0;
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(Enumerable.Range(0, films.Count), new ParallelOptions { MaxDegreeOfParallelism = 32 }, p =>
        {
            var player = Timed(times, "register", () => http.PostAsJsonAsync("v1/players", new { name = $"Player {p:0000}" }).Result);
            var body = player.Content.ReadFromJsonAsync<JsonElement>().Result;
            string token = body.GetProperty("token").GetString()!;
            foreach (var film in films[p])
            {
                var f = ReplayCodec.Decode(film);
                var request = new HttpRequestMessage(HttpMethod.Post, "v1/leaderboards/KSL000000000000001/scores")
                {
                    Content = JsonContent.Create(new
                    {
                        level = f.Level, outcome = f.Summary.Outcome == ReplayOutcome.Won ? "won" : "lost", score = f.Summary.Score,
                        replay = Convert.ToBase64String(film),
                    }),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                var answer = Timed(times, "score", () => http.SendAsync(request).Result);
                if (answer.StatusCode == HttpStatusCode.Created) Interlocked.Increment(ref accepted);
            }
            var board = new HttpRequestMessage(HttpMethod.Get, "v1/leaderboards/KSL000000000000001?around=me&limit=10");
            board.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            Timed(times, "board", () => http.SendAsync(board).Result).EnsureSuccessStatusCode();
        });
        double seconds = clock.Elapsed.TotalSeconds;
        int requests = times.Values.Sum(b => b.Count);
        output.WriteLine($"server-players: {films.Count} players");
        output.WriteLine($"server-requests-per-s: {Measure.F(requests / seconds)} requests/s");
        foreach (var (endpoint, bag) in times.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            var sorted = bag.Order().ToList();
            output.WriteLine($"server-p50-ms-{endpoint}: {Measure.F(Measure.Percentile(sorted, 0.50))} ms");
            output.WriteLine($"server-p99-ms-{endpoint}: {Measure.F(Measure.Percentile(sorted, 0.99))} ms");
        }
        var (stored, distinct) = Stored(Path.Combine(data, "server.db"));
        int posted = films.Sum(f => f.Count);
        output.WriteLine($"server-scores-accepted: {accepted} of {posted}");
        output.WriteLine($"server-scores-lost: {Math.Max(0, accepted - distinct)}");
        output.WriteLine($"server-scores-duplicated: {stored - distinct}");
    }

    private static HttpResponseMessage Timed(ConcurrentDictionary<string, ConcurrentBag<double>> times, string endpoint, Func<HttpResponseMessage> send)
    {
        var clock = Stopwatch.StartNew();
        var answer = send();
        times.GetOrAdd(endpoint, _ => new ConcurrentBag<double>()).Add(clock.Elapsed.TotalMilliseconds);
        return answer;
    }

    private static (int Stored, int Distinct) Stored(string file)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*), COUNT(DISTINCT replay_sha) FROM runs";
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt32(0), r.GetInt32(1));
    }
}

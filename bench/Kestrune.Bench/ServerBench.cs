using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Kestrune.Game.Replays;
using Kestrune.Server.Tests;
using Kestrune.Server.Verify;
using Kestrune.Testing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Kestrune.Bench;

/// <summary>
/// The online server under simulated players on loopback: each registers, posts its runs with their real films
/// (recorded by the game itself, a bot playing headless with a seed of the player's own, so no two players share a
/// film) and reads its board around itself. The films are recorded once and posted to three servers in turn: one
/// on SQLite, one on a throwaway PostgreSQL cluster, and two processes sharing one PostgreSQL database (players
/// split between them). For each: requests per second, p50/p99 per endpoint, and how many accepted scores were lost
/// or stored twice; then <c>server-verify-ms</c> (one worker checking films one after another, median) and
/// <c>server-scale-2x</c> (the two servers' throughput over the one's, with their boards compared).
/// KESTRUNE_SERVER_PLAYERS (default 1,000) and KESTRUNE_SERVER_RUNS (runs per player, default 20, at most 20)
/// set the size; KESTRUNE_SERVER_DATABASES=sqlite leaves PostgreSQL out.
/// </summary>
public sealed class ServerBench : IBenchGroup
{
    private const string Board = "KSL000000000000001";

    public string Name => "server";


    public void Run(TextWriter output)
    {
        int players = CrashBench.EnvInt("KESTRUNE_SERVER_PLAYERS", 1000), runs = Math.Min(20, CrashBench.EnvInt("KESTRUNE_SERVER_RUNS", 20));
        bool postgres = Environment.GetEnvironmentVariable("KESTRUNE_SERVER_DATABASES") != "sqlite";
        // The checker compares a film's build with this program's, as the server and the game do at their start.
        (Kestrune.Engine.App.Version, Kestrune.Engine.App.BuildId) = Kestrune.Desktop.KestruneGame.GameBuild;
        string work = Directory.CreateTempSubdirectory("kestrune-server-bench-").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            var films = RecordFilms(work, players, runs);
            output.WriteLine($"server-films-recorded: {films.Sum(f => f.Count)} films ({Measure.F(clock.Elapsed.TotalSeconds)} s)");
            output.WriteLine($"server-verify-ms: {Measure.F(VerifyMedian(films))} ms");

            using (var server = new ServerProcess(Path.Combine(work, "sqlite"), ServerProcess.FreePort(), Limits))
            {
                var load = RunLoad(films, [server.Address]);
                Report(output, "sqlite", load, Stored(new SqliteConnection($"Data Source={Path.Combine(work, "sqlite", "server.db")};Pooling=false")));
            }
            if (!postgres) return;
            if (PostgresCluster.Why is { } why)
            {
                output.WriteLine($"server-postgres: skipped ({why})");
                return;
            }
            double one;
            string database = PostgresCluster.NewDatabase();
            using (var server = new ServerProcess(Path.Combine(work, "pg"), ServerProcess.FreePort(), [.. Limits, "--Database", database]))
            {
                var load = RunLoad(films, [server.Address]);
                Report(output, "postgres", load, Stored(new NpgsqlConnection(database)));
                one = load.PerSecond;
            }
            string shared = PostgresCluster.NewDatabase();
            using var a = new ServerProcess(Path.Combine(work, "pg-a"), ServerProcess.FreePort(), [.. Limits, "--Database", shared]);
            using var b = new ServerProcess(Path.Combine(work, "pg-b"), ServerProcess.FreePort(), [.. Limits, "--Database", shared]);
            var two = RunLoad(films, [a.Address, b.Address]);
            Report(output, "postgres-2x", two, Stored(new NpgsqlConnection(shared)));
            output.WriteLine($"server-scale-2x: {Measure.F(two.PerSecond / one)} x");
            output.WriteLine($"server-boards-identical-2x: {(SameBoards(a.Address, b.Address) ? "yes" : "no")}");
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Limits set out of the way: the bench measures the server, not its rate limiter.</summary>
    private static readonly string[] Limits = ["--RequestsPerSecond", "100000", "--Burst", "100000", "--RegistrationsPerMinute", "1000000"];

    private static string Beside(string name) => Path.Combine(AppContext.BaseDirectory, name);

    /// <summary>Each player's films: a bot plays their runs headless with a seed of their own.</summary>
    private static List<List<byte[]>> RecordFilms(string work, int players, int runs)
    {
        var films = new List<byte[]>[players];
        Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, p =>
        {
            string data = Path.Combine(work, "game-" + p);
            var start = new ProcessStartInfo(Beside("kestrune")) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--headless", "--autoplay", "--levels", runs.ToString(CultureInfo.InvariantCulture), "--seed",
                         (1000 + p).ToString(CultureInfo.InvariantCulture), "--data-dir", data })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            films[p] = Directory.GetFiles(Path.Combine(data, "replays"), "run-*.krpl").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
            Directory.Delete(data, recursive: true);
        });
        return films.ToList();
    }

    /// <summary>One resident worker checking films one after another (its start excluded): the median check.</summary>
    private static double VerifyMedian(List<List<byte[]>> films)
    {
        using var pool = new ReplayWorkerPool(new VerifierSettings { Program = Beside("kestrune"), Workers = 1 }, NullLogger<ReplayWorkerPool>.Instance);
        var sample = films.SelectMany(f => f).Take(41).ToList();
        var times = sample.Select((f, i) =>
        {
            var r = pool.VerifyAsync(f, default).GetAwaiter().GetResult();
            if (r.Outcome != VerifyOutcome.Verified) throw new InvalidOperationException("a recorded film did not verify: " + r.Detail);
            return r.Milliseconds;
        }).Skip(1).Order().ToList();
        return Measure.Percentile(times, 0.5);
    }

    private sealed record Load(double PerSecond, int Requests, Dictionary<string, List<double>> Times, HashSet<string> Accepted, int Refused);

    /// <summary>Every player against one of the servers (player p against server p mod n), 32 players at a time.</summary>
    private static Load RunLoad(List<List<byte[]>> films, Uri[] servers)
    {
        // The simulated players block on their requests; enough threads that none waits for the pool to grow.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 80), Math.Max(io, 80));
        var clients = servers.Select(s => new HttpClient { BaseAddress = s, Timeout = TimeSpan.FromMinutes(5) }).ToArray();
        var times = new ConcurrentDictionary<string, ConcurrentBag<double>>();
        var accepted = new ConcurrentBag<string>();
        int refused = 0;
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(Enumerable.Range(0, films.Count), new ParallelOptions { MaxDegreeOfParallelism = 32 }, p =>
        {
            var http = clients[p % clients.Length];
            var player = Timed(times, "register", () => http.PostAsJsonAsync("v1/players", new { name = $"Player {p:0000}" }).Result);
            var registered = player.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>().Result;
            string token = registered.GetProperty("token").GetString()!, id = registered.GetProperty("id").GetString()!;
            foreach (var recorded in films[p])
            {
                // The game names the poster in each film before sending it (its player's id on this server).
                var f = ReplayCodec.Decode(recorded);
                f.PlayerId = id;
                byte[] film = ReplayCodec.Encode(f);
                var request = new HttpRequestMessage(HttpMethod.Post, $"v1/leaderboards/{Board}/scores")
                {
                    Content = JsonContent.Create(new
                    {
                        level = f.Level, outcome = f.Summary.Outcome == ReplayOutcome.Won ? "won" : "lost", score = f.Summary.Score,
                        replay = Convert.ToBase64String(film),
                    }),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                var answer = Timed(times, "score", () => http.SendAsync(request).Result);
                if (answer.StatusCode == HttpStatusCode.Created)
                    accepted.Add(answer.Content.ReadFromJsonAsync<JsonElement>().Result.GetProperty("run").GetString()!);
                else Interlocked.Increment(ref refused);
            }
            var board = new HttpRequestMessage(HttpMethod.Get, $"v1/leaderboards/{Board}?around=me&limit=10");
            board.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            Timed(times, "board", () => http.SendAsync(board).Result).EnsureSuccessStatusCode();
        });
        double seconds = clock.Elapsed.TotalSeconds;
        foreach (var c in clients) c.Dispose();
        int requests = times.Values.Sum(b => b.Count);
        return new Load(requests / seconds, requests, times.ToDictionary(kv => kv.Key, kv => kv.Value.Order().ToList()), accepted.ToHashSet(), refused);
    }

    private static void Report(TextWriter output, string config, Load load, (int Stored, HashSet<string> Distinct) db)
    {
        output.WriteLine($"server-requests-per-s-{config}: {Measure.F(load.PerSecond)} requests/s ({load.Requests} requests)");
        foreach (var (endpoint, sorted) in load.Times.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            output.WriteLine($"server-p50-ms-{config}-{endpoint}: {Measure.F(Measure.Percentile(sorted, 0.50))} ms");
            output.WriteLine($"server-p99-ms-{config}-{endpoint}: {Measure.F(Measure.Percentile(sorted, 0.99))} ms");
        }
        output.WriteLine($"server-scores-accepted-{config}: {load.Accepted.Count} of {load.Accepted.Count + load.Refused}");
        output.WriteLine($"server-scores-lost-{config}: {load.Accepted.Count(sha => !db.Distinct.Contains(sha))}");
        output.WriteLine($"server-scores-duplicated-{config}: {db.Stored - db.Distinct.Count}");
    }

    private static HttpResponseMessage Timed(ConcurrentDictionary<string, ConcurrentBag<double>> times, string endpoint, Func<HttpResponseMessage> send)
    {
        var clock = Stopwatch.StartNew();
        var answer = send();
        times.GetOrAdd(endpoint, _ => new ConcurrentBag<double>()).Add(clock.Elapsed.TotalMilliseconds);
        return answer;
    }

    /// <summary>The runs the database holds, and their distinct replay hashes.</summary>
    private static (int Stored, HashSet<string> Distinct) Stored(DbConnection connection)
    {
        using var c = connection;
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT replay_sha FROM runs";
        int stored = 0;
        var distinct = new HashSet<string>(StringComparer.Ordinal);
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            stored++;
            distinct.Add(r.GetString(0));
        }
        return (stored, distinct);
    }

    /// <summary>Both servers give every board's count and top 100 alike, in every scope.</summary>
    private static bool SameBoards(Uri a, Uri b)
    {
        using var ha = new HttpClient { BaseAddress = a };
        using var hb = new HttpClient { BaseAddress = b };
        string Get(HttpClient h, string path) => h.GetStringAsync(path).Result;
        string list = Get(ha, "v1/leaderboards");
        if (list != Get(hb, "v1/leaderboards")) return false;
        foreach (var board in JsonDocument.Parse(list).RootElement.EnumerateArray())
        foreach (string scope in new[] { "all", "week", "day" })
        {
            string path = $"v1/leaderboards/{board.GetProperty("id").GetString()}?scope={scope}&limit=100";
            if (Get(ha, path) != Get(hb, path)) return false;
        }
        return true;
    }
}

/*
 * Sends recorded films through the game's online services to a server process, kills that process
 * part way, and starts another on the same folder and port. The test drives the game itself: Until
 * steps the headless host until a condition holds. Stored then reads the server's SQLite file
 * directly to count what survived.
 */
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;
using Kestrune.Platform;
using Kestrune.Testing;
using Microsoft.Data.Sqlite;

namespace Kestrune.Server.Tests;

/// <summary>The server killed in the middle of uploads: every run the game sent is there exactly once afterwards.</summary>
[Collection(WorldCollection.Name)]
public class ServerCrashTests : IDisposable
{
    private readonly string _serverData = Directory.CreateTempSubdirectory("kestrune-crash-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("kestrune-crash-game-").FullName;
    /// <summary>
    /// Picked once, so the restarted server answers at the address the services were given.
    /// </summary>
    private readonly int _port = ServerProcess.FreePort();
    private ServerProcess? _server;

    private void StartServer() => _server = new ServerProcess(_serverData, _port);

    private (int Runs, int Distinct) Stored()
    {
        // Pooling is off so that disposing the connection closes the file, which could otherwise
        // stay open when Dispose deletes the folder.
        using var c = new SqliteConnection($"Data Source={Path.Combine(_serverData, "server.db")};Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        // With five films sent, (5, 5) passes; a lost run would give (4, 4), and one stored twice
        // (6, 5).
        cmd.CommandText = "SELECT COUNT(*), COUNT(DISTINCT replay_sha) FROM runs";
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt32(0), r.GetInt32(1));
    }

    [SkippableFact]
    public void A_server_killed_during_uploads_ends_with_each_run_once()
    {
        Skip.If(OperatingSystem.IsWindows(), "kills the server with SIGKILL");
        StartServer();
        var films = new RunFilms();
        using var game = new HeadlessHost();
        using var services = new OnlineGameServices(_gameData, new Uri($"http://127.0.0.1:{_port}/"), films)
        {
            Display = new RecordingDisplay(),
            MaxBackoff = TimeSpan.FromMilliseconds(500),
        };
        // Stays null until the callback runs, so the wait can tell no answer yet from a refusal.
        bool? signedIn = null;
        services.Authenticate(ok => signedIn = ok);
        // Set once for the whole test: time spent in one wait is gone from the later ones.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        void Until(Func<bool> done)
        {
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "timed out");
                game.Step();
                Thread.Sleep(10);
            }
        }
        Until(() => signedIn is not null);
        Assert.True(signedIn);

        foreach (var file in RealFilms.All)
        {
            var film = Kestrune.Game.Replays.ReplayCodec.Decode(file);
            films.Publish(new RunFilm(film.Level, film.Summary.Outcome == Kestrune.Game.Replays.ReplayOutcome.Won, film.Summary.Score, false, file));
        }
        Until(() => services.Waiting < RealFilms.All.Count); // uploads under way: at least one taken
        _server!.Kill();
        StartServer(); // on the same folder and port
        Until(() => services.Waiting == 0);
        Assert.Equal((RealFilms.All.Count, RealFilms.All.Count), Stored());
    }

    public void Dispose()
    {
        // Comes before the deletes, as the server keeps its database in one of these folders.
        _server?.Dispose();
        foreach (var d in new[] { _serverData, _gameData })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;
using Kestrune.Platform;
using Microsoft.Data.Sqlite;

namespace Kestrune.Server.Tests;

/// <summary>The server killed in the middle of uploads: every run the game sent is there exactly once afterwards.</summary>
public class ServerCrashTests : IDisposable
{
    private readonly string _serverData = Directory.CreateTempSubdirectory("kestrune-crash-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("kestrune-crash-game-").FullName;
    private readonly int _port = FreePort();
    private Process? _server;

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void StartServer()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kestrune.Server.dll"), "--data-dir", _serverData, "--urls", $"http://127.0.0.1:{_port}" })
            start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        using var http = new HttpClient();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                if (http.GetAsync($"http://127.0.0.1:{_port}/healthz").Result.IsSuccessStatusCode) return;
            }
            catch (AggregateException) { }
            Assert.True(DateTime.UtcNow < deadline, "the server did not start");
            Thread.Sleep(100);
        }
    }

    private (int Runs, int Distinct) Stored()
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(_serverData, "server.db")};Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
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
        bool? signedIn = null;
        services.Authenticate(ok => signedIn = ok);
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
        _server!.Kill(entireProcessTree: true);
        _server.WaitForExit();
        StartServer(); // on the same folder and port
        Until(() => services.Waiting == 0);
        Assert.Equal((RealFilms.All.Count, RealFilms.All.Count), Stored());
    }

    public void Dispose()
    {
        try { _server?.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _server?.Dispose();
        foreach (var d in new[] { _serverData, _gameData })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

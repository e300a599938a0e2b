using System.Net;
using System.Text;
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;
using Kestrune.Platform;

namespace Kestrune.Server.Tests;

/// <summary>
/// The game's online services against a real server in process: registration kept in the data folder, every run's
/// film sent and counted once, reports kept in the outbox while the server is away and sent once it is back.
/// </summary>
[Collection(WorldCollection.Name)]
public class OnlineClientTests : IDisposable
{
    private readonly ServerHost _server = new();
    private readonly Gate _gate;
    private readonly HeadlessHost _game = new(rethrowExceptions: true);
    private readonly string _data = Directory.CreateTempSubdirectory("kestrune-online-").FullName;
    private readonly RunFilms _films = new();
    private readonly RecordingDisplay _display = new();

    public OnlineClientTests() => _gate = new Gate(_server.Server.CreateHandler());

    /// <summary>A handler that can be switched off, as a server that cannot be reached.</summary>
    private sealed class Gate(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public volatile bool Closed;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) =>
            Closed ? throw new HttpRequestException("connection refused") : base.SendAsync(request, cancel);
    }

    private OnlineGameServices Services() =>
        new(_data, new Uri("http://localhost/"), _films, handler: _gate) { Display = _display, MaxBackoff = TimeSpan.FromMilliseconds(300) };

    /// <summary>Steps game frames (so answers arrive on the main thread) until <paramref name="done"/>, for at most 20 s.</summary>
    private void Until(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            _game.Step();
            System.Threading.Thread.Sleep(5);
        }
    }

    private static RunFilm Film(int level, bool won, long score, long coins, string salt = "") =>
        new(level, won, score, Assisted: false, Convert.FromBase64String(FilmVerifier.Film(level, won, score, coins, salt: salt)));

    private int Runs()
    {
        using var c = ((Data.ServerDatabase)_server.Services.GetService(typeof(Data.ServerDatabase))!).Open();
        using var cmd = Data.ServerDatabase.Command(c, "SELECT COUNT(*) FROM runs");
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private bool SignIn(OnlineGameServices services)
    {
        bool? ok = null;
        services.Authenticate(r => ok = r);
        Until(() => ok is not null);
        return ok!.Value;
    }

    [Fact]
    public void Registration_is_kept_for_the_player_only_and_used_again_at_the_next_start()
    {
        var lines = new List<string>();
        void Keep(LogLevel _, string line) { lock (lines) lines.Add(line); }
        Log.LineWritten += Keep;
        string id;
        using (var first = Services())
        {
            Assert.True(SignIn(first));
            id = first.UserId;
        }
        string file = Path.Combine(_data, OnlineAccount.FileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        using var again = Services();
        Assert.True(SignIn(again));
        Assert.Equal(id, again.UserId); // the same player, not a second registration
        Log.LineWritten -= Keep;
        string token = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("Token").GetString()!;
        Assert.Contains(lines, l => l.Contains("registered", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void Runs_wait_while_the_server_is_away_and_each_is_counted_once_when_it_is_back()
    {
        using var services = Services();
        Assert.True(SignIn(services));
        _films.Publish(Film(3, true, 3, coins: 5));
        Until(() => services.Waiting == 0 && Runs() == 1);

        _gate.Closed = true;
        _films.Publish(Film(4, true, 4, coins: 2));
        _films.Publish(Film(4, false, 1, coins: 1));
        _films.Publish(Film(4, false, 1, coins: 1)); // the same film twice: one report
        Until(() => _display.Notices.Count > 0);
        Assert.Equal(2, services.Waiting);
        Assert.Single(_display.Notices, n => n.Contains("unreachable", StringComparison.Ordinal)); // one quiet notice, not one per try

        _gate.Closed = false;
        Until(() => services.Waiting == 0);
        Assert.Equal(3, Runs());

        // The boards the game reads come from the server's count of those runs.
        var query = services.QueryLeaderboard(services.Settings.IdOf(nameof(GameServiceIds.leaderboard_get_coin)), UserScope.Global, 1, 10, TimeScope.AllTime);
        bool? loaded = null;
        query.Load(ok => loaded = ok);
        Until(() => loaded is not null);
        Assert.True(loaded);
        Assert.Equal(8, query.LocalUserScore?.Value);
    }

    [Fact]
    public void Reports_queued_before_a_crash_are_sent_by_the_next_start()
    {
        using (var services = Services())
        {
            Assert.True(SignIn(services));
            _gate.Closed = true;
            _films.Publish(Film(6, true, 6, coins: 3));
            Assert.Equal(1, services.Waiting);
        } // the game ends before the server comes back
        _gate.Closed = false;
        using var next = Services();
        Assert.True(SignIn(next));
        Until(() => next.Waiting == 0);
        Assert.Equal(1, Runs());
    }

    public void Dispose()
    {
        _game.Dispose();
        _server.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

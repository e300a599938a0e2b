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

        /// <summary>Requests reach the server but their answers are lost on the way back.</summary>
        public volatile bool LoseAnswers;

        /// <summary>How many of the next requests are refused (a blip of the network).</summary>
        public int Refusals;

        /// <summary>Requests of this method do not get through (the others do).</summary>
        public volatile string? Blocked;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            if (Closed || request.Method.Method == Blocked || Interlocked.Decrement(ref Refusals) >= 0) throw new HttpRequestException("connection refused");
            var answer = await base.SendAsync(request, cancel);
            if (LoseAnswers) throw new HttpRequestException("connection reset");
            return answer;
        }
    }

    private OnlineGameServices Services(string? data = null, Gate? gate = null) =>
        new(data ?? _data, new Uri("http://localhost/"), _films, handler: gate ?? _gate, retryPause: TimeSpan.FromMilliseconds(10))
        {
            Display = _display, MaxBackoff = TimeSpan.FromMilliseconds(300), BindFilm = FilmVerifier.Bind,
        };

    /// <summary>A second machine of the same player: its own data folder, the first one's registration.</summary>
    private OnlineGameServices SecondMachine(Gate? gate = null)
    {
        File.Copy(Path.Combine(_data, OnlineAccount.FileName), Path.Combine(_otherData, OnlineAccount.FileName));
        return Services(_otherData, gate);
    }

    private readonly string _otherData = Directory.CreateTempSubdirectory("kestrune-online-").FullName;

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

    /// <summary>A finished run's film as the game hands it over: bound to nobody yet (the services bind it).</summary>
    private static RunFilm Film(int level, bool won, long score, long coins, string salt = "", string? daily = null) =>
        new(level, won, score, Assisted: false, Convert.FromBase64String(FilmVerifier.Film("", level, won, score, coins, salt: salt, daily: daily)),
            daily is null ? null : DateOnly.Parse(daily, System.Globalization.CultureInfo.InvariantCulture));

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
        // Renamed elsewhere in between (another machine of theirs): the next start takes the server's name.
        Assert.True(((Players.PlayerStore)_server.Services.GetService(typeof(Players.PlayerStore))!).Rename(id, "Renamed"));
        using var again = Services();
        Assert.True(SignIn(again));
        Assert.Equal(id, again.UserId); // the same player, not a second registration
        Assert.Equal("Renamed", again.UserName);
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
    public void A_blip_of_the_network_is_retried_within_the_request_without_a_notice()
    {
        using var services = Services();
        Assert.True(SignIn(services));
        _gate.Refusals = 2; // the first try and the first retry fail; the second retry gets through
        _films.Publish(Film(3, true, 3, coins: 1));
        Until(() => services.Waiting == 0);
        Assert.Equal(1, Runs());
        Assert.Empty(_display.Notices);
    }

    [Fact]
    public void A_daily_run_goes_to_the_daily_board_bound_to_its_player()
    {
        using var services = Services();
        Assert.True(SignIn(services));
        string day = DateOnly.FromDateTime(_server.Clock.GetUtcNow().UtcDateTime).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        _films.Publish(Film(20, true, 140, coins: 2, daily: day));
        Until(() => services.Waiting == 0);
        using var c = ((Data.ServerDatabase)_server.Services.GetService(typeof(Data.ServerDatabase))!).Open();
        using var cmd = Data.ServerDatabase.Command(c, "SELECT board, player_id FROM runs");
        using var row = cmd.ExecuteReader();
        Assert.True(row.Read());
        Assert.Equal((services.Settings.IdOf(nameof(GameServiceIds.leaderboard_daily)), services.UserId), (row.GetString(0), row.GetString(1)));
        Assert.False(row.Read());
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

    // ---------------------------------------------------------------- the cloud saved game

    private const string Slot = "game_data";

    /// <summary>Opens the saved game by <paramref name="policy"/>, as the game's cloud save and load do.</summary>
    private SavedGame Open(OnlineGameServices services, ConflictPolicy policy)
    {
        SavedGame? game = null;
        services.SavedGames.Open(Slot, SavedGameSource.CacheOrNetwork, policy, (status, g) =>
        {
            Assert.Equal(SavedGameStatus.Success, status);
            game = g;
        });
        Until(() => game is not null);
        return game!;
    }

    private string Read(OnlineGameServices services)
    {
        var game = Open(services, ConflictPolicy.MostRecentlySaved);
        string? text = null;
        services.SavedGames.Read(game, (status, data) => text = status == SavedGameStatus.Success ? Encoding.UTF8.GetString(data!) : "failed");
        Until(() => text is not null);
        return text!;
    }

    private void Commit(OnlineGameServices services, SavedGame opened, string text, TimeSpan played)
    {
        SavedGameStatus? result = null;
        services.SavedGames.Commit(opened, new SavedGameChange(PlayedTime: played), Encoding.UTF8.GetBytes(text), (status, _) => result = status);
        Until(() => result is not null);
        Assert.Equal(SavedGameStatus.Success, result);
    }

    /// <summary>The server's copy of the player's saved game: its version and the block it holds.</summary>
    private (long Version, string Text) OnServer(string player)
    {
        var copy = ((Saves.SaveStore)_server.Services.GetService(typeof(Saves.SaveStore))!).Current(player, Slot);
        if (copy is null) return (0, "");
        string stored = Encoding.UTF8.GetString(copy.Data);
        return (copy.Version, stored[(stored.IndexOf('\n', stored.IndexOf('\n') + 1) + 1)..]);
    }

    [Fact]
    public void Two_machines_saving_in_turn_each_load_the_other_ones_save()
    {
        using var first = Services();
        Assert.True(SignIn(first));
        using var second = SecondMachine();
        Assert.True(SignIn(second));

        Commit(first, Open(first, ConflictPolicy.LongestPlayTime), "first machine", TimeSpan.FromHours(1));
        Until(() => first.Waiting == 0);
        Assert.Equal((1, "first machine"), OnServer(first.UserId));

        Assert.Equal("first machine", Read(second)); // a machine with no copy of its own takes the server's
        Commit(second, Open(second, ConflictPolicy.LongestPlayTime), "second machine", TimeSpan.FromHours(2));
        Until(() => second.Waiting == 0);
        Assert.Equal((2, "second machine"), OnServer(first.UserId));

        Assert.Equal("second machine", Read(first));
    }

    [Theory]
    [InlineData(2, "first machine")] // less play than the copy saved in between: the server's copy stays and is taken here
    [InlineData(4, "second machine")] // more play: this copy goes to the server on top of the other one
    public void A_save_another_machine_overtook_is_settled_by_the_conflict_policy(int secondHours, string kept)
    {
        using var first = Services();
        Assert.True(SignIn(first));
        using var second = SecondMachine();
        Assert.True(SignIn(second));
        Commit(first, Open(first, ConflictPolicy.LongestPlayTime), "start", TimeSpan.FromHours(1));
        Until(() => first.Waiting == 0);

        var openedOnSecond = Open(second, ConflictPolicy.LongestPlayTime); // sees version 1
        Commit(first, Open(first, ConflictPolicy.LongestPlayTime), "first machine", TimeSpan.FromHours(3));
        Until(() => first.Waiting == 0);
        Commit(second, openedOnSecond, "second machine", TimeSpan.FromHours(secondHours)); // the server answers 409
        Until(() => second.Waiting == 0 && OnServer(first.UserId).Text == kept);

        Assert.Equal(kept, Read(second));
        Assert.Equal(kept, Read(first));
        Assert.Equal(kept == "first machine" ? 2 : 3, OnServer(first.UserId).Version);
        // The copy that lost is kept aside on the machine that saved it, not thrown away.
        Assert.Single(Directory.GetFiles(Path.Combine(second.Cloud.Folder, CloudFolder.SupersededFolder)));
    }

    [Fact]
    public void Saves_wait_while_the_server_is_away_and_the_newest_is_put_there_once()
    {
        using var services = Services();
        Assert.True(SignIn(services));
        _gate.Closed = true;
        Commit(services, Open(services, ConflictPolicy.LongestPlayTime), "older", TimeSpan.FromHours(1));
        Commit(services, Open(services, ConflictPolicy.LongestPlayTime), "newer", TimeSpan.FromHours(2));
        Assert.Equal(1, services.Waiting); // the newer copy replaces the one not yet sent
        Assert.Equal("newer", Read(services)); // the folder holds it meanwhile

        // The copy reaches the server but its answer is lost: the next try finds its own bytes there.
        _gate.Closed = false;
        _gate.LoseAnswers = true;
        Until(() => OnServer(services.UserId).Version == 1);
        _gate.LoseAnswers = false;
        Until(() => services.Waiting == 0);
        Assert.Equal((1, "newer"), OnServer(services.UserId));
        Assert.False(Directory.Exists(Path.Combine(services.Cloud.Folder, CloudFolder.SupersededFolder)));
    }

    /// <summary>Deletes the saved game as the game's delete-progress path does: opened by the most recent save, then deleted.</summary>
    private void Delete(OnlineGameServices services) => services.SavedGames.Delete(Open(services, ConflictPolicy.MostRecentlySaved));

    private bool DeletedOnServer(string player) =>
        ((Saves.SaveStore)_server.Services.GetService(typeof(Saves.SaveStore))!).Current(player, Slot) is { Deleted: true };

    [Fact]
    public void A_delete_reaches_the_server_and_the_other_machine_does_not_bring_the_old_save_back()
    {
        using var first = Services();
        Assert.True(SignIn(first));
        using var second = SecondMachine();
        Assert.True(SignIn(second));
        Commit(first, Open(first, ConflictPolicy.LongestPlayTime), "progress", TimeSpan.FromHours(5));
        Until(() => first.Waiting == 0);
        Assert.Equal("progress", Read(second)); // the second machine keeps a copy of version 1

        Delete(first);
        Until(() => first.Waiting == 0);
        Assert.True(DeletedOnServer(first.UserId));
        // The second machine's copy is older than the deletion: it goes aside (not lost) and is not sent back up,
        // however much play it holds.
        Assert.Equal("", Read(second));
        Until(() => second.Waiting == 0);
        Assert.True(DeletedOnServer(first.UserId));
        Assert.Single(Directory.GetFiles(Path.Combine(second.Cloud.Folder, CloudFolder.SupersededFolder)));
        Assert.Equal("", Read(first));

        // A new save after the deletion goes up as the next version.
        Commit(second, Open(second, ConflictPolicy.LongestPlayTime), "fresh start", TimeSpan.FromMinutes(1));
        Until(() => second.Waiting == 0);
        Assert.Equal((3, "fresh start"), OnServer(first.UserId));
    }

    [Fact]
    public void A_delete_made_offline_waits_across_a_restart_and_the_servers_copy_is_not_taken_back_meanwhile()
    {
        using (var services = Services())
        {
            Assert.True(SignIn(services));
            Commit(services, Open(services, ConflictPolicy.LongestPlayTime), "progress", TimeSpan.FromHours(1));
            Until(() => services.Waiting == 0);
            _gate.Closed = true;
            Delete(services);
            Assert.Equal(1, services.Waiting);
        } // the game ends before the server comes back
        _gate.Closed = false;
        _gate.Blocked = "DELETE"; // the boards and saves answer again, the delete does not get through yet
        using var next = Services();
        Assert.True(SignIn(next));
        Assert.Equal("", Read(next)); // the server still has the old copy: it does not come back over the delete
        Assert.Equal(1, next.Waiting);
        _gate.Blocked = null;
        Until(() => next.Waiting == 0);
        Assert.True(DeletedOnServer(next.UserId));
        Assert.Equal("", Read(next));
    }

    [Theory]
    [InlineData(false, "")] // deleted after the other machine's save: the delete is the newer change and stands
    [InlineData(true, "second machine")] // deleted offline before the other machine saved: that save comes back here
    public void A_delete_another_machine_overtook_is_settled_by_the_conflict_policy(bool deletedFirst, string kept)
    {
        var firstGate = new Gate(_server.Server.CreateHandler());
        using var first = Services(gate: firstGate);
        Assert.True(SignIn(first));
        using var second = SecondMachine();
        Assert.True(SignIn(second));
        Commit(first, Open(first, ConflictPolicy.LongestPlayTime), "start", TimeSpan.FromHours(1));
        Until(() => first.Waiting == 0);
        Assert.Equal("start", Read(second));

        var opened = Open(first, ConflictPolicy.MostRecentlySaved); // sees version 1
        firstGate.Closed = true;
        if (deletedFirst) first.SavedGames.Delete(opened);
        Thread.Sleep(20); // the two changes are apart in time
        Commit(second, Open(second, ConflictPolicy.LongestPlayTime), "second machine", TimeSpan.FromHours(2));
        Until(() => second.Waiting == 0);
        Thread.Sleep(20);
        if (!deletedFirst) first.SavedGames.Delete(opened);
        firstGate.Closed = false; // the delete meets version 2, saved in between
        Until(() => first.Waiting == 0);

        Assert.Equal(kept, Read(first));
        Assert.Equal(kept, Read(second));
        Assert.Equal(kept.Length == 0, DeletedOnServer(first.UserId));
    }

    public void Dispose()
    {
        _game.Dispose();
        _server.Dispose();
        foreach (var d in new[] { _data, _otherData })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Microsoft.Extensions.Http.Resilience;
using Polly;

namespace Kestrune.Platform;

/// <summary>
/// The game services on a Kestrune server: the player registers once (the token is kept in the data folder, readable
/// by the player only), every finished run's film goes to the server, which checks it by playing it and counts it on
/// every board; achievements unlock there; the boards and the rankings come from there.
/// Nothing the game reports waits for the network: each report goes to the <see cref="Outbox"/> in <c>services.db</c>
/// first and a sender thread delivers it, retrying with a growing pause while the server cannot be reached, so a
/// report is never lost and (the server takes each film once) never counted twice. While the server is away the
/// player sees one quiet notice, not a panel per try. The cloud saved game goes to the server through the cloud folder
/// (<see cref="ServerSavedGames"/>), so a conflict with another machine's save is settled by the folder's own policy.
/// </summary>
public sealed class OnlineGameServices : IGameServices, ISocialPlatform, IDisposable
{
    private readonly string _dataFolder;
    private readonly Uri _server;
    private readonly HttpClient _http;
    private readonly Outbox _outbox;
    private readonly IRunFilms? _films;
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, string> _nameOfId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal); // player id -> name, from boards
    private readonly SemaphoreSlim _wake = new(0);
    private Task? _sender;
    private OnlineAccount? _account;
    private volatile bool _unreachableSaid;

    public GameServicesSettings Settings { get; }
    public CloudFolder Cloud { get; }
    public ISavedGameClient SavedGames => _saves;
    private readonly ServerSavedGames _saves;
    public string Audience => "everyone on " + _server.Host;
    public required IServiceDisplay Display { get; init; }

    /// <summary>The longest pause between two tries of the same report.</summary>
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Each request's own retries: a refused connection, a reset, a time-out, 408, 429 and 5xx are tried twice more
    /// after a short pause that doubles with jitter (or the server's Retry-After), so a blip does not cost a report a
    /// turn of the outbox. Every request the game sends may be repeated: a run is taken once by its film, a save only
    /// against the version it names, an achievement unlocks once. What still fails waits in the outbox, whose pauses
    /// (up to <see cref="MaxBackoff"/>, and a day for another build) outlive the program.
    /// </summary>
    private static ResiliencePipeline<HttpResponseMessage> Retries(TimeSpan firstPause) => new ResiliencePipelineBuilder<HttpResponseMessage>()
        .AddRetry(new HttpRetryStrategyOptions
        {
            MaxRetryAttempts = 2,
            BackoffType = DelayBackoffType.Exponential,
            UseJitter = true,
            Delay = firstPause,
            MaxDelay = TimeSpan.FromSeconds(5),
        })
        .Build();

    /// <summary>A handler handed in from outside (tests hand in the server's own): the client does not dispose it.</summary>
    private sealed class KeptHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override void Dispose(bool disposing)
        {
            // The inner handler belongs to whoever handed it in.
        }
    }

    /// <param name="handler">How requests reach the server (tests hand in the server's own in-process handler).</param>
    /// <param name="retryPause">The first pause of a request's own retries (then doubled, with jitter): 0.5 s.</param>
    public OnlineGameServices(string dataFolder, Uri server, IRunFilms? films, string? cloudFolder = null, HttpMessageHandler? handler = null,
        TimeSpan? retryPause = null)
    {
        _dataFolder = dataFolder;
        _server = server;
        _films = films;
        Settings = GameServicesSettings.Load(Path.Combine(dataFolder, GameServicesSettings.FileName));
        foreach (var (name, id) in Settings.Ids) _nameOfId[id] = name;
        Cloud = new CloudFolder(cloudFolder ?? Path.Combine(dataFolder, LocalGameServices.DefaultCloudFolder), () => IsAuthenticated);
        _http = new HttpClient(new ResilienceHandler(Retries(retryPause ?? TimeSpan.FromSeconds(0.5)))
        {
            InnerHandler = handler is null ? new SocketsHttpHandler() : new KeptHandler(handler),
        });
        _http.BaseAddress = server;
        _http.Timeout = TimeSpan.FromSeconds(20);
        _outbox = Outbox.Open(Path.Combine(dataFolder, "services.db"));
        _saves = new ServerSavedGames(Cloud, _outbox, new ServerSavedGames.Wire(Request, TrySend, () => _wake.Release(), () => IsAuthenticated));
        if (_films is not null) _films.Finished += OnRunFinished;
    }

    /// <summary>Reports not yet taken by the server.</summary>
    public int Waiting => _outbox.Count;

    public void Initialize(GameServicesConfiguration configuration) => ArgumentNullException.ThrowIfNull(configuration);

    public ISocialPlatform Activate() => this;

    public void SignOut() => _account = null;

    public string GetUserEmail() => "";

    public bool IsAuthenticated => _account is not null;
    public string UserName => _account?.Name ?? "";
    public string UserId => _account?.Id ?? "";
    public ProfileImage UserImage => ProfilePicture.Draw(UserName);

    // ---------------------------------------------------------------- sign-in

    public void Authenticate(Action<bool> done)
    {
        ServiceAnswers.Post(() => { }); // makes the main-thread carrier of the network's answers
        Task.Run(async () =>
        {
            bool ok = await SignInAsync();
            ServiceAnswers.PostFromAnyThread(() => done(ok));
        });
    }

    private async Task<bool> SignInAsync()
    {
        var known = OnlineAccount.Load(_dataFolder, _server);
        if (known is not null)
        {
            // A known account plays on while the server is away; its reports wait in the outbox.
            _account = known;
            var me = await TrySend(() => Request(HttpMethod.Get, "v1/players/me"));
            if (me?.IsSuccessStatusCode == true
                && (await me.Content.ReadFromJsonAsync(OnlineJson.Default.JsonElement)).TryGetProperty("name", out var named)
                && named.GetString() is { Length: > 0 } name && name != known.Name)
            {
                // Renamed elsewhere (another machine, or the server's own API): the server's name is the player's.
                _account = known with { Name = name };
                _account.Save(_dataFolder);
            }
            if (me?.StatusCode != HttpStatusCode.Unauthorized)
            {
                StartSender();
                return true;
            }
            Log.Info("online services: the server no longer knows this player; registering again");
        }
        string baseName = CleanName(Environment.UserName);
        for (int attempt = 0; attempt < 5; attempt++)
        {
            string name = attempt == 0 ? baseName : $"{baseName} {Random.Shared.Next(100, 1000)}";
            var answer = await TrySend(() => new HttpRequestMessage(HttpMethod.Post, "v1/players") { Content = JsonContent.Create(new OnlineJson.NameBody(name), OnlineJson.Default.NameBodyJson) });
            if (answer is null) return false;
            if (answer.StatusCode == HttpStatusCode.Conflict) continue;
            if (!answer.IsSuccessStatusCode)
            {
                Log.Info($"online services: registration refused ({(int)answer.StatusCode} {await Title(answer)})");
                return false;
            }
            var body = await answer.Content.ReadFromJsonAsync(OnlineJson.Default.JsonElement);
            _account = new OnlineAccount(_server.ToString(), body.GetProperty("id").GetString()!, body.GetProperty("name").GetString()!,
                body.GetProperty("token").GetString()!);
            _account.Save(_dataFolder);
            Log.Info($"online services: registered on {_server.Host} as {_account.Name}");
            StartSender();
            return true;
        }
        return false;
    }

    /// <summary>A name the server takes: letters and digits of the given one, "Player" when too few are left.</summary>
    public static string CleanName(string? name)
    {
        var kept = new string((name ?? "").Where(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.').Take(20).ToArray());
        return kept.Length >= 3 ? kept : "Player";
    }

    public void ChangeUserName(string name, Action<bool>? done) => Task.Run(async () =>
    {
        var answer = await TrySend(() => Request(HttpMethod.Patch, "v1/players/me", JsonContent.Create(new OnlineJson.NameBody(name), OnlineJson.Default.NameBodyJson)));
        bool ok = answer?.IsSuccessStatusCode == true;
        if (ok && _account is { } a)
        {
            _account = a with { Name = (await answer!.Content.ReadFromJsonAsync(OnlineJson.Default.JsonElement)).GetProperty("name").GetString()! };
            _account.Save(_dataFolder);
        }
        ServiceAnswers.PostFromAnyThread(() => done?.Invoke(ok));
    });

    // ---------------------------------------------------------------- reports

    /// <summary>The server counts boards from the runs' films, so a bare number is not sent: it is taken as reported
    /// (the run it came from is on its way with its film).</summary>
    public void ReportScore(long score, string board, Action<bool>? done, DateOnly? day = null) => ServiceAnswers.Post(() => done?.Invoke(IsAuthenticated));

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        bool ok = IsAuthenticated && _nameOfId.ContainsKey(achievementId);
        if (ok && progress >= 100)
        {
            _outbox.Add("achievement:" + achievementId, "achievement", achievementId, []);
            _wake.Release();
        }
        ServiceAnswers.Post(() => done(ok));
    }

    private void OnRunFinished(RunFilm film)
    {
        // Assisted runs count for nobody's board: the game's rule is not to post them. A run that ends before the
        // sign-in has answered is queued all the same; it goes once the player is known.
        if (film.Assisted) return;
        string sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(film.File));
        string board = Settings.IdOf(film.DailyDay is null ? nameof(GameServiceIds.leaderboard_best_stage) : nameof(GameServiceIds.leaderboard_daily));
        var body = JsonSerializer.SerializeToUtf8Bytes(
            new OnlineJson.RunBody(film.Level, film.Won ? "won" : "lost", film.Score, Convert.ToBase64String(film.File)), OnlineJson.Default.RunBodyJson);
        _outbox.Add("run:" + sha, "run", board, body);
        _wake.Release();
    }

    /// <summary>How a film is bound to the player before it is posted: their server id goes into the film, which the
    /// server checks against the token (tests that post stand-in films hand in their own).</summary>
    public Func<byte[], string, byte[]?>? BindFilm { get; init; }

    /// <summary>The queued run with its film bound to the signed-in player, kept so in the outbox: a film is bound
    /// once, and every later try sends the same bytes (the server takes each run once).</summary>
    private Outbox.Item Bound(Outbox.Item item)
    {
        if (_account is not { } account || item.Bound) return item;
        var run = JsonSerializer.Deserialize(item.Body, OnlineJson.Default.RunBodyJson)!;
        byte[] file = Convert.FromBase64String(run.Replay);
        // The game's films know their own format.
        if ((BindFilm is { } bind ? bind(file, account.Id) : _films?.BindTo(file, account.Id)) is not { } film)
        {
            Log.Info("online services: a queued film cannot be read; it is sent as it is and the server refuses it");
            return item with { Bound = true };
        }
        var body = JsonSerializer.SerializeToUtf8Bytes(run with { Replay = Convert.ToBase64String(film) }, OnlineJson.Default.RunBodyJson);
        _outbox.Rebody(item.Key, body);
        return item with { Body = body, Bound = true };
    }

    private void StartSender() => _sender ??= Task.Run(SendLoop);

    private async Task SendLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            var due = _outbox.Due(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            foreach (var item in due)
            {
                if (_stop.IsCancellationRequested) return;
                await Deliver(item);
            }
            try
            {
                await _wake.WaitAsync(due.Count > 0 ? TimeSpan.FromMilliseconds(200) : TimeSpan.FromSeconds(2), _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Sends one report: taken (or refused for good) leaves the outbox; unreachable or busy waits longer each time.</summary>
    private async Task Deliver(Outbox.Item item)
    {
        if (item.Kind == "run") item = Bound(item);
        if (item.Kind is ServerSavedGames.Kind or ServerSavedGames.DeleteKind)
        {
            if (!await _saves.Deliver(item)) Later(item);
            return;
        }
        var answer = await TrySend(() => item.Kind == "run"
            ? Request(HttpMethod.Post, $"v1/leaderboards/{item.Target}/scores", new ByteArrayContent(item.Body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } })
            : Request(HttpMethod.Put, $"v1/achievements/{item.Target}"));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (WorthRetrying(answer))
        {
            Later(item);
            return;
        }
        if (_unreachableSaid)
        {
            _unreachableSaid = false;
            Log.Info("online services: the server is back");
        }
        if (answer.IsSuccessStatusCode)
        {
            _outbox.Done(item.Key);
            if (item.Kind == "achievement" && answer.StatusCode == HttpStatusCode.Created && _nameOfId.TryGetValue(item.Target, out var name))
                ServiceAnswers.PostFromAnyThread(() => Display.Notify("Achievement unlocked: " + ServiceCatalog.Title(name)));
            return;
        }
        string type = await ProblemType(answer);
        if (type == "other-build")
        {
            // A server that checks another build keeps the run waiting until it is updated, for a day at a time.
            _outbox.Later(item.Key, now + (long)TimeSpan.FromDays(1).TotalMilliseconds);
            Log.Info("online services: the server checks another build of the game; this run waits for it");
            return;
        }
        Log.Info($"online services: the server refused a {item.Kind} ({(int)answer.StatusCode} {type})");
        _outbox.Done(item.Key);
    }

    /// <summary>Tries a report again after a pause that doubles with each try, up to <see cref="MaxBackoff"/>.</summary>
    private void Later(Outbox.Item item)
    {
        double pause = Math.Min(MaxBackoff.TotalMilliseconds, 1000 * Math.Pow(2, Math.Min(item.Attempts, 20)));
        _outbox.Later(item.Key, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + (long)pause);
    }

    // ---------------------------------------------------------------- boards

    public ILeaderboardQuery QueryLeaderboard(string board, UserScope scope, int firstRank, int count, TimeScope time) =>
        new OnlineQuery(this, board, Math.Max(1, firstRank), Math.Clamp(count, 1, 100), time);

    private sealed class OnlineQuery(OnlineGameServices services, string board, int first, int count, TimeScope time) : ILeaderboardQuery
    {
        public IReadOnlyList<ScoreEntry> Scores { get; private set; } = [];
        public ScoreEntry? LocalUserScore { get; private set; }

        public void Load(Action<bool> done) => Task.Run(async () =>
        {
            var read = await services.ReadBoard(board, time, first + count - 1);
            ServiceAnswers.PostFromAnyThread(() =>
            {
                if (read is { } r)
                {
                    Scores = r.Top.Where(e => e.Rank >= first).Select(e => new ScoreEntry(e.Rank, e.Value, e.ProfileId)).ToList();
                    LocalUserScore = r.Own is null ? null : new ScoreEntry(r.Own.Rank, r.Own.Value, r.Own.ProfileId);
                }
                done(read is not null);
            });
        });
    }

    /// <summary>The top of a board and the caller's own row, or null when the server cannot be asked.</summary>
    private async Task<(IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? Own)?> ReadBoard(string board, TimeScope time, int limit)
    {
        string scope = time switch { TimeScope.Today => "day", TimeScope.Week => "week", _ => "all" };
        var answer = await TrySend(() => Request(HttpMethod.Get, $"v1/leaderboards/{board}?scope={scope}&limit={Math.Clamp(limit, 1, 100)}"));
        if (answer is null || !answer.IsSuccessStatusCode) return null;
        var body = await answer.Content.ReadFromJsonAsync(OnlineJson.Default.JsonElement);
        LeaderboardRow Row(JsonElement e)
        {
            string id = e.GetProperty("player").GetString()!, name = e.GetProperty("name").GetString()!;
            lock (_names) _names[id] = name;
            return new LeaderboardRow(e.GetProperty("rank").GetInt32(), e.GetProperty("value").GetInt64(), id, name, ProfilePicture.ColorOf(name), id == UserId);
        }
        var top = body.GetProperty("entries").EnumerateArray().Select(Row).ToList();
        var me = body.GetProperty("me");
        return (top, me.ValueKind == JsonValueKind.Object ? Row(me) : null);
    }

    public void LookUpProfiles(IReadOnlyList<string> userIds, Action<IReadOnlyList<PlayerProfile?>> done)
    {
        List<PlayerProfile?> found;
        lock (_names) found = userIds.Select(id => _names.TryGetValue(id, out var n) ? new PlayerProfile(id, n) : null).ToList();
        ServiceAnswers.Post(() => done(found));
    }

    public void OpenLeaderboardsScreen() => Task.Run(async () =>
    {
        // The screen's tabs read their rows when opened; the boards are fetched first, then the screen shows them.
        var tabs = new List<LeaderboardTab>();
        foreach (var name in ServiceCatalog.Leaderboards)
        {
            var rows = await ReadBoard(Settings.IdOf(name), TimeScope.AllTime, 10) ?? ([], null);
            tabs.Add(new LeaderboardTab(name, ServiceCatalog.Title(name), ServiceCatalog.Description(name), () => rows));
        }
        ServiceAnswers.PostFromAnyThread(() => Display.ShowLeaderboards(IsAuthenticated, tabs));
    });

    public void OpenAchievementsScreen() => Task.Run(async () =>
    {
        var unlocked = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        var answer = await TrySend(() => Request(HttpMethod.Get, "v1/achievements"));
        if (answer?.IsSuccessStatusCode == true)
            foreach (var a in (await answer.Content.ReadFromJsonAsync(OnlineJson.Default.JsonElement)).EnumerateArray())
                unlocked[a.GetProperty("id").GetString()!] = DateTimeOffset.FromUnixTimeMilliseconds(a.GetProperty("unlockedMs").GetInt64()).UtcDateTime;
        var rows = ServiceCatalog.Achievements.Select(name => new AchievementRow(name, ServiceCatalog.Title(name), ServiceCatalog.Description(name),
            unlocked.TryGetValue(Settings.IdOf(name), out var when) ? when : null)).ToList();
        ServiceAnswers.PostFromAnyThread(() => Display.ShowAchievements(IsAuthenticated, rows));
    });

    // ---------------------------------------------------------------- the wire

    private HttpRequestMessage Request(HttpMethod method, string path, HttpContent? content = null)
    {
        var m = new HttpRequestMessage(method, path) { Content = content };
        if (_account is { } a) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", a.Token);
        return m;
    }

    /// <summary>Sends; null when the server cannot be reached (said once on screen until it is back).</summary>
    private async Task<HttpResponseMessage?> TrySend(Func<HttpRequestMessage> make)
    {
        try
        {
            using var request = make();
            return await _http.SendAsync(request, _stop.Token);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            if (!_unreachableSaid && !_stop.IsCancellationRequested)
            {
                _unreachableSaid = true;
                Log.Info($"online services: {_server.Host} cannot be reached; scores wait and go when it is back");
                ServiceAnswers.PostFromAnyThread(() => Display.Notify("Online boards unreachable: scores kept for later"));
            }
            return null;
        }
    }

    private static async Task<string> ProblemType(HttpResponseMessage answer)
    {
        try
        {
            var body = await answer.Content.ReadFromJsonAsync(OnlineJson.Default.JsonElement);
            return body.TryGetProperty("type", out var t) ? (t.GetString() ?? "").Split('/')[^1] : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    private static async Task<string> Title(HttpResponseMessage answer)
    {
        string type = await ProblemType(answer);
        return type.Length > 0 ? type : Encoding.UTF8.GetString(await answer.Content.ReadAsByteArrayAsync()).Split('\n')[0];
    }

    /// <summary>How long <see cref="Dispose"/> waits for the outbox to empty while the server answers.</summary>
    public TimeSpan FlushTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Sends what is due before going, for at most <see cref="FlushTimeout"/> and only while the server
    /// answers; what is left stays in the outbox for the next start.</summary>
    public void Dispose()
    {
        if (_films is not null) _films.Finished -= OnRunFinished;
        var until = DateTime.UtcNow + FlushTimeout;
        while (_sender is not null && !_unreachableSaid && _outbox.Due(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), 1).Count > 0 && DateTime.UtcNow < until)
        {
            _wake.Release();
            Thread.Sleep(50);
        }
        _stop.Cancel();
        try { _sender?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _outbox.Dispose();
        _http.Dispose();
        _stop.Dispose();
        _wake.Dispose();
    }

    /// <summary>Whether a request that got <paramref name="answer"/> (null: no answer at all) should be sent again
    /// later: the server was away, failing, busy or slow; anything else is its last word.</summary>
    internal static bool WorthRetrying([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] HttpResponseMessage? answer) =>
        answer is null || (int)answer.StatusCode >= 500 || answer.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout;
}

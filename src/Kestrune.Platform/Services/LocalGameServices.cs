using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// The game services of this machine: the SDK and the social layer it provides, for real, without a network.
/// Local player profiles, best scores and achievement progress live in <c>services.db</c> in the data folder;
/// the console's identifiers come from <c>gameservices.json</c>; saved games go to a <see cref="CloudFolder"/>.
/// Sign-in signs in the profile that signed in last (a first launch creates one named after the OS user).
/// Every answer arrives on the main thread in a later frame; an answer that would take longer than
/// <see cref="SignInTimeoutSeconds"/> ends the request as failed instead, so nobody waits for ever.
/// It draws its own leaderboards and achievements screens and an "Achievement unlocked" toast in the game's window.
/// </summary>
public sealed class LocalGameServices : IGameServices, ISocialPlatform, IDisposable
{
    public const double SlowAnswerSeconds = 6;
    public const double SignInTimeoutSeconds = 15;
    public const int MaxNameLength = ISocialPlatform.MaxUserNameLength;
    public const string DefaultCloudFolder = "cloud";

    private readonly ServicesDatabase? _db;
    private readonly Dictionary<string, string> _nameOfId = new(StringComparer.Ordinal);
    private LocalProfile? _user;
    private bool _initialized;

    public ServicesMode Mode { get; }
    public GameServicesSettings Settings { get; }
    public CloudFolder Cloud { get; }
    public ISavedGameClient SavedGames => Cloud;

    /// <summary>Sign in as the profile of this name (created when new) instead of the last one.</summary>
    public string? ProfileName { get; init; }

    /// <summary>Where the services' screens and notices are drawn: the game's, the services only answer and store.</summary>
    public required IServiceDisplay Display { get; init; }

    /// <summary>How long a sign-in takes to answer; by default at once (next frame), or 6 s in <see cref="ServicesMode.Slow"/>.
    /// Tests set it past the time limit to see a provider that never answers.</summary>
    public double? SignInDelaySeconds { get; set; }

    /// <param name="dataFolder">Where <c>services.db</c> and <c>gameservices.json</c> live.</param>
    /// <param name="cloudFolder">The saved games' folder; default <c>cloud/</c> in the data folder.</param>
    public LocalGameServices(string dataFolder, string? cloudFolder = null, ServicesMode mode = ServicesMode.Normal)
    {
        Mode = mode;
        Settings = GameServicesSettings.Load(Path.Combine(dataFolder, GameServicesSettings.FileName));
        foreach (var (name, id) in Settings.Ids) _nameOfId[id] = name;
        Cloud = new CloudFolder(cloudFolder ?? Path.Combine(dataFolder, DefaultCloudFolder), () => IsAuthenticated);
        try
        {
            // A damaged file is kept aside and the records start afresh (scores are posted again as they are beaten).
            _db = DamagedFiles.OpenOrReplace(Path.Combine(dataFolder, ServicesDatabase.FileName), ServicesDatabase.Open,
                "game services records", "game services", out _);
        }
        catch (StoreUnavailableException e)
        {
            Log.Info($"game services: {e.Message}; the player stays signed out");
        }
    }

    public void Dispose() => _db?.Dispose();

    /// <summary>Blocks until the records handed over so far are committed or failed (tools and tests; the game never waits).</summary>
    public bool Flush(TimeSpan timeout) => _db?.Flush(timeout) ?? true;

    // ---------------------------------------------------------------- the SDK

    public void Initialize(GameServicesConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        _initialized = true;
    }

    public ISocialPlatform Activate()
    {
        if (!_initialized) Log.Info("game services: activated before being initialised");
        return this;
    }

    public void SignOut()
    {
        if (_user is null) return;
        Log.Info($"game services: {_user.Name} signed out");
        _user = null;
    }

    public string GetUserEmail() => _user?.Email ?? "";

    // ---------------------------------------------------------------- the local user

    public bool IsAuthenticated => _user is not null;
    public string UserName => _user?.Name ?? "";
    public string UserId => _user?.Id ?? "";
    public ProfileImage UserImage => ProfilePicture.Draw(UserName);

    public void Authenticate(Action<bool> done)
    {
        double delay = SignInDelaySeconds ?? (Mode == ServicesMode.Slow ? SlowAnswerSeconds : 0);
        if (delay >= SignInTimeoutSeconds)
        {
            ServiceAnswers.Post(() =>
            {
                Log.Info($"game services: sign-in got no answer in {SignInTimeoutSeconds:0} s; it ends as failed");
                done(false);
            }, SignInTimeoutSeconds);
            return;
        }
        ServiceAnswers.Post(() => done(SignIn()), delay);
    }

    private bool SignIn()
    {
        if (_user is not null) return true;
        switch (Mode)
        {
            case ServicesMode.SignedOut:
                Log.Info("game services: playing signed out (--services signed-out)");
                return false;
            case ServicesMode.Fail:
                Log.Info("game services: sign-in refused (--services fail)");
                return false;
        }
        if (_db is null) return false;
        try
        {
            var profile = ProfileName is { } wanted
                ? _db.ProfileNamed(CleanName(wanted)) ?? _db.CreateProfile(CleanName(wanted), Time.UtcNow)
                : _db.CurrentProfile() is { } last && _db.Profile(last) is { } known ? known : _db.CreateProfile(CleanName(Environment.UserName), Time.UtcNow);
            _db.SetCurrentProfile(profile.Id);
            _user = profile;
            Log.Info($"game services: signed in as {profile.Name}");
            return true;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Log.Info($"game services: sign-in failed: {e.Message}");
            return false;
        }
    }

    /// <summary>A display name as it is kept: trimmed, control characters dropped, at most 24 characters; "Player" when nothing is left.</summary>
    public static string CleanName(string? name)
    {
        var kept = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (kept.Length > MaxNameLength) kept = kept[..MaxNameLength].TrimEnd();
        return kept.Length == 0 ? "Player" : kept;
    }

    public void ChangeUserName(string name, Action<bool>? done)
    {
        bool ok = false;
        if (_user is not null && _db is not null && !string.IsNullOrWhiteSpace(name))
        {
            string clean = CleanName(name);
            if (Guard(() => _db.Rename(_user.Id, clean), "rename"))
            {
                _user = _user with { Name = clean };
                ok = true;
            }
        }
        ServiceAnswers.Post(() => done?.Invoke(ok));
    }

    // ---------------------------------------------------------------- reports

    public void ReportScore(long score, string board, Action<bool>? done, DateOnly? day = null)
    {
        bool ok = _user is { } user && _db is not null && IsKnown(board, achievement: false)
            && Guard(() => _db.PostScore(DayBoard(board, day), user.Id, score, Time.UtcNow), "score report");
        _db?.ReportProblem();
        ServiceAnswers.Post(() => done?.Invoke(ok));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        bool unlocked = false;
        bool ok = _user is { } user && _db is not null && IsKnown(achievementId, achievement: true)
            && Guard(() => unlocked = _db.ReportProgress(achievementId, user.Id, progress, Time.UtcNow), "achievement report");
        if (unlocked) Display.Notify("Achievement unlocked: " + ServiceCatalog.Title(_nameOfId[achievementId]));
        _db?.ReportProblem();
        ServiceAnswers.Post(() => done(ok));
    }

    /// <summary>The daily board is one board a UTC day: its scores are kept under the day's own name
    /// (<c>id@2026-12-25</c>), so each day starts empty and keeps each player's best of that day. A score goes to the
    /// board of its track's <paramref name="day"/> (today when not given); the boards read are today's.</summary>
    private string DayBoard(string board, DateOnly? day = null) =>
        _nameOfId.TryGetValue(board, out var name) && name == nameof(GameServiceIds.leaderboard_daily)
            ? board + "@" + (day ?? DateOnly.FromDateTime(Time.UtcNow)).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)
            : board;

    private bool IsKnown(string id, bool achievement)
    {
        if (_nameOfId.TryGetValue(id, out var name) && GameServiceIds.IsAchievement(name) == achievement) return true;
        Log.Info($"game services: \"{id}\" is not one of the game's {(achievement ? "achievements" : "leaderboards")}");
        return false;
    }

    private static bool Guard(Action write, string what)
    {
        try
        {
            write();
            return true;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Log.Info($"game services: {what} failed: {e.Message}");
            return false;
        }
    }

    // ---------------------------------------------------------------- queries

    public ILeaderboardQuery QueryLeaderboard(string board, UserScope scope, int firstRank, int count, TimeScope time) =>
        new LocalLeaderboardQuery(this, board, Math.Max(1, firstRank), Math.Clamp(count, 0, 100), time);

    /// <summary>The top of a board and the local user's own entry, now; empty when the database is not there.</summary>
    internal (IReadOnlyList<RankedScore> Top, RankedScore? Mine) Board(string board, int first, int count, TimeScope time)
    {
        if (_db is null) return (Array.Empty<RankedScore>(), null);
        var since = Since(time);
        try
        {
            board = DayBoard(board);
            var top = _db.Top(board, first, count, since);
            var mine = _user is null ? null : _db.RankOf(board, _user.Id, since);
            return (top, mine);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Log.Info($"game services: leaderboard query failed: {e.Message}");
            return (Array.Empty<RankedScore>(), null);
        }
    }

    private static DateTime Since(TimeScope time) => time switch
    {
        TimeScope.Today => Time.UtcNow.Date,
        TimeScope.Week => Time.UtcNow.Date.AddDays(-6),
        _ => DateTime.MinValue,
    };

    /// <summary>The top of a board and the local user's entry, read off the main thread after the reports handed
    /// over so far; null when there is no database (the caller answers empty).</summary>
    internal ServicesDatabase.Later<(IReadOnlyList<RankedScore> Top, RankedScore? Mine)>? BoardLater(string board, int first, int count, TimeScope time) =>
        _db?.BoardLater(DayBoard(board), first, count, _user?.Id, Since(time));

    internal (double Progress, DateTime? Unlocked) AchievementOf(string name)
    {
        if (_db is null || _user is null) return (0, null);
        try { return _db.Achievement(Settings.IdOf(name), _user.Id); }
        catch (Microsoft.Data.Sqlite.SqliteException) { return (0, null); }
    }

    public void LookUpProfiles(IReadOnlyList<string> userIds, Action<IReadOnlyList<PlayerProfile?>> done)
    {
        var profiles = userIds.Select(id =>
        {
            var p = _db is null ? null : Safe(() => _db.Profile(id));
            return p is null ? null : new PlayerProfile(p.Id, p.Name);
        }).ToList();
        ServiceAnswers.Post(() => done(profiles));
    }

    private static T? Safe<T>(Func<T?> read) where T : class
    {
        try { return read(); }
        catch (Microsoft.Data.Sqlite.SqliteException) { return null; }
    }

    // ---------------------------------------------------------------- screens

    public void OpenLeaderboardsScreen() => Display.ShowLeaderboards(IsAuthenticated, ServiceCatalog.Leaderboards.Select(name =>
        new LeaderboardTab(name, ServiceCatalog.Title(name), ServiceCatalog.Description(name), () =>
        {
            var (top, mine) = Board(Settings.IdOf(name), 1, 10, TimeScope.AllTime);
            return (top.Select(Row).ToList(), mine is null ? null : Row(mine));
        })).ToList());

    public void OpenAchievementsScreen() => Display.ShowAchievements(IsAuthenticated, ServiceCatalog.Achievements.Select(name =>
        new AchievementRow(name, ServiceCatalog.Title(name), ServiceCatalog.Description(name), AchievementOf(name).Unlocked)).ToList());

    private LeaderboardRow Row(RankedScore s) => new(s.Rank, s.Value, s.ProfileId, s.Name, ProfilePicture.ColorOf(s.Name), s.ProfileId == UserId);
}

using System.Collections;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Replays;

namespace Kestrune.Game.Services;

/// <summary>
/// The game's single client of the game services: sets the SDK up, signs the player in at boot, reports
/// achievements and scores, keeps the top of the best-stage leaderboard in static fields for the rankings panel,
/// opens the provider's standard screens, and offers a cloud copy of one block of bytes ("game_data").
/// Every answer of the provider arrives on the main thread. With no provider installed the player is signed out:
/// score reports are dropped, achievement reports log "Authenticated Fail.", a sign-in ends at once as failed.
/// </summary>
public sealed class SocialManager : Behaviour
{
    public static SocialManager? instance;

    private static readonly WorldLocal<ISocialPlatform?> PlatformValue = new(null);
    private static readonly WorldLocal<IGameServices?> ServicesValue = new(null);

    /// <summary>The social layer: installed by <see cref="Initialize"/> from <see cref="Services"/>, or set directly
    /// by a host that has only a social layer. Null runs signed out.</summary>
    public static ISocialPlatform? Platform { get => PlatformValue.Value; set => PlatformValue.Value = value; }

    /// <summary>The game-services SDK the program installs before the boot scene; null when there is none.</summary>
    public static IGameServices? Services { get => ServicesValue.Value; set => ServicesValue.Value = value; }

    // Ranking data of the last best-stage query with an own entry; it outlives scene loads.
    public static List<ScoreEntry>? leaderscores;
    public static ScoreEntry? myRank;
    public static bool rankLoad;
    public static List<PlayerProfile?>? rankIds;

    /// <summary>Handler of the argument-less <see cref="Login()"/>; nothing in the game sets it.</summary>
    public Action<bool>? onLogin;
    public bool mIsInitialized;
    public bool mIsProcessLogin;

    public const string m_saveFileName = "game_data";

    /// <summary>The longest display name a profile keeps.</summary>
    public const int MaxUserNameLength = ISocialPlatform.MaxUserNameLength;

    // One set of cloud fields serves every save and load, so only one may run at a time.
    public bool isProcessing;
    public bool onSuccess;
    public byte[]? mCloudData;

    public bool _isProcessing => isProcessing;

    private const float LoginSettleSeconds = 0.04f;
    private const float ResumeCheckSeconds = 0.1f;

    /// <summary>Forgets the ranking data, as a new process starts without it.</summary>
    public static void ResetForNewProcess()
    {
        instance = null;
        leaderscores = null;
        myRank = null;
        rankLoad = false;
        rankIds = null;
    }

    public void Initialize()
    {
        if (mIsInitialized) return;
        instance = this;
        if (Services is { } sdk)
        {
            sdk.Initialize(GameServicesConfiguration.Default);
            Platform = sdk.Activate();
        }
        mIsInitialized = true;
    }

    public void Login() => Login(onLogin);

    public void Login(Action<bool>? cbLogin)
    {
        if (mIsProcessLogin) return;
        StartRoutine(LoginRoutine(cbLogin), "Login");
    }

    private IEnumerator LoginRoutine(Action<bool>? cbLogin)
    {
        if (!mIsInitialized)
        {
            Initialize();
            yield return new WaitSeconds(LoginSettleSeconds);
        }
        mIsProcessLogin = true;
        if (Platform is { } social) social.Authenticate(login => LoginEnded(login, cbLogin));
        else LoginEnded(false, cbLogin);
    }

    private void LoginEnded(bool login, Action<bool>? cbLogin)
    {
        cbLogin?.Invoke(login);
        if (login) ShowLeaderBoardMyInfo();
        else Log.Error("Login Fail");
        mIsProcessLogin = false;
        StartScene.loginEnd = true;
    }

    public bool IsLogin() => Platform?.IsAuthenticated ?? false;

    public void Logout()
    {
        if (IsLogin()) Services?.SignOut();
    }

    public ProfileImage GetProfileImage() => IsLogin() ? Platform!.UserImage : new ProfileImage(4, 4);

    public string GetUserName() => IsLogin() ? Platform!.UserName : "";

    /// <summary>Renames the signed-in player's profile (the settings panel's name field); signed out it answers false.</summary>
    public void SetUserName(string name, Action<bool>? done)
    {
        if (IsLogin()) Platform!.ChangeUserName(name, done);
        else done?.Invoke(false);
    }

    public string? GetUserID() => IsLogin() ? Platform!.UserId : null;

    /// <summary>The e-mail address the SDK reports; signed out there is no user to ask, so the empty string.</summary>
    public string GetEmail() => IsLogin() ? Services?.GetUserEmail() ?? "" : "";

    public void Achievement(string achieveID, double progress)
    {
        if (RunInputs.Watching) return; // a film being watched reports nothing
        if (!IsLogin())
        {
            Log.Info("Authenticated Fail.");
            return;
        }
        Platform!.ReportProgress(achieveID, progress, ok => Log.Info($"Achievement - {achieveID} : {(ok ? "True" : "False")}"));
    }

    /// <summary>Reports a score; <paramref name="day"/> is the daily track's day of a daily run's score.</summary>
    public void PostingLeaderboard(long score, string board, Action<bool>? callback, DateOnly? day = null)
    {
        if (RunInputs.Watching) return; // a film being watched reports nothing
        if (!IsLogin()) return;
        Platform!.ReportScore(score, board, callback, day);
    }

    // Scores to post in a later frame than the one they were reported in, each with that frame, in report order.
    private readonly List<(long Score, string Board, long Frame)> _postsDue = new();

    /// <summary>As <see cref="PostingLeaderboard"/>, in the next frame: a coin picked up posts the running total, and
    /// the pickup's frame already holds the pickup's other work (the score, the balance handed to the store, the
    /// effects). The player is shown nothing of the post, and every score reported still goes out, in order.</summary>
    public void PostingLeaderboardNextFrame(long score, string board)
    {
        if (RunInputs.Watching || !IsLogin()) return;
        _postsDue.Add((score, board, Time.FrameCount));
    }

    protected override void OnFrame()
    {
        if (_postsDue.Count == 0) return;
        long frame = Time.FrameCount;
        int posted = 0;
        while (posted < _postsDue.Count && _postsDue[posted].Frame < frame)
        {
            var (score, board, _) = _postsDue[posted++];
            // Taken when it was reported (not while a film was watched): a film starting since drops nothing.
            if (IsLogin()) Platform!.ReportScore(score, board, null);
        }
        _postsDue.RemoveRange(0, posted);
    }

    /// <summary>Opens the provider's screen of all leaderboards.</summary>
    public void ShowLeaderboard() => Platform?.OpenLeaderboardsScreen();

    /// <summary>Opens the same screen as <see cref="ShowLeaderboard()"/>: the screen lists every board.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "Buttons bind it with a board id, which selects nothing.")]
    public void ShowLeaderboard(string boardId) => ShowLeaderboard();

    public void ShowAchievement() => Platform?.OpenAchievementsScreen();

    /// <summary>Refreshes the static ranking data from the top 10 of the best-stage board. A query without the
    /// player's own entry (signed out, no score yet) changes nothing. Despite its name it opens no screen.</summary>
    public void ShowLeaderBoardMyInfo()
    {
        if (RunInputs.Watching) return; // a film being watched reports nothing
        if (Platform is not { } social) return;
        var query = social.QueryLeaderboard(GameServiceIds.leaderboard_best_stage, UserScope.Global, 1, 10, TimeScope.AllTime);
        query.Load(_ =>
        {
            if (query.LocalUserScore is not { } mine) return;
            leaderscores = query.Scores.ToList();
            myRank = mine;
            LoadToRankIds();
        });
    }

    public void LoadToRankIds()
    {
        if (Platform is not { } social) return;
        var ids = (leaderscores ?? new List<ScoreEntry>()).Select(s => s.UserId).ToList();
        social.LookUpProfiles(ids, profiles =>
        {
            rankIds = profiles.ToList();
            rankLoad = true;
        });
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) return;
        StopRoutine(nameof(Co_CheckGameService));
        StartRoutine(nameof(Co_CheckGameService));
    }

    /// <summary>After a resume: looks at the sign-in state. What should follow (a new sign-in, say) is not settled, so nothing does.</summary>
    public IEnumerator Co_CheckGameService()
    {
        yield return new WaitSeconds(ResumeCheckSeconds);
        IsLogin();
    }

    // ---------------------------------------------------------------- cloud saved game

    public void LoadFromCloud(Action<bool, byte[]?>? afterLoadAction)
    {
        if (!IsLogin())
        {
            afterLoadAction?.Invoke(false, mCloudData);
            return;
        }
        if (isProcessing) return;
        StartRoutine(CloudRequest("Loading game progress from the cloud.", ConflictPolicy.MostRecentlySaved,
            (client, game) => client.Read(game, LoadRead), "Cloud Load Error1 : ", () => afterLoadAction?.Invoke(onSuccess, mCloudData)),
            nameof(LoadFromCloud));
    }

    /// <summary>One request on the cloud copy: opens it with <paramref name="policy"/>, hands it to
    /// <paramref name="opened"/> (which ends the request through <c>isProcessing</c>), waits at each end of frame until
    /// the request has ended, then calls <paramref name="done"/>. A failed open logs <paramref name="openFailed"/>
    /// with the status.</summary>
    private IEnumerator CloudRequest(string start, ConflictPolicy policy, Action<ISavedGameClient, SavedGame> opened, string openFailed, Action done)
    {
        onSuccess = false;
        isProcessing = true;
        Log.Info(start);
        if (Services?.SavedGames is { } client)
            client.Open(m_saveFileName, SavedGameSource.CacheOrNetwork, policy, (status, game) => Opened(client, status, game, opened, openFailed));
        else
            Opened(null, SavedGameStatus.InternalError, null, opened, openFailed);
        do yield return Wait.EndOfFrame;
        while (isProcessing);
        done();
    }

    private void Opened(ISavedGameClient? client, SavedGameStatus status, SavedGame? game, Action<ISavedGameClient, SavedGame> next, string openFailed)
    {
        if (status != SavedGameStatus.Success || client is null || game is null)
        {
            onSuccess = false;
            Log.Info(openFailed + status);
            isProcessing = false;
            return;
        }
        next(client, game);
    }

    private void LoadRead(SavedGameStatus status, byte[]? data)
    {
        if (status != SavedGameStatus.Success)
        {
            onSuccess = false;
            Log.Info("Cloud Load Error2 : " + status);
        }
        else if (data is { Length: > 0 })
        {
            mCloudData = data;
            onSuccess = true;
            Log.Info("Cloud Load Success.");
        }
        else
        {
            onSuccess = false;
            Log.Info("Cloud Data is None.");
        }
        isProcessing = false;
    }

    /// <summary>Saves <paramref name="dataToSave"/> as the cloud copy. While another save or load runs it answers
    /// false at once and changes nothing: both would share the one set of fields, and the running one's commit
    /// would carry this call's bytes.</summary>
    public void SaveToCloud(byte[] dataToSave, Action<bool>? afterSaveAction)
    {
        Log.Info("=========== Data Save Cloud Start ===========");
        if (!IsLogin() || isProcessing)
        {
            afterSaveAction?.Invoke(false);
            return;
        }
        mCloudData = dataToSave;
        StartRoutine(CloudRequest("Saving game progress from the cloud.", ConflictPolicy.LongestPlayTime,
            (client, game) => client.Commit(game, SavedGameChange.None, mCloudData ?? Array.Empty<byte>(), SaveCommitted), "Cloud Save Error1 : ",
            () => afterSaveAction?.Invoke(onSuccess)), nameof(SaveToCloud));
    }

    private void SaveCommitted(SavedGameStatus status, SavedGame? game)
    {
        if (status == SavedGameStatus.Success)
        {
            onSuccess = true;
            Log.Info("Cloud Save Success.");
        }
        else
        {
            onSuccess = false;
            Log.Info("Cloud Save Error2 : " + status);
        }
        isProcessing = false;
    }

    /// <summary>Deletes the cloud copy. A failed open is ignored.</summary>
    public void DeleteGameData()
    {
        if (Services?.SavedGames is not { } client) return;
        client.Open(m_saveFileName, SavedGameSource.CacheOrNetwork, ConflictPolicy.MostRecentlySaved, (status, game) =>
        {
            if (status == SavedGameStatus.Success && game is not null) client.Delete(game);
        });
    }
}

using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>
/// The game's client of the game services. With no social platform installed the player is signed out:
/// score reports are dropped, achievement reports log "Authenticated Fail.", the ranking refresh finds nothing.
/// </summary>
public sealed class SocialManager : Behaviour
{
    public static SocialManager? instance;

    private static readonly WorldLocal<ISocialPlatform?> PlatformValue = new(null);

    /// <summary>The run's provider; null when the game runs without game services.</summary>
    public static ISocialPlatform? Platform { get => PlatformValue.Value; set => PlatformValue.Value = value; }

    public bool mIsInitialized;
    public bool mIsProcessLogin;

    public void Initialize()
    {
        instance = this;
        mIsInitialized = true;
    }

    protected override void OnWake()
    {
        if (!instance.Alive()) instance = this;
    }

    /// <summary>Starts a sign-in attempt; when it ends, signed in or not, the boot may go on
    /// (<see cref="StartScene.loginEnd"/>). Without a provider it ends at once, signed out.</summary>
    public void Login()
    {
        if (Platform is null)
        {
            StartScene.loginEnd = true;
            return;
        }
        mIsProcessLogin = true;
        Platform.Authenticate(ok =>
        {
            mIsProcessLogin = false;
            if (!ok) Log.Error("Login Fail");
            StartScene.loginEnd = true;
        });
    }

    public bool IsLogin() => Platform?.IsAuthenticated ?? false;

    public void Achievement(string achieveID, double progress)
    {
        if (!IsLogin())
        {
            Log.Info("Authenticated Fail.");
            return;
        }
        Platform!.ReportProgress(achieveID, progress, ok => Log.Info($"Achievement - {achieveID} : {(ok ? "True" : "False")}"));
    }

    public void PostingLeaderboard(long score, string board, Action<bool>? callback)
    {
        if (!IsLogin()) return;
        Platform!.ReportScore(score, board, callback);
    }

    /// <summary>Refreshes the best-stage ranking data. Signed out, the query has no entry for the player: nothing changes.</summary>
    public void ShowLeaderBoardMyInfo()
    {
    }
}

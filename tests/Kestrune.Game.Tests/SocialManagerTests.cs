/*
 * Checks SocialManager against a fake account that holds its answers until Release is called, so a
 * test can look at the state between a request and its answer. Tests that do not care about that
 * moment set HoldAnswers to false and get the answer within the call. The constructor resets the
 * static state before it attaches the fake and adds the component, and Dispose undoes this. Waits
 * inside the manager pass only when a test steps the headless host.
 */
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

/// <summary>The game-services client against a recording account: sign-in, signed-out answers, the ranking
/// refresh and the resume check.</summary>
public sealed class SocialManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when the constructor
    /// creates its GameObject.
    /// </summary>
    private readonly HeadlessHost _host = new(1f / 60f);
    private readonly FakeSocialPlatform _social = new() { HoldAnswers = true };
    private readonly List<(LogLevel Level, string Line)> _log = new();
    private readonly SocialManager _manager;

    public SocialManagerTests()
    {
        Log.EchoToStandardError = false;
        Log.LineWritten += Keep;
        // The statics outlive a test, so leftovers of an earlier one are cleared before the fake
        // platform is put in and the component is added.
        SocialManager.ResetForNewProcess();
        StartScene.loginEnd = false;
        SocialManager.Services = null;
        SocialManager.Platform = _social;
        _manager = new GameObject("Services").AddComponent<SocialManager>();
    }

    private void Keep(LogLevel level, string line) => _log.Add((level, line));

    /// <summary>
    /// The log handler and the platform are let go first, so neither this test's list nor its fake
    /// account is reached by later tests.
    /// </summary>
    public void Dispose()
    {
        Log.LineWritten -= Keep;
        SocialManager.Platform = null;
        SocialManager.ResetForNewProcess();
        _host.Dispose();
    }

    [Fact]
    public void Two_logins_before_the_answer_start_one_authentication()
    {
        // Initialised beforehand, so the wait that an uninitialised Login goes through plays no
        // part here.
        _manager.Initialize();
        var results = new List<bool>();
        _manager.Login(results.Add);
        _manager.Login(results.Add);
        _host.RunFrames(3);
        Assert.Equal(1, _social.Authentications);
        Assert.True(_manager.mIsProcessLogin);
        Assert.False(StartScene.loginEnd);

        _social.Release();
        // Two handlers were passed but one answer arrives: the login made while another was under
        // way is dropped together with its handler.
        Assert.Equal(new[] { true }, results);
        Assert.False(_manager.mIsProcessLogin);
    }

    [Fact]
    public void Login_on_an_uninitialised_client_initialises_waits_then_authenticates_and_answers_before_the_boot_flag()
    {
        _social.HoldAnswers = false;
        // Null stands for a handler that never ran, so a missing answer cannot pass for false.
        bool? flagSeenByHandler = null;
        bool? answer = null;
        _manager.Login(ok =>
        {
            answer = ok;
            flagSeenByHandler = StartScene.loginEnd;
        });
        Assert.True(_manager.mIsInitialized);
        Assert.Same(_manager, SocialManager.instance);
        Assert.Equal(0, _social.Authentications);

        // The authentication waits a little after initialising: it has not begun after 0.02 s and
        // has begun after 0.06 s in all.
        _host.RunSeconds(0.02f);
        Assert.Equal(0, _social.Authentications);
        _host.RunSeconds(0.04f);
        Assert.Equal(1, _social.Authentications);
        Assert.True(answer);
        Assert.False(flagSeenByHandler); // the handler runs before the boot hears of the end
        Assert.True(StartScene.loginEnd);
    }

    [Fact]
    public void A_failed_sign_in_logs_an_error_ends_the_request_and_leaves_the_ranking_alone()
    {
        _manager.Initialize();
        _social.SignInResult = false;
        var results = new List<bool>();
        _manager.Login(results.Add);
        _social.Release();

        Assert.Equal(new[] { false }, results);
        Assert.Contains((LogLevel.Error, "Login Fail"), _log);
        Assert.False(_manager.mIsProcessLogin);
        // The boot flag is raised on failure too, so a boot waiting for the end of the sign-in is
        // not held up by a refusal.
        Assert.True(StartScene.loginEnd);
        Assert.Equal(0, _social.Queries);
        Assert.False(SocialManager.rankLoad);
    }

    [Fact]
    public void Each_successful_sign_in_refreshes_the_ranking_once()
    {
        _social.HoldAnswers = false;
        _social.Own = new ScoreEntry(1, 12, "me");
        _social.Board = new() { _social.Own };
        _social.Profiles["me"] = new PlayerProfile("me", "Ada");
        _manager.Initialize();
        _manager.Login();
        // Everything has happened inside the Login call, as the answers are not held: sign-in, one
        // score query and the profile look-up.
        Assert.Equal(1, _social.Queries);
        Assert.True(SocialManager.rankLoad);
        Assert.Equal("Ada", SocialManager.rankIds![0]!.UserName);
        Assert.Equal(12, SocialManager.myRank!.Value);
    }

    /// <summary>
    /// Name and e-mail read as empty text but the id as null. The picture is reduced to true when
    /// it is a blank 4 by 4 image, so all rows can be compared as plain values.
    /// </summary>
    public static TheoryData<string, Func<SocialManager, object?>, object?> SignedOutAnswers => new()
    {
        { "name", m => m.GetUserName(), "" },
        { "id", m => m.GetUserID(), null },
        { "e-mail", m => m.GetEmail(), "" },
        { "picture", m => m.GetProfileImage() is { Width: 4, Height: 4, IsBlank: true }, true },
    };

    [Theory]
    [MemberData(nameof(SignedOutAnswers))]
    public void Signed_out_the_user_reads_as_nobody(string what, Func<SocialManager, object?> read, object? expected)
    {
        _social.IsAuthenticated = false;
        // The static Equals copes with the null expected for the id and compares boxed values by
        // content. The row's name serves as the failure message.
        Assert.True(Equals(expected, read(_manager)), what);
    }

    [Fact]
    public void Signed_out_reports_are_dropped()
    {
        _social.IsAuthenticated = false;
        bool called = false;
        _manager.PostingLeaderboard(5, GameServiceIds.leaderboard_best_stage, _ => called = true);
        _manager.Achievement(GameServiceIds.achievement_stage_5, 100);
        // Would deliver any answer still held, so a handler that stays silent shows that no report
        // was sent.
        _social.Release();
        Assert.False(called);
        Assert.Empty(_social.Scores);
        Assert.Empty(_social.Achievements);
        Assert.Contains((LogLevel.Info, "Authenticated Fail."), _log);
    }

    [Fact]
    public void Signed_in_the_user_and_reports_go_to_the_account()
    {
        _social.HoldAnswers = false;
        bool? accepted = null;
        // 1L << 40 is 1,099,511,627,776, beyond a 32-bit integer, so a score narrowed on its way
        // to the account would be noticed.
        _manager.PostingLeaderboard(1L << 40, GameServiceIds.leaderboard_get_coin, ok => accepted = ok);
        _manager.Achievement(GameServiceIds.achievement_stage_10, 100);
        Assert.True(accepted);
        Assert.Equal((1L << 40, GameServiceIds.leaderboard_get_coin), _social.Scores.Single());
        Assert.Contains((LogLevel.Info, $"Achievement - {GameServiceIds.achievement_stage_10} : True"), _log);
        Assert.Equal(("Ada", "me"), (_manager.GetUserName(), _manager.GetUserID()));
        Assert.False(_manager.GetProfileImage().IsBlank);
    }

    [Fact]
    public void Both_leaderboard_calls_open_the_one_screen_of_all_boards()
    {
        _manager.ShowLeaderboard();
        _manager.ShowLeaderboard(GameServiceIds.leaderboard_get_star);
        Assert.Equal(2, _social.ScreensOpened);
        _manager.ShowAchievement();
        // The fake adds 1 for the leaderboard screen and 100 for the achievement screen, so 2
        // becoming 102 shows which one was opened.
        Assert.Equal(102, _social.ScreensOpened);
    }

    [Fact]
    public void A_refresh_without_an_own_entry_leaves_all_four_fields_as_they_were()
    {
        var before = new List<ScoreEntry> { new(1, 30, "other") };
        var profiles = new List<PlayerProfile?> { new("other", "Bo") };
        var mine = new ScoreEntry(2, 3, "me");
        SocialManager.leaderscores = before;
        SocialManager.myRank = mine;
        SocialManager.rankIds = profiles;
        SocialManager.rankLoad = true;
        // The board does hold a new score. With no own entry beside it the whole refresh is
        // discarded, not just the player's part.
        _social.Board = new() { new(1, 99, "someone") };
        _social.Own = null;

        _manager.ShowLeaderBoardMyInfo();
        _social.Release();

        // Compares references, so even a new list with equal contents would fail.
        Assert.Same(before, SocialManager.leaderscores);
        Assert.Same(mine, SocialManager.myRank);
        Assert.Same(profiles, SocialManager.rankIds);
        Assert.True(SocialManager.rankLoad);
    }

    [Fact]
    public void A_refresh_holds_the_new_scores_with_the_old_profiles_until_the_look_up_answers()
    {
        var oldProfiles = new List<PlayerProfile?> { new("x", "Old") };
        SocialManager.rankIds = oldProfiles;
        _social.Own = new ScoreEntry(2, 7, "me");
        _social.Board = new() { new(1, 9, "bo"), _social.Own };
        _social.Profiles["bo"] = new PlayerProfile("bo", "Bo");
        _social.Profiles["me"] = new PlayerProfile("me", "Ada");

        _manager.ShowLeaderBoardMyInfo();
        _social.Release(); // the scores arrive, the look-up goes out
        Assert.Equal(2, SocialManager.leaderscores!.Count);
        Assert.Same(oldProfiles, SocialManager.rankIds);
        // Two new scores now stand beside one old profile. The flag stays down for as long as the
        // lists do not match.
        Assert.False(SocialManager.rankLoad);

        // The look-up was sent only when the scores arrived, so it needs a release of its own. Its
        // profiles come in the order of the scores.
        _social.Release();
        Assert.Equal(new[] { "Bo", "Ada" }, SocialManager.rankIds!.Select(p => p!.UserName));
        Assert.True(SocialManager.rankLoad);
    }

    [Fact]
    public void Pausing_starts_no_check_and_two_quick_resumes_leave_one()
    {
        // The resume check asks whether the user is signed in, so the number of such reads is the
        // number of checks carried out.
        int Reads() => _social.AuthenticatedReads;
        _host.World.SetPaused(true);
        _host.RunSeconds(0.3f);
        Assert.Equal(0, Reads());

        _host.World.SetPaused(false);
        _host.RunSeconds(0.05f);
        _host.World.SetPaused(true);
        _host.World.SetPaused(false);
        // 0.13 s after the first resume but only 0.08 s after the second, so a first check left
        // running would have shown up by now.
        _host.RunSeconds(0.08f);
        Assert.Equal(0, Reads()); // the first check was stopped before its 0.1 s were up
        // 0.18 s after the second resume its check has run; the longer wait that follows shows
        // that it does not repeat.
        _host.RunSeconds(0.1f);
        Assert.Equal(1, Reads());
        _host.RunSeconds(0.5f);
        Assert.Equal(1, Reads());
    }
}

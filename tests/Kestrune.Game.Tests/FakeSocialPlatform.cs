/*
 * Stands in for the game-services account: each request is recorded when it is made, and its reply
 * goes through Answer, which runs it at once or queues it in Held until Release. Tests set the
 * properties to choose the replies and read the counters and lists afterwards.
 */
using Kestrune.Game.Platform;

namespace Kestrune.Game.Tests;

/// <summary>
/// A game-services account for tests: records every report, sign-in and query. Answers come at once unless
/// <see cref="HoldAnswers"/> is set; then they wait in <see cref="Held"/> until <see cref="Release"/>.
/// The leaderboard holds <see cref="Board"/> (entries best first) and <see cref="Own"/> (the player's entry or none).
/// </summary>
public sealed class FakeSocialPlatform : ISocialPlatform
{
    public bool IsAuthenticated { get; set; } = true;

    /// <summary>What the next sign-ins answer.</summary>
    public bool SignInResult { get; set; } = true;

    public string UserName { get; set; } = "Ada";
    public string UserId { get; set; } = "me";
    public ProfileImage UserImage { get; set; } = new(8, 8) { [0, 0] = new Engine.Color32(255, 0, 0) };

    public int Authentications { get; private set; }
    /// <summary>
    /// Counts only reads made through the interface; reads on the class itself leave it alone.
    /// </summary>
    public int AuthenticatedReads { get; private set; }
    public int Queries { get; private set; }
    public List<(long Score, string Board)> Scores { get; } = new();
    public List<(string Id, double Progress)> Achievements { get; } = new();
    public List<ScoreEntry> Board { get; set; } = new();
    public ScoreEntry? Own { get; set; }

    /// <summary>Profiles by user id; an id missing here is looked up as null.</summary>
    public Dictionary<string, PlayerProfile> Profiles { get; } = new();

    /// <summary>
    /// Clearing this does not deliver replies already held; Release does.
    /// </summary>
    public bool HoldAnswers { get; set; }
    public List<Action> Held { get; } = new();
    public int ScreensOpened { get; private set; }

    /// <summary>
    /// The list is copied and cleared first, so a reply that makes a new request can queue it
    /// without disturbing the loop. That new reply waits for the next Release.
    /// </summary>
    public void Release()
    {
        var held = Held.ToList();
        Held.Clear();
        foreach (var a in held) a();
    }

    private void Answer(Action a)
    {
        if (HoldAnswers) Held.Add(a);
        else a();
    }

    bool ISocialPlatform.IsAuthenticated
    {
        get
        {
            AuthenticatedReads++;
            return IsAuthenticated;
        }
    }

    public void Authenticate(Action<bool> done)
    {
        Authentications++;
        // The signed-in state changes when the reply is delivered, not when asked, and a false
        // result also signs the player out.
        Answer(() =>
        {
            IsAuthenticated = SignInResult;
            done(SignInResult);
        });
    }

    public void ReportScore(long score, string board, Action<bool>? done, DateOnly? day = null)
    {
        Scores.Add((score, board));
        Answer(() => done?.Invoke(true));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        Achievements.Add((achievementId, progress));
        Answer(() => done(true));
    }

    /// <summary>
    /// The arguments are ignored: every query reads the same Board, and its scores stay empty until
    /// Load is answered.
    /// </summary>
    public ILeaderboardQuery QueryLeaderboard(string board, UserScope scope, int firstRank, int count, TimeScope time)
    {
        Queries++;
        return new Query(this);
    }

    private sealed class Query : ILeaderboardQuery
    {
        private readonly FakeSocialPlatform _owner;
        public Query(FakeSocialPlatform owner) => _owner = owner;
        public IReadOnlyList<ScoreEntry> Scores { get; private set; } = Array.Empty<ScoreEntry>();
        public ScoreEntry? LocalUserScore { get; private set; }

        public void Load(Action<bool> done) => _owner.Answer(() =>
        {
            // Copied at delivery, so entries added to Board while the reply is held are included
            // and later ones are not.
            Scores = _owner.Board.ToList();
            LocalUserScore = _owner.IsAuthenticated ? _owner.Own : null;
            done(true);
        });
    }

    public void LookUpProfiles(IReadOnlyList<string> userIds, Action<IReadOnlyList<PlayerProfile?>> done)
    {
        // Looked up when asked, even if the reply is held. The result keeps the order and length
        // of the ids.
        var found = userIds.Select(id => Profiles.GetValueOrDefault(id)).ToList();
        Answer(() => done(found));
    }

    public void ChangeUserName(string name, Action<bool>? done)
    {
        // The name changes at once, before any held reply.
        UserName = name;
        Answer(() => done?.Invoke(true));
    }

    public void OpenLeaderboardsScreen() => ScreensOpened++;
    /// <summary>
    /// Adding 100 lets one counter tell the screens apart: 102 is one achievements and two
    /// leaderboard openings.
    /// </summary>
    public void OpenAchievementsScreen() => ScreensOpened += 100;
}

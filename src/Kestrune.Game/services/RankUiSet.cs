using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Game.Services;

/// <summary>
/// The rankings panel: the top of the best-stage leaderboard as the game-services client last fetched it (it never
/// queries by itself), one row per entry, and below the list the player's own rank, score and name. It fills itself
/// once, on its first frame; with no ranking loaded it hides itself and shows its notice instead, and stays so until
/// the scene is loaded again.
/// </summary>
public sealed class RankUiSet : Behaviour
{
    public Transform? rankingsParent;
    public GameObject? ranakUiPrefab;
    public UiText? myRnakText;
    public UiText? myScoreText;
    public UiText? myNickText;

    /// <summary>Shown when no ranking is available; it lies outside the panel, which hides itself then.</summary>
    public GameObject? failTextObj;

    /// <summary>The notice's words: they ask a signed-out player to sign in, and tell a signed-in one how to get on the board.</summary>
    public UiText? failText;

    public const string SignedOutNotice = "No ranking yet.\nSign in and clear a level.";
    public const string SignedInNotice = "No ranking yet.\nClear a level to get on the board.";

    /// <summary>Set when the first frame found no ranking (the panel then stays hidden for this scene load).</summary>
    public bool FoundNoRanking { get; private set; }

    protected override void OnFirstFrame() => Init();

    public void Init()
    {
        if (!SocialManager.rankLoad)
        {
            FoundNoRanking = true;
            GameObject.SetActive(false);
            ShowNotice();
            return;
        }
        var scores = SocialManager.leaderscores ?? new List<ScoreEntry>();
        var profiles = SocialManager.rankIds;
        for (int i = 0; i < scores.Count && ranakUiPrefab is not null; i++)
        {
            var row = Instantiate(ranakUiPrefab, rankingsParent);
            var slot = row.GetComponent<RankSlot>();
            SetText(slot?.rank, Number(scores[i].Rank));
            SetText(slot?.score, Number(scores[i].Value));
            // Profiles come from a later look-up: the list ends at the first entry that has none yet.
            if (profiles is null || i >= profiles.Count || profiles[i] is null)
            {
                Destroy(row);
                break;
            }
            SetText(slot?.nick, profiles[i]!.UserName);
        }
        var mine = SocialManager.myRank;
        SetText(myRnakText, mine is null ? "" : Number(mine.Rank));
        SetText(myScoreText, mine is null ? "" : Number(mine.Value));
        SetText(myNickText, SocialManager.instance.Alive() ? SocialManager.instance.GetUserName() : "");
    }

    /// <summary>Shows the notice (when there is one), worded for the services' sign-in state of this moment.</summary>
    public void ShowNotice()
    {
        if (!failTextObj.Alive()) return;
        bool signedIn = SocialManager.Platform?.IsAuthenticated ?? false;
        SetText(failText, signedIn ? SignedInNotice : SignedOutNotice);
        failTextObj.SetActive(true);
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(UiText? text, string value)
    {
        if (text.Alive()) text.Text = value;
    }
}

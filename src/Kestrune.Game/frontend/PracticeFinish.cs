using Kestrune.Engine;
using Kestrune.Game.Run;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The win panel after a practice run: it says PRACTICE and how many restarts the level took, and shows nothing
/// that could pass for an award (no stars, no coins, no reward button) and no WATCH; its button plays the level for
/// real.
/// </summary>
public sealed class PracticeFinish : Behaviour
{
    public const string Caption = "PRACTICE DONE";
    public const string PlayCaption = "PLAY FOR REAL";

    /// <summary>The WATCH button the replays put on the win panel.</summary>
    public const string WatchButtonName = "WatchWin";

    public UiText? caption, starHint, nextCaption;
    public GameObject? stars, coins, reward;

    public void Show(int restarts)
    {
        if (caption.Alive()) caption.Text = Caption;
        if (starHint.Alive()) starHint.Text = PracticeRun.FinishLine(restarts);
        if (nextCaption.Alive()) nextCaption.Text = PlayCaption;
        foreach (var hidden in new[] { stars, coins, reward })
            if (hidden.Alive()) hidden.SetActive(false);
        // A practice run makes no film, so the panel's WATCH would show an older run.
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject is { Name: WatchButtonName } watch) watch.SetActive(false);
    }
}

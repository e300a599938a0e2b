using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Look;
using Kestrune.Game.Run;
using PathgeneratorNS;
using PathMakerDll;
using Kestrune.Game.Replays;

namespace Kestrune.Game.Frontend;

/// <summary>One level of the level-select grid: its number and its stars (0 to 3); a locked one shows them too,
/// with the lock beside them.</summary>
public sealed class LevelSelectButton : Behaviour
{
    /// <summary>The child that carries the button's look; a press on a lock shakes it.</summary>
    public const string FaceName = "face";
    public const string ShakeState = "lock_shake";

    /// <summary>A locked level's number is dimmed, so the row reads as locked before the lock is seen.</summary>
    public const float LockedTextAlpha = 0.6f;

    public int level;
    public UiText? buttonText;
    public bool isLock;
    public GameObject? Lock;
    public UiImage? starImage;

    /// <summary>On a locked button: the number of the level in its place of the grid (its <see cref="level"/> stays 0).</summary>
    public int lockedLevel;

    public void Init(int level)
    {
        if (Lock.Alive()) Lock.SetActive(isLock);
        if (isLock)
        {
            // The lock is added to the number and stars, which stay those of the level in this place.
            if (lockedLevel > 0) ShowLevel(lockedLevel);
            if (buttonText.Alive()) buttonText.Color = buttonText.Color.WithAlpha(LockedTextAlpha);
            return;
        }
        this.level = level;
        ShowLevel(level);
    }

    private void ShowLevel(int number)
    {
        if (buttonText.Alive()) buttonText.Text = number.ToString(CultureInfo.InvariantCulture);
        int clears = Store.GetInt(UserData.ClearCountKey(number), 0);
        var atlas = Menu_Ui.menu_ui_alter?.uiAtlas ?? GameAtlas.Ui;
        if (starImage.Alive())
            starImage.Sprite = atlas.GetSprite(string.Format(CultureInfo.InvariantCulture, "icon_star_0{0}", Math.Min(clears, 3)));
        ReplayUi.Mark(this);
    }

    /// <summary>The level the player must clear before this locked one opens.</summary>
    public int UnlockedBy => lockedLevel - 1;

    /// <summary>Makes this level the current one and builds its track in place; the menu stays on its front screen.
    /// A locked button chooses nothing: it shakes and the window says which level opens it.</summary>
    public void ClickButton()
    {
        if (isLock)
        {
            GetComponent<Animator>()?.Play(ShakeState);
            if (LevelSelectWindow.instance.Alive() && lockedLevel > 1) LevelSelectWindow.instance.ShowLockHint(UnlockedBy);
            return;
        }
        if (LevelSelectWindow.instance is { practiceOn: true }) PractiseInPlace(level);
        else BuildInPlace(level);
    }

    /// <summary>Practice of <paramref name="level"/>, its track built in place; the current level stays as it is.</summary>
    public static void PractiseInPlace(int level)
    {
        DailyTrack.Active = null;
        Practice.Begin(level);
        Rebuild();
    }

    /// <summary>Makes <paramref name="level"/> the current one and builds its track in the running scene (a film of a
    /// run on such a track does the same at the recorded frame).</summary>
    public static void BuildInPlace(int level)
    {
        DailyTrack.Active = null; // a level chosen leaves the daily track
        Practice.End(); // and practice
        UserData.CurrentLevel = level;
        Rebuild();
    }

    private static void Rebuild()
    {
        var run = PathGenerator.alter_addpath;
        if (run.Alive()) run.SpeedSet();
        if (LevelSelectWindow.instance.Alive()) LevelSelectWindow.instance.CloseButton();
        if (run.Alive()) run.TextInit();
        if (pathmaker.pathmaker_alter.Alive()) pathmaker.pathmaker_alter.MakePaths();
    }
}

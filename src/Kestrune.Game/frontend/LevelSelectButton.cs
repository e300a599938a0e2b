using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Look;
using Kestrune.Game.Run;
using PathgeneratorNS;
using PathMakerDll;
using Kestrune.Game.Replays;

namespace Kestrune.Game.Frontend;

/// <summary>One level of the level-select grid: its number and its stars (0 to 3), or a lock.</summary>
public sealed class LevelSelectButton : Behaviour
{
    public int level;
    public UiText? buttonText;
    public bool isLock;
    public GameObject? Lock;
    public UiImage? starImage;

    public void Init(int level)
    {
        if (isLock)
        {
            if (Lock.Alive()) Lock.SetActive(true);
            if (buttonText.Alive()) buttonText.GameObject.SetActive(false);
            if (starImage.Alive()) starImage.GameObject.SetActive(false);
            return;
        }
        if (Lock.Alive()) Lock.SetActive(false);
        this.level = level;
        if (buttonText.Alive()) buttonText.Text = level.ToString(CultureInfo.InvariantCulture);
        int clears = Store.GetInt(UserData.ClearCountKey(level), 0);
        var atlas = Menu_Ui.menu_ui_alter?.uiAtlas ?? GameAtlas.Ui;
        if (starImage.Alive())
            starImage.Sprite = atlas.GetSprite(string.Format(CultureInfo.InvariantCulture, "icon_star_0{0}", Math.Min(clears, 3)));
        ReplayUi.Mark(this);
    }

    /// <summary>Makes this level the current one and builds its track in place; the menu stays on its front screen.</summary>
    public void ClickButton()
    {
        if (isLock) return;
        BuildInPlace(level);
    }

    /// <summary>Makes <paramref name="level"/> the current one and builds its track in the running scene (a film of a
    /// run on such a track does the same at the recorded frame).</summary>
    public static void BuildInPlace(int level)
    {
        UserData.CurrentLevel = level;
        var run = PathGenerator.alter_addpath;
        if (run.Alive()) run.SpeedSet();
        if (LevelSelectWindow.instance.Alive()) LevelSelectWindow.instance.CloseButton();
        if (run.Alive()) run.TextInit();
        if (pathmaker.pathmaker_alter.Alive()) pathmaker.pathmaker_alter.MakePaths();
    }
}

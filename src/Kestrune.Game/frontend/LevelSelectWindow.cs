using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Run;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The level-select window: a scrolling grid of every level up to the next one not yet cleared, three to a row,
/// each with its stars, ending with one to three locked buttons. The buttons are made once per scene load, when the
/// window first wakes; each time it is shown the grid scrolls to its end (270 units per row) and the balances show.
/// </summary>
public sealed class LevelSelectWindow : Behaviour
{
    /// <summary>Height of one row of three buttons in the grid, in canvas units.</summary>
    public const float RowHeight = 270f;

    public Transform? levelsParent;
    public static LevelSelectWindow? instance;
    public GameObject? buttonPrefab;
    public bool isInit;
    public UiText? starText;
    public UiText? coinText;

    /// <summary>Under the grid: what unlocks the locked level last pressed; empty while none is.</summary>
    public UiText? lockHint;

    /// <summary>A level chosen now is practised rather than played (the window's PRACTICE switch).</summary>
    public bool practiceOn;
    public UiText? practiceText;

    public static string PracticeCaption(bool on) => on ? "PRACTICE: ON" : "PRACTICE: OFF";

    /// <summary>The PRACTICE switch: says what a level chosen now will be, and on, how practice plays.</summary>
    public void TogglePractice()
    {
        practiceOn = !practiceOn;
        ShowPractice();
        if (lockHint.Alive()) lockHint.Text = practiceOn ? "a checkpoint on every tile · nothing is kept" : "";
    }

    private void ShowPractice()
    {
        if (practiceText.Alive()) practiceText.Text = PracticeCaption(practiceOn);
    }

    /// <summary>The grid's viewport: as tall as the grid up to <see cref="viewportMaxHeight"/>, its top edge kept at
    /// <see cref="viewportTop"/>, so a short grid sits at the top of the window.</summary>
    public UiRect? viewport;
    public float viewportMaxHeight = 1080f;
    public float viewportTop;

    protected override void OnWake()
    {
        instance = this;
        LevelButtonGen();
    }

    /// <summary>Makes a button for each level from 1 to the best cleared + 1, then the locked fillers (once).</summary>
    public void LevelButtonGen()
    {
        if (isInit) return;
        isInit = true;
        if (!buttonPrefab.Alive() || !levelsParent.Alive()) return;
        for (int level = 1; level <= UserData.bestLevel + 1; level++) Spawn(isLock: false).Init(level);
        int c = levelsParent.ChildCount;
        int locks = 3 - c % 3;
        for (int i = 0; i < locks; i++)
        {
            var locked = Spawn(isLock: true);
            locked.lockedLevel = c + i + 1;
            locked.Init(0);
        }
    }

    /// <summary>Says which level a pressed lock waits for.</summary>
    public void ShowLockHint(int level)
    {
        if (lockHint.Alive()) lockHint.Text = string.Format(CultureInfo.InvariantCulture, "Clear level {0} first", level);
    }

    private LevelSelectButton Spawn(bool isLock)
    {
        var copy = Instantiate(buttonPrefab!, levelsParent);
        copy.SetActive(true);
        var button = copy.GetComponent<LevelSelectButton>()!;
        button.isLock = isLock;
        // The template's button belongs to no level: each copy's press goes to its own.
        if (copy.GetComponent<UiButton>() is { } ui) ui.OnClick.AddListener(button.ClickButton);
        return button;
    }

    protected override void OnEnabled()
    {
        if (!levelsParent.Alive()) return;
        // At a larger UI scale the grid shows fewer, larger cells: its rows are counted as it lays them out.
        var layout = levelsParent.GameObject.GetComponent<GridLayout>();
        float pitch = RowHeight * (layout?.Scale ?? 1f);
        int rows = levelsParent.ChildCount / 3;
        if (layout is { Scale: > 1f } && viewport.Alive())
        {
            int columns = layout.ColumnsAt(viewport.SizeDelta.X);
            rows = (levelsParent.ChildCount + columns - 1) / columns;
        }
        if (viewport.Alive())
        {
            float height = MathF.Min(rows * pitch, MathF.Max(viewportMaxHeight, pitch));
            viewport.SizeDelta = new Vector2(viewport.SizeDelta.X, height);
            viewport.AnchoredPosition = new Vector2(viewport.AnchoredPosition.X, viewportTop - height);
        }
        // The grid is pinned by its top to the viewport's bottom edge (the viewport's pivot): at rows × 270 its last
        // row ends there. A laid-out grid's local position is its anchored position, written back by the layout, so
        // only that one is set: a move of the transform on top of it would be added to it (after a scroll, twice).
        if (levelsParent.GameObject.GetComponent<UiRect>() is { } grid)
            grid.AnchoredPosition = new Vector2(grid.AnchoredPosition.X, rows * pitch);
        else
        {
            var p = levelsParent.LocalPosition;
            levelsParent.LocalPosition = new Vector3(p.X, rows * pitch, p.Z);
        }
        if (lockHint.Alive()) lockHint.Text = "";
        practiceOn = Practice.IsActive;
        ShowPractice();
        if (starText.Alive()) starText.Text = UserData.star.ToString(CultureInfo.InvariantCulture);
        if (coinText.Alive()) coinText.Text = UserData.coin.ToString(CultureInfo.InvariantCulture);
    }

    public void CloseButton() => GameObject.SetActive(false);
}

using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Look;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Frontend;

/// <summary>The level-select window of the scene "Game": balances, a scrolling grid of level buttons three to a
/// row (250 high with 20 between rows: 270 a row), and the close button. It starts hidden.</summary>
public static class LevelSelectUi
{
    private static readonly ColorF White = ColorF.White;
    public static readonly Vector2 ButtonSize = new(290f, 250f);
    private const float ViewportTop = -300f;

    public static GameObject Build(Transform root)
    {
        LevelSelectWindow? window = null;
        var (panel, b, stars, coins) = GameUi.BalanceWindow("levels", root, new Vector2(1010f, 1560f), "LEVELS", () => window?.CloseButton());
        panel.Name = "LevelSelectWindow";
        window = panel.AddComponent<LevelSelectWindow>();
        window.starText = stars;
        window.coinText = coins;

        // The viewport's pivot is its bottom edge, where the grid's top is pinned (see LevelSelectWindow).
        var viewport = Node("levels_viewport", b, Top, new Vector2(0f, ViewportTop - 270f), new Vector2(960f, 270f), pivot: Bottom);
        Image(viewport, null, new ColorF(0f, 0f, 0f, 0.12f));
        var content = Node("levelsParent", viewport.Transform, Bottom, Vector2.Zero, new Vector2(960f, 0f), pivot: Top);
        var grid = content.AddComponent<GridLayout>();
        grid.CellSize = ButtonSize;
        grid.Spacing = new Vector2(25f, LevelSelectWindow.RowHeight - ButtonSize.Y);
        grid.Columns = 3;
        grid.Padding = new Vector2(0f, (LevelSelectWindow.RowHeight - ButtonSize.Y) / 2f);
        grid.CenterHorizontally = true;
        grid.FitHeight = true;
        viewport.AddComponent<ScrollView>().Content = content.GetComponent<UiRect>();
        window.viewport = viewport.GetComponent<UiRect>();
        window.viewportTop = ViewportTop;
        window.viewportMaxHeight = 4 * LevelSelectWindow.RowHeight;
        window.levelsParent = content.Transform;
        window.lockHint = Label("levels_lock_hint", b, Bottom, new Vector2(0f, 30f), new Vector2(900f, 60f), "", 40f, GameLook.Accent);
        // Whether a level chosen is played or practised (checkpoints on every tile, nothing kept).
        var practice = Button("levels_practice", b, Bottom, new Vector2(0f, 105f), new Vector2(560f, 100f), GameAtlas.Get("button"),
            new ColorF(0.3f, 0.45f, 0.75f, 1f), LevelSelectWindow.PracticeCaption(false), 44f, White, () => window?.TogglePractice());
        window.practiceText = practice.GameObject.GetComponentInChildren<UiText>(true);
        window.buttonPrefab = BuildButtonPrototype(panel.Transform);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The button every copy is made from; hidden under the window, never laid out in the grid. Its look
    /// stands on a child, "face", which the grid does not place, so a locked button can shake it.</summary>
    private static GameObject BuildButtonPrototype(Transform parent)
    {
        var button = Button("LevelButton", parent, Centre, Vector2.Zero, ButtonSize, null, new ColorF(1f, 1f, 1f, 0f), null, 0f, White, () => { });
        button.OnClick.RemoveAllListeners();
        var go = button.GameObject;
        var face = Fill(LevelSelectButton.FaceName, go.Transform);
        Image(face, GameAtlas.Get("panel"), new ColorF(1f, 1f, 1f, 0.14f), raycastTarget: false);
        var logic = go.AddComponent<LevelSelectButton>();
        logic.buttonText = Text(Node("buttonText", face.Transform, Centre, new Vector2(0f, 30f), new Vector2(260f, 140f)), "1", 110f, White);
        logic.buttonText.Bold = true;
        logic.starImage = Image(Node("starImage", face.Transform, Bottom, new Vector2(0f, 22f), new Vector2(220f, 74f)), GameAtlas.Get("icon_star_00"),
            White, raycastTarget: false);
        logic.starImage.PreserveAspect = true;
        // The lock sits in the corner, so the number and the stars stay readable beside it.
        logic.Lock = Node("Lock", face.Transform, TopRight, new Vector2(-14f, -14f), new Vector2(64f, 64f));
        Image(logic.Lock, GameAtlas.Get("lock"), White, raycastTarget: false);
        logic.Lock.SetActive(false);
        var shake = go.AddComponent<Animator>();
        shake.UseUnscaledTime = true;
        shake.AddState("lock_idle", new AnimationClip("lock_idle"));
        var clip = new AnimationClip(LevelSelectButton.ShakeState);
        clip.Child(LevelSelectButton.FaceName).Position = Curve3.Linear(
            (0f, Vector3.Zero), (0.05f, new Vector3(-22f, 0f, 0f)), (0.15f, new Vector3(22f, 0f, 0f)), (0.25f, new Vector3(-14f, 0f, 0f)),
            (0.33f, new Vector3(10f, 0f, 0f)), (0.4f, Vector3.Zero));
        shake.AddState(LevelSelectButton.ShakeState, clip);
        shake.DefaultState = "lock_idle";
        go.SetActive(false);
        return go;
    }
}

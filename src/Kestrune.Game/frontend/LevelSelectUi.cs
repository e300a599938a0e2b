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
        window.buttonPrefab = BuildButtonPrototype(panel.Transform);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The button every copy is made from; hidden under the window, never laid out in the grid.</summary>
    private static GameObject BuildButtonPrototype(Transform parent)
    {
        var button = Button("LevelButton", parent, Centre, Vector2.Zero, ButtonSize, GameAtlas.Get("panel"),
            new ColorF(1f, 1f, 1f, 0.14f), null, 0f, White, () => { });
        button.OnClick.RemoveAllListeners();
        var go = button.GameObject;
        var logic = go.AddComponent<LevelSelectButton>();
        logic.buttonText = Text(Node("buttonText", go.Transform, Centre, new Vector2(0f, 30f), new Vector2(260f, 140f)), "1", 110f, White);
        logic.buttonText.Bold = true;
        logic.starImage = Image(Node("starImage", go.Transform, Bottom, new Vector2(0f, 22f), new Vector2(220f, 74f)), GameAtlas.Get("icon_star_00"),
            White, raycastTarget: false);
        logic.starImage.PreserveAspect = true;
        logic.Lock = Node("Lock", go.Transform, Centre, Vector2.Zero, new Vector2(130f, 130f));
        Image(logic.Lock, GameAtlas.Get("lock"), White, raycastTarget: false);
        logic.Lock.SetActive(false);
        go.SetActive(false);
        return go;
    }
}

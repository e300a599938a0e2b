using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Ui;

/// <summary>The switch scan: stops in reading order on a timer, the tap pressing the focused one only, what is no
/// stop (a full-screen dim, a button scrolled out of its viewport, what lies under an open panel), and the game's
/// say over when the tap is its own.</summary>
public sealed class UiScanTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Canvas _canvas;
    private readonly List<string> _clicked = new();

    public UiScanTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        _host = new HeadlessHost();
        _canvas = UiTestScene.MakeCanvas();
        var scan = UiSystem.For(_host.World).Scan;
        scan.Enabled = true;
        scan.DwellSeconds = 0.5f;
    }

    public void Dispose() => _host.Dispose();

    private UiScan Scan => UiSystem.For(_host.World).Scan;

    private UiButton Button(string name, Transform parent, Vector2 anchor, Vector2 size)
    {
        var b = UiTestScene.MakeButton(name, parent, anchor, size);
        b.OnClick.AddListener(() => _clicked.Add(name));
        return b;
    }

    private string? Focused => Scan.Focused?.GameObject.Name;

    /// <summary>The focus at each half second (one dwell) from now, <paramref name="count"/> times.</summary>
    private List<string?> Walk(int count)
    {
        var seen = new List<string?>();
        for (int i = 0; i < count; i++)
        {
            _host.RunFrames(30);
            seen.Add(Focused);
        }
        return seen;
    }

    [Fact]
    public void The_focus_moves_in_reading_order_and_the_tap_presses_only_the_focused_button()
    {
        var dim = Button("dim", _canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(2000, 2000));
        dim.GameObject.GetComponent<UiRect>()!.ReachesScreenSides = true; // a panel's dim: no stop while others exist
        Button("bottom", _canvas.Transform, new Vector2(0.5f, 0.1f), new Vector2(200, 80));
        Button("right", _canvas.Transform, new Vector2(0.8f, 0.8f), new Vector2(200, 80));
        Button("left", _canvas.Transform, new Vector2(0.2f, 0.82f), new Vector2(200, 80));
        var view = UiTestScene.MakeImage("view", _canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(300, 200));
        view.GameObject.AddComponent<UiClip>();
        Button("scrolled_away", view.Transform, new Vector2(0.5f, 1.6f), new Vector2(100, 60));
        _host.Step();
        Assert.Equal("left", Focused);
        Assert.Equal(new[] { "right", "bottom", "left", "right" }, Walk(4));

        _host.KeyTap();
        _host.RunFrames(2);
        Assert.Equal(new[] { "right" }, _clicked);
        Assert.Equal("right", Focused); // a press starts the dwell again on the same stop
    }

    [Fact]
    public void Within_an_open_panel_the_scan_starts_on_its_default_and_a_game_stop_leaves_the_tap_to_the_game()
    {
        Button("behind", _canvas.Transform, new Vector2(0.5f, 0.9f), new Vector2(200, 80));
        var play = UiTestScene.MakeRect("play", _canvas.Transform, new Vector2(0.5f, 0.2f), new Vector2(300, 80));
        play.GameObject.AddComponent<UiScanStop>();
        var panelRect = UiTestScene.MakeImage("panel", _canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        var cancel = Button("cancel", panelRect.Transform, new Vector2(0.5f, 0.8f), new Vector2(200, 80));
        var ok = Button("ok", panelRect.Transform, new Vector2(0.5f, 0.2f), new Vector2(200, 80));
        var panel = panelRect.GameObject.AddComponent<UiPanel>();
        panel.DefaultButton = ok;
        panel.CancelButton = cancel;
        _host.Step();
        Assert.Equal("ok", Focused);
        Assert.Equal(new[] { "cancel", "ok" }, Walk(2));

        panelRect.GameObject.SetActive(false);
        _host.Step();
        var stops = Walk(2);
        Assert.Contains("play", stops);
        Assert.Contains("behind", stops);
        Assert.True(_host.RunUntil(() => Focused == "play", 120));
        _host.KeyTap();
        _host.Step();
        Assert.True(Input.KeyTapDown); // left on the frame for the game
        Assert.Empty(_clicked);

        // While the game says the tap is its own (a run), the scan rests and presses nothing.
        Scan.Steering = static () => true;
        _host.Step();
        Assert.Null(Scan.Focused);
        _host.KeyTap();
        _host.Step();
        Assert.True(Input.KeyTapDown);
        Assert.Empty(_clicked);
    }

    [Fact]
    public void A_stop_beyond_a_scroll_views_viewport_is_scrolled_into_sight_when_the_focus_comes()
    {
        var view = UiTestScene.MakeRect("view", _canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(900, 800));
        var scroll = view.GameObject.AddComponent<ScrollView>();
        view.GameObject.AddComponent<UiImage>();
        var content = UiTestScene.MakeRect("content", view.Transform, new Vector2(0.5f, 1f), new Vector2(900, 2000));
        content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;
        for (int i = 0; i < 5; i++)
            UiTestScene.MakeButton($"level{i + 1}", content.Transform, new Vector2(0.5f, 1f), new Vector2(300, 200), new Vector2(0, -200 - 400 * i));
        _host.Step();
        Assert.Equal("level1", Focused);
        var seen = Walk(5);
        Assert.Equal(new[] { "level2", "level3", "level4", "level5", "level1" }, seen);

        // Each stop in sight when focused: the last one at the bottom, and the first again at the top.
        Assert.True(_host.RunUntil(() => Focused == "level5", 300));
        _host.Step();
        Assert.True(Inside(Scan.FocusedRect, view.ScreenRect), $"{Scan.FocusedRect} is not within {view.ScreenRect}");
        Assert.True(scroll.ScrollOffset > 0f);
        Assert.True(_host.RunUntil(() => Focused == "level1", 300));
        _host.Step();
        Assert.True(Inside(Scan.FocusedRect, view.ScreenRect));
    }

    private static bool Inside(RectF a, RectF b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;
}

using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Ui;

/// <summary>A screen that reflows when the UI is enlarged, on a small form: a title with a close button beside it and
/// rows of a caption on the left and its button on the right, in a 540 x 960 window (canvas 1080 x 1920).</summary>
public sealed class FlowLayoutTests : IDisposable
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private readonly HeadlessHost _host;
    private readonly UiRect _screen;
    private readonly UiRect _title, _close;
    private readonly List<(UiRect Caption, UiButton Button)> _rows = new();

    public FlowLayoutTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        _host = new HeadlessHost();
        var canvas = UiTestScene.MakeCanvas();
        _screen = UiTestScene.MakeRect("Screen", canvas.Transform, Vector2.Zero, Vector2.Zero);
        _screen.AnchorMin = Vector2.Zero;
        _screen.AnchorMax = Vector2.One;
        _screen.GameObject.AddComponent<FlowLayout>();
        _screen.GameObject.AddComponent<UiImage>(); // a backdrop a finger can drag on
        _title = Text("Title", new Vector2(0, -60), new Vector2(700, 110), "SOUND", 76f);
        _close = UiTestScene.MakeButton("Close", _screen.Transform, new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-40, -40))
            .GameObject.GetComponent<UiRect>()!;
        _close.Pivot = new Vector2(1f, 1f);
        for (int i = 0; i < 8; i++)
        {
            var caption = Text("Caption" + i, new Vector2(-210, -250 - 180 * i), new Vector2(440, 110), "OPTION " + i, 46f, TextAnchor.MiddleLeft);
            var button = UiTestScene.MakeButton("Button" + i, _screen.Transform, Top, new Vector2(400, 110), new Vector2(220, -250 - 180 * i));
            button.GameObject.GetComponent<UiRect>()!.Pivot = Top;
            _rows.Add((caption, button));
        }
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private UiRect Text(string name, Vector2 position, Vector2 size, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rect = UiTestScene.MakeRect(name, _screen.Transform, Top, size, position);
        rect.Pivot = Top;
        var t = rect.GameObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        return rect;
    }

    private IEnumerable<UiRect> All() => new[] { _title, _close }.Concat(_rows.SelectMany(r => new[] { r.Caption, r.Button.GameObject.GetComponent<UiRect>()! }));

    private static RectF Shown(UiRect r) => r.ScreenRect;

    [Fact]
    public void At_scale_1_everything_stands_where_its_own_values_put_it_and_at_2_it_reflows_and_back()
    {
        var design = All().Select(Shown).ToList();
        UiSystem.Current!.ContentScale = 2f;
        _host.Step();
        var caption = Shown(_rows[0].Caption);
        var button = Shown(_rows[0].Button.GameObject.GetComponent<UiRect>()!);
        // Twice as large: the button keeps its own size and is drawn at twice it.
        Assert.Equal(2f * design[3].Width, button.Width, 1);
        // The caption and its button no longer fit side by side: the button goes below, the caption keeps its left edge.
        Assert.True(button.Y >= caption.YMax, $"button {button} should be below caption {caption}");
        Assert.Equal(design[2].X, caption.X, 1);
        // The title gives the room beside its word to the close button: one row, side by side.
        var title = Shown(_title);
        var close = Shown(_close);
        Assert.True(close.X >= title.XMax && close.Y < title.YMax, $"close {close} beside title {title}");
        // Nothing of the first screenful leaves the window's sides, and no two overlap.
        var shown = All().Select(Shown).Where(r => r.YMax <= Screen.Height).ToList();
        Assert.All(shown, r => Assert.True(r.X >= 0f && r.XMax <= Screen.Width, $"{r} leaves the window"));
        for (int i = 0; i < shown.Count; i++)
        for (int j = i + 1; j < shown.Count; j++)
            Assert.False(shown[i].Overlaps(shown[j]) && shown[i].Intersect(shown[j]).Width > 1f && shown[i].Intersect(shown[j]).Height > 1f,
                $"{shown[i]} overlaps {shown[j]}");

        UiSystem.Current.ContentScale = 1f;
        _host.Step();
        Assert.Equal(design, All().Select(Shown).ToList());
    }

    [Fact]
    public void A_column_taller_than_the_window_scrolls_by_wheel_and_by_drag_and_clips_what_lies_outside()
    {
        UiSystem.Current!.ContentScale = 2f;
        _host.Step();
        var flow = _screen.GameObject.GetComponent<FlowLayout>()!;
        Assert.True(flow.Overflow > 0f, "eight rows at twice the size do not fit 960 pixels");
        var last = _rows[^1].Button;
        float before = Shown(last.GameObject.GetComponent<UiRect>()!).Y;
        Assert.True(before > Screen.Height);

        _host.Wheel(new Vector2(5f, 480f), -1f); // one notch down: the column moves up by a step
        _host.Step();
        Assert.Equal(FlowLayout.WheelStep, flow.Scroll, 1);
        Assert.Equal(before - FlowLayout.WheelStep / 2f, Shown(last.GameObject.GetComponent<UiRect>()!).Y, 1);

        // A finger dragged up by 200 pixels scrolls 400 canvas units, never past the end, and presses nothing.
        int clicks = 0;
        foreach (var (_, button) in _rows) button.OnClick.AddListener(() => clicks++);
        var start = new Vector2(400f, 800f);
        long f = _host.NextFrame;
        for (int i = 0; i <= 4; i++) _host.Hold(f + i, start - new Vector2(0, 50 * i));
        _host.RunFrames(7);
        Assert.Equal(Math.Min(flow.Overflow, FlowLayout.WheelStep + 400f), flow.Scroll, 1);
        Assert.Equal(0, clicks);

        // What lies above the window now is clipped: not drawn there and not hit.
        var draws = UiSystem.Current.DrawList.Where(d => d.Graphic.GameObject == _title.GameObject).ToList();
        Assert.All(draws, d => Assert.True(d.HasClip && !d.ClipRect.Overlaps(d.ScreenRect) || d.ScreenRect.Y >= 0f));
    }

    /// <summary>A box that grows taller than its design as one column keeps a row pinned a little above its lower
    /// edge inside it (a panel's closing note once ended up to 8 px past its box at 125-200 %): an offer with a
    /// title, a wrapped line, three big buttons and the note, over a layer of its own.</summary>
    [Theory]
    [InlineData(1.25f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void An_enlarged_box_keeps_its_bottom_row_inside_it(float scale)
    {
        var canvas = UiTestScene.MakeCanvas("Offer", 5);
        var layer = UiTestScene.MakeRect("OfferLayer", canvas.Transform, Vector2.Zero, Vector2.Zero);
        layer.AnchorMin = Vector2.Zero;
        layer.AnchorMax = Vector2.One;
        layer.GameObject.AddComponent<FlowLayout>();
        var box = UiTestScene.MakeImage("OfferBox", layer.Transform, new Vector2(0.5f, 0.5f), new Vector2(900, 1120)).GameObject.GetComponent<UiRect>()!;
        box.GameObject.AddComponent<FlowLayout>();
        UiRect Part(string name, Vector2 anchor, Vector2 position, Vector2 size, string? text = null, float fontSize = 44f)
        {
            var r = UiTestScene.MakeRect(name, box.Transform, anchor, size, position);
            r.Pivot = anchor;
            if (text is not null)
            {
                var t = r.GameObject.AddComponent<UiText>();
                t.Text = text;
                t.FontSize = fontSize;
            }
            return r;
        }
        Part("OfferTitle", Top, new Vector2(0, -110), new Vector2(820, 110), "A TOUGH ONE?", 84f);
        Part("OfferText", Top, new Vector2(0, -240), new Vector2(800, 150), "Practise it with a checkpoint on every tile, or play it slower.");
        foreach (var (name, y) in new[] { ("First", 40f), ("Second", -145f), ("Third", -330f) })
        {
            var button = UiTestScene.MakeButton(name, box.Transform, new Vector2(0.5f, 0.5f), new Vector2(700, 150), new Vector2(0, y));
            var label = UiTestScene.MakeRect(name + "Label", button.Transform, Vector2.Zero, Vector2.Zero);
            label.AnchorMin = Vector2.Zero;
            label.AnchorMax = Vector2.One;
            label.GameObject.AddComponent<UiText>().Text = name.ToUpperInvariant();
        }
        var note = Part("OfferNote", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(800, 60), "it will not be offered again", 34f);
        UiSystem.Current!.ContentScale = scale;
        _host.Step();
        _host.Step();
        var inside = box.ScreenRect;
        var shown = note.ScreenRect;
        Assert.True(shown.YMax <= inside.YMax + 0.5f && shown.Y >= inside.Y, $"the note at {shown} ends past its box {inside}");
    }
}

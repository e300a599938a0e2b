/*
 * Checks which graphic or button a screen point reaches, and in what order graphics are drawn, on
 * a headless host with a 540 by 960 screen. A test builds elements with UiTestScene, changes a
 * property, calls Step so that the UI takes the change in, then queries the UiSystem of the host's
 * world by pixel position. Sizes are in canvas units, which are half a pixel at this screen size,
 * and that factor decides which points fall inside an element. The last test goes through Input
 * instead, with a probe behaviour that asks from within a frame.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Ui;

public sealed class UiHitTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Canvas _canvas;
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public UiHitTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        _host = new HeadlessHost();
        _canvas = UiTestScene.MakeCanvas();
    }

    public void Dispose() => _host.Dispose();

    private UiSystem Ui => UiSystem.For(_host.World);

    /// <summary>
    /// A position in pixels, half of 540 by 960. Middle, by contrast, is an anchor: a fraction of
    /// the parent's size.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>A full-screen panel with a canvas group, over a button in the middle.</summary>
    private (UiButton Below, CanvasGroup Group, UiButton Inside) PanelOverButton()
    {
        // Made before the panel, so the panel is the later sibling and lies on top of it.
        var below = UiTestScene.MakeButton("Below", _canvas.Transform, Middle, new Vector2(300, 300));
        var panel = UiTestScene.MakeImage("Panel", _canvas.Transform, Middle, Vector2.Zero);
        // Stretch replaces the zero size given above, so the panel covers the canvas. Inside sits
        // at 90% of the height, so a press at Centre meets the panel's own image and not Inside.
        panel.UiRect.Stretch();
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var inside = UiTestScene.MakeButton("Inside", panel.Transform, new Vector2(0.5f, 0.9f), new Vector2(200, 100));
        return (below, group, inside);
    }

    [Theory]
    // blocks, interactable -> over UI, which button a press at the centre reaches
    [InlineData(true, true, true, "none")]      // the panel's own image is topmost and is not a button
    [InlineData(true, false, true, "none")]     // not interactable still blocks the pointer
    [InlineData(false, true, true, "Below")]    // lets the pointer through to what is beneath
    [InlineData(false, false, true, "Below")]
    public void CanvasGroupDecidesWhatThePointerReaches(bool blocks, bool interactable, bool overUi, string reached)
    {
        var (_, group, _) = PanelOverButton();
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;
        _host.Step();
        Assert.Equal(overUi, Ui.IsOverUi(Centre));
        // ButtonAt does not look past a blocking panel for the button beneath; it returns null,
        // which becomes "none" here.
        Assert.Equal(reached, Ui.ButtonAt(Centre)?.Name ?? "none");
    }

    [Fact]
    public void GroupThatLetsThePointerThroughOverEmptySpaceIsNotOverUi()
    {
        var (below, group, _) = PanelOverButton();
        group.BlocksRaycasts = false;
        _host.Step();
        // The panel covers this corner too but lets the pointer through, and nothing lies beneath.
        // Below spans 150 pixels around the centre, so switching it off empties that point as
        // well.
        Assert.False(Ui.IsOverUi(new Vector2(20, 20)));
        below.GameObject.SetActive(false);
        _host.Step();
        Assert.False(Ui.IsOverUi(Centre));
    }

    [Fact]
    public void GroupsCombineDownTheHierarchyUnlessOneIgnoresItsParents()
    {
        var outer = UiTestScene.MakeRect("Outer", _canvas.Transform, Middle, new Vector2(500, 500));
        var outerGroup = outer.GameObject.AddComponent<CanvasGroup>();
        outerGroup.BlocksRaycasts = false;
        outerGroup.Alpha = 0.5f;
        var image = UiTestScene.MakeImage("Inner", outer.Transform, Middle, new Vector2(200, 200));
        var innerGroup = image.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        image.Color = new ColorF(1, 1, 1, 0.8f);
        _host.Step();
        Assert.False(Ui.IsOverUi(Centre));
        // Opacity multiplies down the chain: colour 0.8, inner group 0.5 and outer group 0.5 give
        // 0.2. Once the inner group ignores its parents, 0.8 times 0.5 leaves 0.4, and the outer
        // group's BlocksRaycasts no longer counts either.
        Assert.Equal(0.2f, image.EffectiveColor.A, 4);
        Assert.Equal(0.2f, Assert.Single(Ui.DrawList).Color.A, 4);

        innerGroup.IgnoreParentGroups = true;
        _host.Step();
        Assert.True(Ui.IsOverUi(Centre));
        Assert.Equal(0.4f, image.EffectiveColor.A, 4);
    }

    [Fact]
    public void InactiveDisabledAndNonTargetGraphicsAreNeverHit()
    {
        var image = UiTestScene.MakeImage("Image", _canvas.Transform, Middle, new Vector2(200, 200));
        var label = UiTestScene.MakeRect("Label", _canvas.Transform, Middle, new Vector2(400, 400)).GameObject.AddComponent<UiText>();
        label.Text = "hello";
        _host.Step();
        // The label is larger and a later sibling, so it would be the answer here if text caught
        // the pointer.
        Assert.Same(image, Ui.GraphicAt(Centre));
        Assert.True(Ui.IsOverUi(new Vector2(270, 480 + 150)) == false, "text does not catch the pointer by default");

        image.Enabled = false;
        _host.Step();
        Assert.False(Ui.IsOverUi(Centre));

        // Each cause is undone before the next is set, so the miss that follows has a single
        // cause.
        image.Enabled = true;
        image.RaycastTarget = false;
        _host.Step();
        Assert.False(Ui.IsOverUi(Centre));

        image.RaycastTarget = true;
        image.GameObject.SetActive(false);
        _host.Step();
        Assert.False(Ui.IsOverUi(Centre));

        image.GameObject.SetActive(true);
        _canvas.GameObject.SetActive(false);
        _host.Step();
        Assert.False(Ui.IsOverUi(Centre));
    }

    [Fact]
    public void HigherSortOrderAndLaterSiblingsAreOnTop()
    {
        var top = UiTestScene.MakeCanvas("Top", sortOrder: 5);
        var onTop = UiTestScene.MakeImage("OnTop", top.Transform, Middle, new Vector2(100, 100));
        var first = UiTestScene.MakeImage("First", _canvas.Transform, Middle, new Vector2(300, 300));
        var second = UiTestScene.MakeImage("Second", _canvas.Transform, Middle, new Vector2(300, 300));
        _host.Step();
        Assert.Same(onTop, Ui.GraphicAt(Centre));
        // OnTop reaches 25 pixels from the centre and the other two reach 75, so 60 pixels to the
        // side misses OnTop and finds the later of the two siblings.
        Assert.Same(second, Ui.GraphicAt(Centre + new Vector2(60, 0)));
        Assert.Equal(new UiGraphic[] { first, second, onTop }, Ui.DrawList.Select(d => d.Graphic));

        top.SortOrder = -1;
        _host.Step();
        Assert.Same(second, Ui.GraphicAt(Centre));
    }

    [Theory]
    [InlineData("scroll view")]
    [InlineData("clip")]
    public void AScrollViewOrAClipClipsItsContent(string clipper)
    {
        var view = UiTestScene.MakeRect("View", _canvas.Transform, Middle, new Vector2(600, 400));
        if (clipper == "clip") view.GameObject.AddComponent<UiClip>();
        else view.GameObject.AddComponent<ScrollView>();
        // An item inside the content but outside the viewport (above it).
        var outside = UiTestScene.MakeImage("Outside", view.Transform, new Vector2(0.5f, 1f), new Vector2(200, 200), new Vector2(0, 300));
        // In canvas units the view's top edge is at 960 + 200 = 1160, while the item is centred at
        // 1160 + 300 = 1460 and begins at 1360, wholly outside.
        _host.Step();
        var p = UiTestScene.CenterOf(outside.UiRect);
        Assert.False(Ui.IsOverUi(p));
        // The item stays in the draw list with a clip attached, so the hit test has to apply the
        // clip as well.
        Assert.True(Assert.Single(Ui.DrawList).HasClip);
    }

    [Fact]
    public void InputAsksTheUiWhetherAFingerIsOverIt()
    {
        UiTestScene.MakeImage("Image", _canvas.Transform, Middle, new Vector2(200, 200));
        var results = new List<bool>();
        var probe = new GameObject("Probe").AddComponent<OverUiProbe>();
        probe.Results = results;
        _host.Tap(Centre);
        _host.RunFrames(2);
        _host.Tap(new Vector2(10, 10));
        _host.RunFrames(2);
        // The third expected entry shows that a key tap also reaches the probe as a touch that
        // began, but not over the UI.
        _host.KeyTap();
        _host.RunFrames(2);
        Assert.Equal(new[] { true, false, false }, results);
    }

    private sealed class OverUiProbe : Behaviour
    {
        public List<bool> Results = new();

        protected internal override void OnFrame()
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                // Recording at Began alone gives one entry for a tap, however many frames the
                // touch lasts.
                if (t.Phase == TouchPhase.Began) Results.Add(Input.IsPointerOverUi(t.FingerId));
            }
        }
    }
}

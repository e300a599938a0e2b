/*
 * Checks how rectangles are computed from screen size, anchors, pivots, parent scale and grid
 * settings. A test calls Start with its screen size before it makes a canvas, because the canvas
 * scale follows from that size. Rect is in canvas units with y up from the bottom-left corner,
 * while ScreenRect is in pixels with y down from the top, and ScaleFactor converts between them.
 * Many checks read a rectangle straight after a change, without a frame; those on the grid and on
 * positions written to a transform call Step first.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Ui;

public sealed class UiLayoutTests : IDisposable
{
    /// <summary>
    /// Null until Start runs, since the tests choose different screen sizes; Dispose therefore
    /// allows for null.
    /// </summary>
    private HeadlessHost? _host;

    private void Start(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host?.Dispose();
        // Screen is static, so the column and size would otherwise carry over into tests that run
        // later.
        Screen.SetUiColumn(0, 0);
        Screen.Width = 540;
        Screen.Height = 960;
    }

    [Fact]
    public void In_a_wide_picture_the_UI_keeps_its_portrait_column_and_a_backdrop_reaches_the_sides()
    {
        Start(960, 600);
        Screen.SetUiColumn(311, 338); // 600 rows at 9:16, in the middle
        var canvas = UiTestScene.MakeCanvas();
        // Both column ratios agree, 338/1080 and 600/1920 being about 0.313, whereas the full
        // width would give 960/1080, about 0.89.
        Assert.Equal(600f / 1920f, canvas.ScaleFactor, 2); // scaled for the column, not the 960 pixels
        Assert.InRange(canvas.Size.X, 1075f, 1085f);

        var backdrop = UiTestScene.MakeImage("Backdrop", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(1080, 1920));
        backdrop.GameObject.GetComponent<UiRect>()!.ReachesScreenSides = true;
        var button = UiTestScene.MakeButton("Button", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        Assert.Equal(480f, UiTestScene.CenterOf(button.GameObject.GetComponent<UiRect>()!).X, 1);

        var ui = UiSystem.For(_host!.World);
        // Lays out without running a frame, so that the point queries below see the new elements.
        ui.Refresh();
        var sides = backdrop.GameObject.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal((0f, 960f), (sides.X, sides.Width));
        Assert.Same(backdrop, ui.GraphicAt(new Vector2(20, 300)));     // beside the column: the backdrop's
        Assert.Same(button, ui.ButtonAt(new Vector2(480, 300)));       // the column's middle: the button
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(1280, 720, 0.6666667f, 1920f, 1080f)]
    public void CanvasScalesBetweenWidthAndHeight(int w, int h, float scale, float unitsW, float unitsH)
    {
        Start(w, h);
        var canvas = UiTestScene.MakeCanvas();
        // At 1280 by 720 the expected scale is the geometric mean of the two ratios to 1080 by
        // 1920: the square root of 1280/1080 times 720/1920 is 0.6667. In the other rows both
        // ratios are equal.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(unitsW, canvas.Size.X, 2);
        Assert.Equal(unitsH, canvas.Size.Y, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void CornerAnchoredAndStretchedRectsFollowTheScreen(int w, int h)
    {
        Start(w, h);
        var canvas = UiTestScene.MakeCanvas();
        float s = canvas.ScaleFactor;

        // Pinned to the top-right corner, 20 units in from the right and 30 down from the top.
        var badge = UiTestScene.MakeRect("Badge", canvas.Transform, Vector2.One, new Vector2(200, 100), new Vector2(-20, -30));
        // With the pivot in the same corner as the anchor, the offset is measured between the two
        // corners. At scale 0.5 on a 540 pixel width, the right edge is at 540 - 10 = 530.
        badge.Pivot = Vector2.One;
        var r = badge.ScreenRect;
        Assert.Equal(w - 20 * s, r.XMax, 2);
        Assert.Equal(30 * s, r.Y, 2);
        Assert.Equal(200 * s, r.Width, 2);
        Assert.Equal(100 * s, r.Height, 2);

        // Bottom-left corner in canvas units is the origin (y up).
        var corner = UiTestScene.MakeRect("Corner", canvas.Transform, Vector2.Zero, new Vector2(50, 40));
        corner.Pivot = Vector2.Zero;
        Assert.Equal(new RectF(0, 0, 50, 40), corner.Rect);
        Assert.Equal(h, corner.ScreenRect.YMax, 2);

        // Stretched with an inset covers the screen less the inset on each side.
        var panel = UiTestScene.MakeRect("Panel", canvas.Transform, Vector2.Zero, Vector2.Zero);
        // The inset applies to both sides, so the size shrinks by 20 units: at scale 0.5, 540
        // becomes 530 pixels.
        panel.Stretch(inset: 10);
        var p = panel.ScreenRect;
        Assert.Equal(10 * s, p.X, 2);
        Assert.Equal(10 * s, p.Y, 2);
        Assert.Equal(w - 20 * s, p.Width, 2);
        Assert.Equal(h - 20 * s, p.Height, 2);
    }

    [Fact]
    public void ChildrenLayOutInsideTheirParentAndScaleWithIt()
    {
        Start(1080, 1920);
        var canvas = UiTestScene.MakeCanvas();
        var panel = UiTestScene.MakeRect("Panel", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        var child = UiTestScene.MakeRect("Child", panel.Transform, new Vector2(1, 1), new Vector2(100, 50));
        child.Pivot = Vector2.One;

        // Panel centred: (340, 860)-(740, 1060); the child sits in its top-right corner.
        Assert.Equal(new RectF(640, 1010, 100, 50), child.Rect);

        // No Step follows, so Rect has to reflect the new scale, the parent's included, as soon as
        // it is read.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new RectF(140, 760, 800, 400), panel.Rect);
        // Scaled about the panel's centre (540, 960): the child stays in the (now larger) top-right corner.
        Assert.Equal(new RectF(740, 1060, 200, 100), child.Rect);
        // Width is the element's own size before scaling; the 200 in Rect includes the parent's
        // factor of 2.
        Assert.Equal(100f, child.Width);

        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // The anchors now span the whole 400 by 200 panel. SetSize must set the final size, not
        // add to that span, which would give a width of 700.
        child.SetSize(300, 100);
        Assert.Equal(300f, child.Width, 3);
        Assert.Equal(100f, child.Height, 3);
    }

    [Fact]
    public void MovingTheTransformAfterLayoutMovesTheAnchoredPosition()
    {
        Start(1080, 1920);
        var canvas = UiTestScene.MakeCanvas();
        var card = UiTestScene.MakeRect("Card", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(10, 0));
        _host!.Step();
        Assert.Equal(new Vector3(10, 0, 0), card.Transform.LocalPosition);

        card.Transform.LocalPosition += new Vector3(-300, 0, 0);
        // The move by code is read back into the anchored position: 10 - 300 = -290.
        Assert.Equal(new Vector2(-290, 0), card.AnchoredPosition);
        Assert.Equal(540 - 290 - 50, card.Rect.X, 3);

        // A new parent keeps the anchored position whatever the transform did.
        var other = UiTestScene.MakeRect("Other", canvas.Transform, new Vector2(0, 0), new Vector2(500, 500));
        other.Pivot = Vector2.Zero;
        _host.Step();
        // Keeping the world position rewrites the local position. That must not be taken for a
        // move by code as above, or the anchored position would change.
        card.Transform.SetParent(other.Transform, keepWorld: true);
        _host.Step();
        Assert.Equal(new Vector2(-290, 0), card.AnchoredPosition);
    }

    [Fact]
    public void GridPlacesActiveChildrenRowByRowAndFitsItsHeight()
    {
        Start(1080, 1920);
        var canvas = UiTestScene.MakeCanvas();
        var content = UiTestScene.MakeRect("Content", canvas.Transform, new Vector2(0, 1), new Vector2(900, 0));
        // Anchored and pivoted at the top left, the content keeps its top edge at 1920 while its
        // height grows downwards from zero.
        content.Pivot = new Vector2(0, 1);
        var grid = content.GameObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(200, 250);
        grid.Spacing = new Vector2(20, 20);
        grid.Columns = 3;
        grid.FitHeight = true;
        var cells = new List<UiRect>();
        for (int i = 0; i < 5; i++) cells.Add(UiTestScene.MakeRect($"Cell{i}", content.Transform, Vector2.Zero, new Vector2(10, 10)));
        cells[1].GameObject.SetActive(false);
        _host!.Step();

        // Active cells 0, 2, 3, 4 fill slots 0..3: three in the first row, one in the second.
        Assert.Equal(new RectF(0, 1920 - 250, 200, 250), cells[0].Rect);
        // A column step is 200 + 20 = 220 and a row step 250 + 20 = 270, so the second row's lower
        // edge is at 1920 - 270 - 250 = 1920 - 520.
        Assert.Equal(new RectF(220, 1920 - 250, 200, 250), cells[2].Rect);
        Assert.Equal(new RectF(440, 1920 - 250, 200, 250), cells[3].Rect);
        Assert.Equal(new RectF(0, 1920 - 520, 200, 250), cells[4].Rect);
        Assert.Equal(2, grid.RowCount);
        // Two rows of 250 and one gap of 20. Counting the inactive cell would still give two rows,
        // so the cell positions are what prove it is skipped.
        Assert.Equal(520f, content.Height, 3);
    }
}

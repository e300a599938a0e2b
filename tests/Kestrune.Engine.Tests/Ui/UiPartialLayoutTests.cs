/*
 * Compares the incremental layout with a full one. The constructor builds one scene holding the
 * kinds of element under test, and Apply changes it according to a move's name. After a Step the
 * draw list is copied, Refresh forces a whole layout of the same state, and the two lists must be
 * equal. The layout counters show which path Step took, so their starting values are read after
 * the scene has settled and before the first change.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Ui;

/// <summary>When only laid-out elements moved, the UI lays out just those again: the draw list must come out as a
/// whole layout would make it, for every kind of element the layout treats on its own.</summary>
public sealed class UiPartialLayoutTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly UiSystem _ui;
    private readonly UiRect _panel, _badge, _bar, _cell, _content, _row, _fader;
    private readonly Transform _holder;
    private readonly ScrollView _scroll;
    private readonly CanvasGroup _group;
    private readonly UiGraphic _badgeImage;
    private readonly Animator _pop;

    public UiPartialLayoutTests()
    {
        Screen.Width = 1080;
        Screen.Height = 1920;
        _host = new HeadlessHost();
        _ui = UiSystem.For(_host.World);
        // At 1080 by 1920 the canvas scale is 1, so units and pixels coincide.
        var canvas = UiTestScene.MakeCanvas();
        _panel = UiTestScene.MakeImage("Panel", canvas.Transform, new Vector2(0.5f, 0.8f), new Vector2(600, 300)).GameObject.GetComponent<UiRect>()!;
        _badge = UiTestScene.MakeImage("Badge", _panel.Transform, new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-40, -40)).GameObject.GetComponent<UiRect>()!;
        _bar = UiTestScene.MakeImage("Bar", _panel.Transform, new Vector2(0f, 0f), new Vector2(10, 20), new Vector2(5, 10)).GameObject.GetComponent<UiRect>()!;
        // Pivoted at its lower-left corner, the bar grows to the right when its width is set, and
        // its left end stays put.
        _bar.Pivot = Vector2.Zero;

        // A plain object (no rectangle) between a rectangle and its images.
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(_panel.Transform, keepWorld: false);
        _holder = holder.Transform;
        UiTestScene.MakeImage("Held", _holder, new Vector2(0.5f, 0.5f), new Vector2(50, 50), new Vector2(0, 60));

        var grid = UiTestScene.MakeRect("Grid", canvas.Transform, new Vector2(0f, 0.5f), new Vector2(700, 0));
        grid.Pivot = new Vector2(0f, 1f);
        var layout = grid.GameObject.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(200, 100);
        layout.Columns = 3;
        layout.FitHeight = true;
        for (int i = 0; i < 4; i++) UiTestScene.MakeImage($"Cell{i}", grid.Transform, Vector2.Zero, Vector2.One);
        // The second of four cells in three columns, so switching it off makes the grid shift the
        // two after it.
        _cell = grid.Transform.GetChild(1).GameObject.GetComponent<UiRect>()!;

        var view = UiTestScene.MakeImage("View", canvas.Transform, new Vector2(0.5f, 0.2f), new Vector2(800, 300));
        _scroll = view.GameObject.AddComponent<ScrollView>();
        // The content is 900 high in a 300 high view, which leaves 600 to scroll; the offsets used
        // in Apply stay within that.
        _content = UiTestScene.MakeRect("Content", view.Transform, new Vector2(0.5f, 1f), new Vector2(800, 900));
        _content.Pivot = new Vector2(0.5f, 1f);
        _scroll.Content = _content;
        _row = UiTestScene.MakeImage("Row", _content.Transform, new Vector2(0.5f, 1f), new Vector2(700, 100), new Vector2(0, -250)).GameObject.GetComponent<UiRect>()!;

        var group = UiTestScene.MakeRect("Group", canvas.Transform, new Vector2(0.2f, 0.1f), new Vector2(100, 100));
        _group = group.GameObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0.5f;
        _badgeImage = _badge.GameObject.GetComponent<UiImage>()!;
        _fader = UiTestScene.MakeImage("Faded", group.Transform, new Vector2(0.5f, 0.5f), new Vector2(40, 40)).GameObject.GetComponent<UiRect>()!;
        // A pop that plays once its animator is turned on, as a HUD's feedback does.
        var pop = UiTestScene.MakeImage("Pop", canvas.Transform, new Vector2(0.8f, 0.1f), new Vector2(60, 60));
        _pop = pop.GameObject.AddComponent<Animator>();
        // The scale is still changing throughout the three frames a test runs, because the clip
        // lasts half a second.
        _pop.AddState("pop", new AnimationClip("pop") { Scale = Curve3.Smooth((0f, new Vector3(0.2f)), (0.5f, new Vector3(1.1f))) });
        _pop.DefaultState = "pop";
        // Turned off before the first frame, so that the pop does not play while the scene
        // settles.
        _pop.Enabled = false;
        // Lets the first layouts happen here, before a test reads the counters.
        _host.RunFrames(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        Screen.Width = 540;
        Screen.Height = 960;
    }

    /// <summary>
    /// These strings are the keys of the switch in Apply and must match its cases exactly; a name
    /// without a case throws there.
    /// </summary>
    public static TheoryData<string> Moves => new()
    {
        "panel scales (its children follow)", "panel moves by its transform", "badge moves by its anchored position",
        "bar grows (a progress bar)", "plain holder moves", "grid cell moved by code (the grid puts it back)",
        "content scrolls (clipped rows follow)", "row inside the scrolled content moves", "element under a faded group moves",
        "two nested elements move in one frame", "a graphic fades", "a canvas group fades",
        "an animator is turned on and plays",
    };

    /// <summary>Layouts that laid out everything.</summary>
    private int WholeLayouts => _ui.LayoutCount - _ui.PartialLayoutCount;

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moving_elements_lays_out_only_them_and_matches_a_whole_layout(string move)
    {
        // Baselines for both counters. The whole count is corrected in the loop for the layouts
        // that Refresh adds.
        int partial = _ui.PartialLayoutCount, wholeExpected = WholeLayouts;
        for (int frame = 1; frame <= 3; frame++)
        {
            Apply(move, frame);
            _host.Step();
            // Copied before Refresh, because DrawList shows the newer layout afterwards.
            var drawn = _ui.DrawList.ToList();
            int whole = WholeLayouts;
            _ui.Refresh();
            Assert.Equal(_ui.DrawList.ToList(), drawn);
            wholeExpected += WholeLayouts - whole; // the check's own whole layout is not the move's
        }
        // Three frames must add at least three partial layouts. A move that changed nothing in
        // some frame would fail here.
        Assert.True(_ui.PartialLayoutCount >= partial + 3, $"{move}: no partial layout was made");
        // Rules out a Step that made a whole layout. From 4, with one added by Refresh in each
        // frame, both sides end at 7; one whole layout in a Step would make the actual count 8.
        Assert.Equal(wholeExpected, WholeLayouts);
    }

    [Fact]
    public void A_move_and_a_change_the_partial_layout_cannot_take_in_the_same_frame_lay_out_everything()
    {
        int partial = _ui.PartialLayoutCount, layouts = _ui.LayoutCount;
        // This move alone could be laid out partially, as the theory shows for the same element;
        // the deactivated cell is what forces the whole layout.
        _badge.AnchoredPosition += new Vector2(5, 0);
        _cell.GameObject.SetActive(false); // the grid closes the gap
        _host.Step();
        var drawn = _ui.DrawList.ToList();
        Assert.Equal(partial, _ui.PartialLayoutCount);
        // Exactly one more layout, with no partial one: the frame must not start with a partial
        // layout and then repeat the work in full.
        Assert.Equal(layouts + 1, _ui.LayoutCount);
        // Laying out again from the same state must change nothing, so the first layout had
        // already closed the gap in the grid.
        _ui.Refresh();
        Assert.Equal(_ui.DrawList.ToList(), drawn);
    }

    /// <summary>
    /// The frame number runs from 1 to 3. Some cases compute an absolute value from it and others
    /// add to the current one, but the state has to change in each frame for a partial layout to be
    /// due.
    /// </summary>
    private void Apply(string move, int frame)
    {
        switch (move)
        {
            case "panel scales (its children follow)": _panel.Transform.LocalScale = new Vector3(1f + 0.1f * frame, 1f + 0.1f * frame, 1f); break;
            case "panel moves by its transform": _panel.Transform.LocalPosition += new Vector3(7f, -3f, 0f); break;
            case "badge moves by its anchored position": _badge.AnchoredPosition += new Vector2(-4f, 2f); break;
            // Widths of 60, 110 and 160, from 10 at the start.
            case "bar grows (a progress bar)": _bar.SetSize(10f + 50f * frame, 20f); break;
            case "plain holder moves": _holder.LocalPosition += new Vector3(3f, 9f, 0f); break;
            // The grid undoes the push, so it is made again in each frame and the drawn cell
            // should be back in its slot.
            case "grid cell moved by code (the grid puts it back)": _cell.Transform.LocalPosition += new Vector3(30f, 30f, 0f); break;
            case "content scrolls (clipped rows follow)": _scroll.ScrollOffset = 80f * frame; break;
            case "row inside the scrolled content moves": _row.AnchoredPosition += new Vector2(0f, 40f); break;
            case "element under a faded group moves": _fader.Transform.LocalScale = new Vector3(1f + frame, 1f, 1f); break;
            case "two nested elements move in one frame":
                // The badge is a child of the panel, so its new rectangle depends on both changes,
                // and it must be laid out from the panel's new position.
                _badge.Transform.LocalScale = new Vector3(1f + 0.2f * frame, 1f, 1f);
                _panel.AnchoredPosition += new Vector2(0f, 11f);
                break;
            case "a graphic fades": _badgeImage.Color = _badgeImage.Color.WithAlpha(1f - 0.2f * frame); break;
            // Gives 0.4, 0.3 and 0.2. The image under the group is not touched itself, yet its
            // drawn colour must follow.
            case "a canvas group fades": _group.Alpha = 0.5f - 0.1f * frame; break;
            // Turned on once; in the later frames the animator itself changes the scale.
            case "an animator is turned on and plays": if (frame == 1) _pop.Enabled = true; break;
            default: throw new ArgumentException(move);
        }
    }
}

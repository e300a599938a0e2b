/*
 * Drives the UI with scripted fingers, keys and wheel notches and checks which buttons click,
 * refuse or change colour and how far a scroll view moves. A test builds its widgets on the shared
 * canvas, steps the host, then queues input for coming frames with Tap, Hold or Drag. Queued input
 * has no effect until Step or RunFrames plays those frames, so the assertions follow the stepping.
 * Points are in window pixels while widget sizes are in canvas units, two to a pixel.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Ui;

public sealed class UiClickTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Canvas _canvas;
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public UiClickTests()
    {
        // The pixel sums in the tests rest on this size: 540 x 960 pixels show 1080 x 1920 canvas
        // units, so a 300 x 200 button covers 150 x 100 pixels.
        Screen.Width = 540;
        Screen.Height = 960;
        _host = new HeadlessHost();
        _canvas = UiTestScene.MakeCanvas();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The returned function reads the captured counter at the moment it is called, so a test can
    /// ask again after more frames. The counter is itself a listener on OnClick and counts in
    /// ListenerCount.
    /// </summary>
    private (UiButton Button, Func<int> Clicks) Button(string name = "Play", Vector2? anchor = null)
    {
        var b = UiTestScene.MakeButton(name, _canvas.Transform, anchor ?? Middle, new Vector2(300, 200));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        return (b, () => clicks);
    }

    private static Vector2 At(UiButton b) => b.GameObject.GetComponent<UiRect>()!.ScreenRect.Center;

    /// <summary>A finger down at the first point in <paramref name="frame"/>, at the next points in the frames after,
    /// lifted in the frame after the last.</summary>
    private void Drag(long frame, params Vector2[] path)
    {
        // No call lifts the finger: the first frame without a Hold does. A path of n points
        // therefore needs n + 1 frames to play out before a click can be expected.
        for (int i = 0; i < path.Length; i++) _host.Hold(frame + i, path[i]);
    }

    [Fact]
    public void TapOnButtonClicksOnceInTheReleaseFrame()
    {
        var (button, clicks) = Button();
        _host.Step();
        // Taken before the tap is queued: the finger goes down in tapFrame and comes up in
        // tapFrame + 1, the frame in which the click must arrive.
        long tapFrame = _host.NextFrame;
        _host.Tap(At(button));
        _host.Step();
        Assert.Equal(0, clicks());
        Assert.True(button.IsPressed);
        _host.Step();
        Assert.Equal(tapFrame + 1, Time.FrameCount);
        Assert.Equal(1, clicks());
        Assert.False(button.IsPressed);
        Assert.Equal(1, button.ClickCount);

        _host.Tap(new Vector2(10, 10));
        _host.RunFrames(3);
        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// A refusal needs both a press and a release on the switched-off button, and a group that is
    /// open to presses. Only the first row meets both conditions and expects one refusal; the other
    /// two expect none.
    /// </summary>
    [Theory]
    [InlineData("on the button", true, true)]
    [InlineData("released beside it", true, false)]
    [InlineData("under a group closed to presses", false, true)]
    public void APressOnASwitchedOffButtonIsReportedAsRefusedNotClicked(string _, bool groupOpen, bool releasedOver)
    {
        var (button, clicks) = Button();
        button.Interactable = false;
        if (!groupOpen) button.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        int refused = 0;
        button.OnRefused.AddListener(() => refused++);
        _host.Step();
        var at = At(button);
        _host.Hold(_host.NextFrame, at);
        _host.Hold(_host.NextFrame + 1, releasedOver ? at : new Vector2(10, 10));
        _host.RunFrames(4);
        Assert.Equal(0, clicks());
        Assert.Equal(groupOpen && releasedOver ? 1 : 0, refused);
    }

    /// <summary>Touches that began in a frame, as game code reads them.</summary>
    private sealed class BeganLog : Behaviour
    {
        public readonly List<(int Finger, bool Keyboard, bool OverUi)> Began = new();

        protected internal override void OnFrame()
        {
            // A touch has the phase Began only in its first frame, so a finger held for several
            // frames is logged once.
            for (int i = 0; i < Input.TouchCount; i++)
                if (Input.GetTouch(i) is { Phase: TouchPhase.Began } t) Began.Add((t.FingerId, t.FromKeyboard, Input.IsPointerOverUi(t.FingerId)));
        }
    }

    // The window feeds the world raw input in window pixels with where its picture sits (here a wide window with
    // bars left and right); the headless host's script feeds raw input the same way, without bars. Both go through
    // the world's one mapper, so a scripted tap or key meets the game exactly as a player's does.
    [Theory]
    [InlineData("window")]
    [InlineData("script")]
    public void ATapClicksAButtonAndTheTapKeyReachesTheGameNotTheUi(string host)
    {
        var (button, clicks) = Button();
        var log = new GameObject("log").AddComponent<BeganLog>();
        _host.Step();
        // A 9:16 picture at the full height of 960 is 540 wide, the same as the Screen size set in
        // the constructor. The bars share the other 960 pixels, so GameToWindow has to shift the
        // button's point sideways.
        var window = Letterbox.Fit(1500, 960, 9f / 16f);
        var raw = new RawInputState();
        void WindowFrame(Action<RawInputState> input)
        {
            // The one state object is reused, so the last frame's contact must be wiped first;
            // otherwise the empty frames below would not lift the finger.
            raw.Clear();
            input(raw);
            _host.World.RunFrame(1f / 60f, raw, window);
        }

        if (host == "window")
        {
            WindowFrame(r => r.Contacts.Add((0, window.GameToWindow(At(button)))));
            WindowFrame(_ => { });
            WindowFrame(r => r.TapPressed = true);
            WindowFrame(_ => { });
        }
        else
        {
            _host.Tap(At(button));
            _host.RunFrames(2);
            _host.KeyTap();
            _host.RunFrames(2);
        }

        Assert.Equal(1, clicks());
        // The order matters too: first finger 0 over the button, then the key's touch under its
        // own finger id, not over the UI. The click count of 1 above shows that the key pressed
        // nothing.
        Assert.Equal(new[] { (0, false, true), (Input.KeyboardFingerId, true, false) }, log.Began);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("disabled")]
    [InlineData("group not interactable")]
    public void UnusableButtonIgnoresTaps(string how)
    {
        var (button, clicks) = Button();
        switch (how)
        {
            case "not interactable": button.Interactable = false; break;
            case "disabled": button.Enabled = false; break;
            default: button.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
        }
        _host.Step();
        _host.Tap(At(button));
        _host.RunFrames(3);
        Assert.Equal(0, clicks());
        Assert.False(button.IsPressed);
        Assert.True(UiSystem.For(_host.World).IsOverUi(At(button)), "an unusable button still blocks the pointer");
        // A click asked for from code is turned down as well, not just one by finger.
        Assert.False(button.Click());
    }

    [Fact]
    public void ButtonUnderAPanelThatBlocksIsNotClicked()
    {
        var (button, clicks) = Button();
        var cover = UiTestScene.MakeImage("Cover", _canvas.Transform, Middle, new Vector2(600, 600));
        _host.Step();
        _host.Tap(At(button));
        _host.RunFrames(3);
        Assert.Equal(0, clicks());

        // The cover stays where it is and only stops catching the pointer, so the same tap now
        // reaches the button beneath.
        cover.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        _host.Tap(At(button));
        _host.RunFrames(3);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void ReleaseOverAnotherButtonOrOffTheButtonDoesNotClick()
    {
        var (a, clicksA) = Button("A", new Vector2(0.5f, 0.25f));
        var (b, clicksB) = Button("B", new Vector2(0.5f, 0.75f));
        _host.Step();
        long f = _host.NextFrame;
        // Down on A in frame f, over B in f + 1, lifted in f + 2. The single steps below stop
        // after each of the first two frames to look at IsPressed.
        Drag(f, At(a), At(b));
        _host.Step();
        Assert.True(a.IsPressed);
        _host.Step();
        Assert.False(a.IsPressed); // the finger left it
        _host.RunFrames(2);
        Assert.Equal(0, clicksA());
        Assert.Equal(0, clicksB());

        // Leaving and coming back before release still clicks.
        f = _host.NextFrame;
        Drag(f, At(a), new Vector2(5, 5), At(a));
        _host.RunFrames(5);
        Assert.Equal(1, clicksA());
    }

    [Fact]
    public void PressedButtonTintsItsImage()
    {
        var (button, _) = Button();
        var image = (UiImage)button.TargetGraphic!;
        // Half green shows that the tint multiplies the image's own colour: the expected value is
        // PressedColor.G * 0.5, not PressedColor.G alone.
        image.Color = new ColorF(1, 0.5f, 1, 1);
        _host.Hold(_host.NextFrame, new Vector2(270, 480));
        _host.Step();
        var c = image.EffectiveColor;
        Assert.Equal(button.PressedColor.G * 0.5f, c.G, 4);
        // No frame runs in between and the finger has not been lifted, yet the disabled colour
        // must show at once. The image's own alpha is 1, so the result equals DisabledColor.A.
        button.Interactable = false;
        Assert.Equal(button.DisabledColor.A, image.EffectiveColor.A, 4);
    }

    [Fact]
    public void ListenersCanBeRemovedAndCopiesKeepTheirOwnList()
    {
        var (button, clicks) = Button();
        var log = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate that was added; a
        // second lambda with the same body would not match.
        Action second = () => log.Add("second");
        button.OnClick.AddListener(() => log.Add("first"));
        button.OnClick.AddListener(second);
        Assert.Equal(3, button.OnClick.ListenerCount);
        button.OnClick.RemoveListener(second);

        // The copy starts with the two listeners left, the counter and "first". Its own addition
        // makes three, and invoking the source must not run that one.
        var copy = EngineObject.Instantiate(button.GameObject, _canvas.Transform).GetComponent<UiButton>()!;
        copy.OnClick.AddListener(() => log.Add("copy only"));
        button.OnClick.Invoke();
        Assert.Equal(new[] { "first" }, log);
        Assert.Equal(1, clicks());
        Assert.Equal(3, copy.OnClick.ListenerCount);

        button.OnClick.RemoveAllListeners();
        button.OnClick.Invoke();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void SystemReportsEveryClick()
    {
        var (button, _) = Button();
        var clicked = new List<UiButton>();
        UiSystem.For(_host.World).Clicked += clicked.Add;
        _host.Step();
        _host.Tap(At(button));
        _host.RunFrames(2);
        Assert.Equal(new[] { button }, clicked);
    }

    [Fact]
    public void DraggingAScrollViewScrollsAndCancelsThePress()
    {
        var view = UiTestScene.MakeRect("View", _canvas.Transform, Middle, new Vector2(900, 800));
        var scroll = view.GameObject.AddComponent<ScrollView>();
        // Without inertia the offset depends on finger travel alone, so it can be compared with an
        // exact number.
        scroll.Inertia = false;
        view.GameObject.AddComponent<UiImage>();
        var content = UiTestScene.MakeRect("Content", view.Transform, new Vector2(0.5f, 1f), new Vector2(900, 2000));
        content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;
        var button = UiTestScene.MakeButton("Level1", content.Transform, new Vector2(0.5f, 1f), new Vector2(300, 200), new Vector2(0, -300));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _host.Step();

        // Screen scale is 0.5: 100 px of finger travel upward is 200 canvas units of scroll.
        var start = At(button);
        long f = _host.NextFrame;
        Drag(f, start, start - new Vector2(0, 50), start - new Vector2(0, 100));
        _host.RunFrames(5);
        Assert.Equal(200f, scroll.ScrollOffset, 2);
        // The content follows the finger, so the release still lands on the button; it is the
        // scrolling that cancels the click.
        Assert.Equal(0, clicks);
        Assert.False(scroll.IsDragging);

        // A drag past the end stops at the bottom of the content.
        f = _host.NextFrame;
        // 2000 pixels would be 4000 canvas units, far beyond the 1000 left. The limit is the
        // content's 2000 less the view's 800, which is 1200.
        Drag(f, At(button), At(button) - new Vector2(0, 2000));
        _host.RunFrames(4);
        Assert.Equal(scroll.MaxScrollOffset, scroll.ScrollOffset, 2);
        Assert.Equal(1200f, scroll.MaxScrollOffset, 2);

        // A short wobble below the threshold is still a click.
        scroll.ScrollOffset = 0;
        // Lets a frame pass after the offset is reset, before At reads where the button now
        // stands.
        _host.Step();
        f = _host.NextFrame;
        Drag(f, At(button), At(button) + new Vector2(0, 3));
        _host.RunFrames(4);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The range is the content's height less the view's 800, or nothing when the content is
    /// shorter. Anchoring the content's top to the view's bottom adds 800 to both ends: 0 to 1200
    /// becomes 800 to 2000.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0f, 1200f)]   // pinned to the top: 0 shows the top, 1200 the end
    [InlineData(0f, false, 800f, 2000f)] // pinned by its top to the viewport's bottom: 800 shows the top, 2000 the end
    [InlineData(1f, true, 0f, 0f)]       // content that fits does not move
    public void TheWheelScrollsTheViewUnderThePointerWithinTheContent(float anchorY, bool shortContent, float top, float end)
    {
        var view = UiTestScene.MakeRect("View", _canvas.Transform, Middle, new Vector2(900, 800));
        var scroll = view.GameObject.AddComponent<ScrollView>();
        view.GameObject.AddComponent<UiImage>();
        var content = UiTestScene.MakeRect("Content", view.Transform, new Vector2(0.5f, anchorY), new Vector2(900, shortContent ? 500 : 2000));
        content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;
        // Starting at the end leaves room to scroll up. The two-notch check holds only while two
        // wheel steps are shorter than the range of 1200.
        scroll.ScrollOffset = end;
        _host.Step();
        var over = view.ScreenRect.Center;

        _host.Wheel(over, 2f); // two notches up
        _host.Step();
        Assert.Equal(shortContent ? end : end - 2 * scroll.WheelStep, scroll.ScrollOffset, 2);
        _host.Wheel(over, 50f);
        _host.Step();
        Assert.Equal(top, scroll.ScrollOffset, 2);
        _host.Wheel(over, -50f);
        _host.Step();
        Assert.Equal(end, scroll.ScrollOffset, 2);
        Assert.Equal((top, end), (scroll.MinScrollOffset, shortContent ? scroll.MinScrollOffset : scroll.MaxScrollOffset));

        // Away from the view the wheel does nothing.
        _host.Wheel(new Vector2(1f, 1f), 3f);
        _host.Step();
        Assert.Equal(end, scroll.ScrollOffset, 2);
    }
}

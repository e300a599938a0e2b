/*
 * Feeds hand-made RawInputState values to an InputMapper and checks the touches, pointer and key
 * flags that come out. The mapper remembers contacts between calls, so each call to Map stands for
 * one frame and the order of calls in a test is its timeline. The Frame helper covers tests that
 * need only contacts; those about keys, buttons or the mouse fill _raw themselves and clear it
 * first. The Exact box has no bars, so window and picture positions agree there, while Wide has
 * bars left and right and shows the mapping.
 */
using System.Numerics;

namespace Kestrune.Engine.Tests.Core;

public class InputMapperTests
{
    private const float Portrait = 9f / 16f;
    private readonly InputMapper _mapper = new();
    private readonly RawInputState _raw = new();
    private static readonly Letterbox Exact = Letterbox.Fit(540, 960, Portrait);
    private static readonly Letterbox Wide = Letterbox.Fit(900, 700, Portrait); // picture at x 253..647

    /// <summary>
    /// Simulates one frame in which just the given contacts are down. A contact given last time and
    /// left out now has lifted, so calling it with no contacts lifts every finger.
    /// </summary>
    private InputFrame Frame(Letterbox box, params (int Id, float X, float Y)[] contacts)
    {
        _raw.Clear();
        foreach (var (id, x, y) in contacts) _raw.Contacts.Add((id, new Vector2(x, y)));
        return _mapper.Map(_raw, box);
    }

    [Fact]
    public void AContactBeginsMovesStaysAndEnds()
    {
        var f = Frame(Exact, (0, 100, 200));
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(100, 200)), Assert.Single(f.Touches));
        Assert.True(f.PointerDown && f.PointerHeld && !f.PointerUp);

        f = Frame(Exact, (0, 110, 200));
        Assert.Equal(TouchPhase.Moved, Assert.Single(f.Touches).Phase);
        Assert.True(!f.PointerDown && f.PointerHeld);

        f = Frame(Exact, (0, 110, 200));
        Assert.Equal(TouchPhase.Stationary, Assert.Single(f.Touches).Phase);

        f = Frame(Exact);
        // The raw state no longer holds the contact, so the end is reported at the last position
        // the mapper saw, (110, 200), and the pointer stays there too.
        Assert.Equal(new Touch(0, TouchPhase.Ended, new Vector2(110, 200)), Assert.Single(f.Touches));
        Assert.True(f.PointerUp && !f.PointerHeld);
        Assert.Equal(new Vector2(110, 200), f.PointerPosition);

        // An ended touch is reported for one frame and is then forgotten.
        Assert.Empty(Frame(Exact).Touches);
    }

    [Fact]
    public void PositionsAreMappedIntoTheLetterboxedPicture()
    {
        // The left bar is 253 pixels wide, so window x 293 becomes 40; y is unchanged because
        // there is no bar above.
        var t = Assert.Single(Frame(Wide, (0, 253 + 40, 300)).Touches);
        Assert.Equal(new Vector2(40, 300), t.Position);
        Assert.Equal(new Vector2(40, 300), _mapper.Frame.PointerPosition);
    }

    [Fact]
    public void AContactThatStartsOnABarIsIgnoredUntilItLifts()
    {
        Assert.Empty(Frame(Wide, (0, 100, 300)).Touches);          // on the left bar
        Assert.Empty(Frame(Wide, (0, 300, 300)).Touches);          // dragged onto the picture: still ignored
        Assert.Empty(Frame(Wide).Touches);                          // lifted: nothing ends
        // Lifting clears the ignored state, so the same id at the same place now starts a normal
        // touch.
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame(Wide, (0, 300, 300)).Touches).Phase);
    }

    [Fact]
    public void SeveralFingersKeepTheirIdsAndTheFirstIsThePointer()
    {
        Frame(Exact, (3, 10, 10));
        var f = Frame(Exact, (3, 10, 10), (7, 50, 60));
        Assert.Contains(f.Touches, t => t is { FingerId: 7, Phase: TouchPhase.Began });
        Assert.Contains(f.Touches, t => t is { FingerId: 3, Phase: TouchPhase.Stationary });
        Assert.False(f.PointerDown); // finger 3 is still the pointer
        // Lifting finger 3 releases the pointer although finger 7 is still down.
        f = Frame(Exact, (7, 50, 60));
        Assert.Contains(f.Touches, t => t is { FingerId: 3, Phase: TouchPhase.Ended });
        Assert.True(f.PointerUp);
        Assert.False(Frame(Exact, (7, 50, 60)).PointerHeld); // a second finger does not become the pointer
    }

    [Fact]
    public void TapKeysMakeAKeyboardTouchOverNoUiAndBackKeysTheBackKey()
    {
        _raw.Clear();
        _raw.TapPressed = true;
        _raw.BackPressed = true;
        // A key has no position, so its touch is put at the centre of the 540 by 960 picture,
        // (270, 480). It is marked FromKeyboard and leaves PointerDown false.
        var f = _mapper.Map(_raw, Exact);
        var began = Assert.Single(f.Touches);
        Assert.Equal((TouchPhase.Began, true, new Vector2(270, 480)), (began.Phase, began.FromKeyboard, began.Position));
        Assert.False(f.PointerDown);
        Assert.True(f.BackKeyDown);

        // This frame has no press, and the key touch ends by itself: a key tap lasts one frame as
        // Began and the next as Ended.
        f = Frame(Exact);
        var ended = Assert.Single(f.Touches);
        Assert.Equal((Input.KeyboardFingerId, TouchPhase.Ended, true), (ended.FingerId, ended.Phase, ended.FromKeyboard));
        Assert.False(f.BackKeyDown);
    }

    [Fact]
    public void APressWhileTheLastKeyTapEndsWaitsAFrameAndAQueuedTapIsAPress()
    {
        var phases = new List<TouchPhase>();
        // Frame 1 begins a tap. The press in frame 2 meets that tap's end, so only Ended comes out
        // and the press is held over; frame 3, with no new press, begins it and frame 4 ends it.
        // Without the hold-over the second press would be lost.
        foreach (bool pressed in new[] { true, true, false, false })
        {
            _raw.Clear();
            _raw.TapPressed = pressed;
            phases.AddRange(_mapper.Map(_raw, Exact).Touches.Select(t => t.Phase));
        }
        // A queued tap needs no raw press and gives the same Began and Ended pair over the next
        // two frames.
        _mapper.QueueKeyTap();
        phases.AddRange(Frame(Exact).Touches.Select(t => t.Phase));
        phases.AddRange(Frame(Exact).Touches.Select(t => t.Phase));
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended }, phases);
    }

    [Fact]
    public void WithoutContactsThePointerFollowsTheMouse()
    {
        _raw.Clear();
        _raw.MousePosition = new Vector2(253 + 5, 6);
        var f = _mapper.Map(_raw, Wide);
        Assert.Equal(new Vector2(5, 6), f.PointerPosition);
        Assert.False(f.PointerHeld);
    }

    /// <summary>
    /// Each row holds a button, the words expected for it and the device it belongs to. The words
    /// must stand in the order in which the test adds them, hence "back delete" for Backspace.
    /// </summary>
    public static TheoryData<InputButton, string, InputDevice> BoundPresses => new()
    {
        { InputButton.J, "tap", InputDevice.KeyboardAndMouse },
        { InputButton.MouseRight, "tap", InputDevice.KeyboardAndMouse },
        { InputButton.PadY, "pause", InputDevice.Gamepad },
        { InputButton.Space, "", InputDevice.KeyboardAndMouse }, // bound no more
        { InputButton.PadA, "", InputDevice.Gamepad },
        { InputButton.Escape, "back", InputDevice.KeyboardAndMouse },
        { InputButton.Backspace, "back delete", InputDevice.KeyboardAndMouse },
        { InputButton.PadB, "back", InputDevice.Gamepad },
        { InputButton.Enter, "confirm", InputDevice.KeyboardAndMouse },
    };

    [Theory]
    [MemberData(nameof(BoundPresses))]
    public void A_pressed_button_means_what_the_bindings_and_the_fixed_keys_say(InputButton button, string means, InputDevice device)
    {
        // Replaces the bindings the mapper started with, so a button missing here, such as Space,
        // must do nothing, while Escape, Backspace, PadB and Enter keep their meaning without
        // being listed.
        _mapper.Bindings = new InputBindings(new[] { InputButton.J, InputButton.MouseRight }, new[] { InputButton.PadY });
        _raw.Clear();
        _raw.ButtonsDown.Add(button);
        // A fresh press is both down and held; TapHeld is expected only when the button is bound
        // to tap.
        _raw.ButtonsHeld.Add(button);
        var f = _mapper.Map(_raw, Exact);
        var said = new List<string>();
        if (f.Touches.Exists(t => t.FromKeyboard && t.Phase == TouchPhase.Began)) said.Add("tap");
        if (f.PauseKeyDown) said.Add("pause");
        if (f.BackKeyDown) said.Add("back");
        if (f.DeleteKeyDown) said.Add("delete");
        if (f.ConfirmKeyDown) said.Add("confirm");
        Assert.Equal(means, string.Join(" ", said));
        Assert.Equal(device, f.LastDevice);
        Assert.Equal(means == "tap", f.TapHeld);
        // The button is reported as pressed even when it has no meaning, as with Space.
        Assert.Equal(button, Assert.Single(f.ButtonsDown));
    }

    [Fact]
    public void Bindings_drop_what_cannot_be_bound_and_never_share_a_button()
    {
        // In the tap list Escape and None are dropped, the second J is a duplicate, and L comes
        // after two buttons have been accepted, which leaves J and K. In the pause list J is
        // already taken by tap, and MouseLeft and PadB are dropped, which leaves P.
        var b = new InputBindings(
            new[] { InputButton.Escape, InputButton.J, InputButton.J, InputButton.None, InputButton.K, InputButton.L },
            new[] { InputButton.J, InputButton.MouseLeft, InputButton.PadB, InputButton.P });
        Assert.Equal(new[] { InputButton.J, InputButton.K }, b.Tap);
        Assert.Equal(new[] { InputButton.P }, b.Pause);
    }
}

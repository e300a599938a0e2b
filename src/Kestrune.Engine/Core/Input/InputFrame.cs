using System.Numerics;

namespace Kestrune.Engine;

/// <summary>What a host saw of the player in one frame. Hosts fill one and hand it to the world; it is reused.</summary>
public sealed class InputFrame
{
    public readonly List<Touch> Touches = new();
    public bool PointerDown;
    public bool PointerHeld;
    public bool PointerUp;
    public Vector2 PointerPosition;
    public bool BackKeyDown;
    public bool PauseKeyDown;
    public bool DeleteKeyDown;

    /// <summary>Enter went down this frame: a panel's default button takes it whatever the tap is bound to.</summary>
    public bool ConfirmKeyDown;

    /// <summary>What the player pressed something with last, this frame or before.</summary>
    public InputDevice LastDevice;
    public readonly List<Key> Keys = new();

    /// <summary>Every key and button that went down this frame, whatever it is bound to.</summary>
    public readonly List<InputButton> ButtonsDown = new();

    /// <summary>Every key and button held down this frame (those that went down too): Shift with Tab.</summary>
    public readonly List<InputButton> ButtonsHeld = new();

    /// <summary>Arrow keys, Tab and pad directions repeating while held (menus move by them).</summary>
    public readonly List<InputButton> ButtonsRepeated = new();

    /// <summary>A button bound to the tap is held down (a long press is read from it).</summary>
    public bool TapHeld;
    public readonly List<char> Text = new();

    /// <summary>Mouse wheel notches this frame at <see cref="PointerPosition"/> (positive scrolls up).</summary>
    public float ScrollDelta;

    public void Clear()
    {
        Touches.Clear();
        Keys.Clear();
        Text.Clear();
        ButtonsDown.Clear();
        ButtonsHeld.Clear();
        ButtonsRepeated.Clear();
        TapHeld = false;
        PointerDown = PointerHeld = PointerUp = BackKeyDown = PauseKeyDown = DeleteKeyDown = ConfirmKeyDown = false;
        ScrollDelta = 0f;
    }

    public void CopyFrom(InputFrame other)
    {
        Touches.Clear();
        Touches.AddRange(other.Touches);
        PointerDown = other.PointerDown;
        PointerHeld = other.PointerHeld;
        PointerUp = other.PointerUp;
        PointerPosition = other.PointerPosition;
        BackKeyDown = other.BackKeyDown;
        PauseKeyDown = other.PauseKeyDown;
        DeleteKeyDown = other.DeleteKeyDown;
        ConfirmKeyDown = other.ConfirmKeyDown;
        LastDevice = other.LastDevice;
        Keys.Clear();
        Keys.AddRange(other.Keys);
        Text.Clear();
        Text.AddRange(other.Text);
        ButtonsDown.Clear();
        ButtonsDown.AddRange(other.ButtonsDown);
        ButtonsHeld.Clear();
        ButtonsHeld.AddRange(other.ButtonsHeld);
        ButtonsRepeated.Clear();
        ButtonsRepeated.AddRange(other.ButtonsRepeated);
        TapHeld = other.TapHeld;
        ScrollDelta = other.ScrollDelta;
    }
}

using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>
/// Turns one gamepad's left stick into presses a menu moves by (<see cref="InputButton.PadStickUp"/> and the others):
/// a press when the stick is pushed past half way, mostly along one axis, repeats while it is held there
/// (<see cref="HoldRepeat"/>), and no press again until it comes back near the middle (so a stick resting a little
/// off centre, or wobbling about the threshold, makes none).
/// </summary>
internal sealed class StickDirection
{
    public const float Press = 0.5f;
    public const float Release = 0.3f;

    private readonly HoldRepeat _repeat = new();
    private InputButton _held;

    /// <summary>This frame's press and repeat from the stick at (<paramref name="x"/>, <paramref name="y"/>) (y down,
    /// each −1 to 1) after <paramref name="seconds"/> (none for either when there is none), and the direction held.</summary>
    public (InputButton Pressed, InputButton Repeated, InputButton Held) Read(float x, float y, float seconds)
    {
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        var pushed = MathF.Max(ax, ay) < Press ? InputButton.None
            : ax > ay ? (x < 0f ? InputButton.PadStickLeft : InputButton.PadStickRight)
            : (y < 0f ? InputButton.PadStickUp : InputButton.PadStickDown);
        if (_held != InputButton.None && (MathF.Max(ax, ay) < Release || (pushed != InputButton.None && pushed != _held)))
        {
            _held = InputButton.None;
            _repeat.Tick(false, seconds);
        }
        var pressed = InputButton.None;
        if (_held == InputButton.None && pushed != InputButton.None) _held = pressed = pushed;
        bool again = _repeat.Tick(_held != InputButton.None, seconds);
        return (pressed, again ? _held : InputButton.None, _held);
    }
}

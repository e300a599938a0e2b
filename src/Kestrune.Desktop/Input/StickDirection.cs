using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>
/// Turns one gamepad's left stick into presses a menu moves by (<see cref="InputButton.PadStickUp"/> and the others):
/// a press when the stick is pushed past half way, mostly along one axis, again after a pause while it is held
/// there and then at a steady pace, and none until it comes back near the middle (so a stick resting a little off
/// centre, or wobbling about the threshold, makes no presses).
/// </summary>
internal sealed class StickDirection
{
    public const float Press = 0.5f;
    public const float Release = 0.3f;
    public const float FirstRepeatSeconds = 0.45f;
    public const float RepeatSeconds = 0.15f;

    private InputButton _held;
    private float _untilRepeat;

    /// <summary>The press this frame from the stick at (<paramref name="x"/>, <paramref name="y"/>) (y down, each
    /// −1 to 1) after <paramref name="seconds"/>, or none; <paramref name="holding"/> is the direction held.</summary>
    public InputButton Read(float x, float y, float seconds, out InputButton holding)
    {
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        var pushed = MathF.Max(ax, ay) < Press ? InputButton.None
            : ax > ay ? (x < 0f ? InputButton.PadStickLeft : InputButton.PadStickRight)
            : (y < 0f ? InputButton.PadStickUp : InputButton.PadStickDown);
        if (_held != InputButton.None && (MathF.Max(ax, ay) < Release || (pushed != InputButton.None && pushed != _held)))
            _held = InputButton.None;
        holding = _held;
        if (_held == InputButton.None)
        {
            if (pushed == InputButton.None) return InputButton.None;
            _held = holding = pushed;
            _untilRepeat = FirstRepeatSeconds;
            return pushed;
        }
        _untilRepeat -= seconds;
        if (_untilRepeat > 0f) return InputButton.None;
        _untilRepeat += RepeatSeconds;
        return _held;
    }
}

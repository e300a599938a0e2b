namespace Kestrune.Desktop;

/// <summary>
/// The repeat of one held direction, as a keyboard repeats a held key: nothing while it is first pressed (that is
/// the press itself), a repeat after a pause while it stays held, then at a steady pace; let go, it starts over.
/// </summary>
internal sealed class HoldRepeat
{
    public const float FirstSeconds = 0.45f;
    public const float EverySeconds = 0.15f;

    private float _until = -1f;

    /// <summary>Whether a repeat is due this frame, <paramref name="seconds"/> after the last, with the direction
    /// <paramref name="held"/> or not.</summary>
    public bool Tick(bool held, float seconds)
    {
        if (!held)
        {
            _until = -1f;
            return false;
        }
        if (_until < 0f)
        {
            _until = FirstSeconds;
            return false;
        }
        _until -= float.IsFinite(seconds) ? seconds : 0f;
        if (_until > 0f) return false;
        _until += EverySeconds;
        return true;
    }
}

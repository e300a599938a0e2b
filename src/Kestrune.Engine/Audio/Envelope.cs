namespace Kestrune.Engine;

/// <summary>
/// Attack–decay–sustain–release loudness shape of a synthesised sound, times in seconds, sustain as a level in
/// [0, 1]. The release runs over the last <see cref="Release"/> seconds of the sound.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level throughout, with 5 ms ramps so the ends do not click.</summary>
    public static readonly Envelope Flat = new(0.005f, 0f, 1f, 0.005f);

    /// <summary>Quick attack, falls to silence: plucks, clicks, pickups.</summary>
    public static readonly Envelope Pluck = new(0.003f, 0.12f, 0.25f, 0.08f);

    /// <summary>Sharp attack and long fall: hits and thuds.</summary>
    public static readonly Envelope Percussive = new(0.002f, 0.2f, 0f, 0.02f);

    /// <summary>Soft swell for pads and chords.</summary>
    public static readonly Envelope Pad = new(0.05f, 0.1f, 0.8f, 0.2f);

    /// <summary>Level at <paramref name="t"/> seconds into a sound of <paramref name="duration"/> seconds.</summary>
    public float LevelAt(float t, float duration)
    {
        if (t < 0f || t > duration) return 0f;
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        float untilEnd = duration - t;
        if (Release > 0f && untilEnd < Release) level *= untilEnd / Release;
        return level;
    }
}

namespace Kestrune.Engine;

/// <summary>Global sound settings and the installed output.</summary>
public static class Audio
{
    private static float _masterVolume = 1f;

    /// <summary>The sound output; null = silent (headless).</summary>
    public static IAudioBackend? Backend { get; set; }

    /// <summary>Overall loudness in [0, 1] applied on top of every source's volume.</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = MathX.Clamp01(value);
            Backend?.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>Plays started by any source since start (counted with or without a backend).</summary>
    public static long TotalPlays { get; internal set; }
}

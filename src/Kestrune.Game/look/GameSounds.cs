using Kestrune.Engine;

namespace Kestrune.Game.Look;

/// <summary>The game's sounds, synthesised once per process: a clip is its samples, which nothing changes, so every
/// world can share them.</summary>
public static class GameSounds
{
    private static AudioClip? _pickup, _landing, _jump, _finished, _click, _lose, _music;

    /// <summary>A bright blip; its pitch climbs with each pickup between two landings.</summary>
    public static AudioClip Pickup => _pickup ??= AudioSynth.Mix("pickup",
        AudioSynth.Tone("pickup_a", AudioSynth.NoteFrequency(84), 0.12f, Waveform.Triangle, 0.45f, Envelope.Pluck),
        AudioSynth.Tone("pickup_b", AudioSynth.NoteFrequency(91), 0.12f, Waveform.Sine, 0.25f, Envelope.Pluck));

    /// <summary>A soft thud and a short noise puff.</summary>
    public static AudioClip Landing => _landing ??= AudioSynth.Mix("landing",
        AudioSynth.Chirp("landing_thud", 150f, 55f, 0.22f, Waveform.Sine, 0.7f, Envelope.Percussive),
        AudioSynth.NoiseBurst("landing_puff", 0.12f, 0.2f, 0.8f, Envelope.Percussive));

    /// <summary>A rising swoosh.</summary>
    public static AudioClip Jump => _jump ??= AudioSynth.Mix("jump",
        AudioSynth.Chirp("jump_sweep", 260f, 720f, 0.32f, Waveform.Triangle, 0.35f, Envelope.Pad),
        AudioSynth.NoiseBurst("jump_air", 0.32f, 0.12f, 0.9f, Envelope.Pad));

    /// <summary>A short major arpeggio.</summary>
    public static AudioClip Finished => _finished ??= AudioSynth.Arpeggio("finished",
        new[] { AudioSynth.NoteFrequency(72), AudioSynth.NoteFrequency(76), AudioSynth.NoteFrequency(79), AudioSynth.NoteFrequency(84) },
        0.11f, Waveform.Triangle, 0.45f, Envelope.Pluck);

    public static AudioClip Click => _click ??= AudioSynth.Tone("click", 1400f, 0.04f, Waveform.Square, 0.18f, Envelope.Percussive);

    /// <summary>A falling buzz.</summary>
    public static AudioClip Lose => _lose ??= AudioSynth.Chirp("lose", 330f, 90f, 0.55f, Waveform.Saw, 0.3f, Envelope.Percussive);

    /// <summary>A calm loop in A minor.</summary>
    public static AudioClip Music => _music ??= AudioSynth.MusicLoop("music", 104f,
        new[] { 69, 72, 76, 72, 74, 77, 76, 72, 69, 72, 76, 79, 77, 76, 74, 72 },
        new[] { 45, 45, 41, 41, 43, 43, 40, 40 }, 2, 0.22f, true);
}

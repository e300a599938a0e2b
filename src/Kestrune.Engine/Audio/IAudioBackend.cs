namespace Kestrune.Engine;

/// <summary>
/// The sound output the desktop installs in <see cref="Audio.Backend"/>; with none the engine is silent but every
/// source still keeps its state. Each source has one voice: <see cref="Play"/> (re)starts it from the clip's
/// beginning with the source's current pitch, volume, mute and loop; the other calls change a playing voice.
/// Effective volume = source volume × <see cref="Audio.MasterVolume"/>, and 0 while muted.
/// </summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);
    void SetPitch(AudioSource source, float pitch);
    void SetMute(AudioSource source, bool mute);
    void SetVolume(AudioSource source, float volume);
    void SetLoop(AudioSource source, bool loop) { }

    /// <summary>A fire-and-forget extra voice of <paramref name="clip"/> on <paramref name="source"/> (its pitch and mute apply).</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }

    void SetMasterVolume(float volume) { }
}

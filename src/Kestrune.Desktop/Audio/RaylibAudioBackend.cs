using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The engine's sound output on raylib's audio device. Each clip becomes one raylib sound (16-bit mono, made from the
/// clip's samples when first played); each source plays it through its own alias of that sound, so sources have
/// their own pitch, volume and position; a looping source restarts its sound when it runs out (checked every frame
/// in <see cref="Update"/>). One-shots use a small pool of aliases per clip.
/// <see cref="TryOpen"/> returns null, after one log line, when there is no audio device; the game then runs silent.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int OneShotVoicesPerClip = 6;

    private sealed class ClipSound
    {
        public Sound Sound;
        public readonly List<Sound> OneShots = new();
        public int NextOneShot;
    }

    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip? Clip;
        public bool Loop;
        public bool Playing;
    }

    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private bool _open;

    private RaylibAudioBackend() => _open = true;

    /// <summary>Opens the default output device, or reports why not (one line) and returns null.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        if (OperatingSystem.IsLinux() && !LinuxOutputLikely())
        {
            Log.Info("audio: no output device found; running silent");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("audio: the output device could not be opened; running silent");
            return null;
        }
        Log.Info("audio: output device ready");
        return new RaylibAudioBackend();
    }

    /// <summary>A sound card or a sound server to talk to. Without either, opening the device only spams the console.</summary>
    private static bool LinuxOutputLikely()
    {
        if (Directory.Exists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private unsafe ClipSound SoundFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        var pcm = new short[Math.Max(1, clip.Samples.Length)];
        for (int i = 0; i < clip.Samples.Length; i++)
            pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            cs = new ClipSound { Sound = Raylib.LoadSoundFromWave(wave) }; // copies the samples
        }
        _clips[clip] = cs;
        return cs;
    }

    private Voice VoiceFor(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            if (ReferenceEquals(v.Clip, clip)) return v;
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        else
        {
            v = new Voice();
            _voices[source] = v;
        }
        v.Clip = clip;
        v.Sound = Raylib.LoadSoundAlias(SoundFor(clip).Sound);
        return v;
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        if (!_open) return;
        var v = VoiceFor(source, clip);
        v.Loop = source.Loop;
        Raylib.SetSoundPitch(v.Sound, source.Pitch);
        Raylib.SetSoundVolume(v.Sound, source.EffectiveVolume);
        Raylib.StopSound(v.Sound);
        Raylib.PlaySound(v.Sound);
        v.Playing = true;
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        v.Playing = false;
        Raylib.StopSound(v.Sound);
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        if (_voices.TryGetValue(source, out var v)) Raylib.SetSoundPitch(v.Sound, pitch);
    }

    public void SetMute(AudioSource source, bool mute)
    {
        if (_voices.TryGetValue(source, out var v)) Raylib.SetSoundVolume(v.Sound, source.EffectiveVolume);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v)) Raylib.SetSoundVolume(v.Sound, source.EffectiveVolume);
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (_voices.TryGetValue(source, out var v)) v.Loop = loop;
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!_open) return;
        var cs = SoundFor(clip);
        Sound s;
        if (cs.OneShots.Count < OneShotVoicesPerClip)
        {
            s = Raylib.LoadSoundAlias(cs.Sound);
            cs.OneShots.Add(s);
        }
        else
        {
            s = cs.OneShots[cs.NextOneShot];
            cs.NextOneShot = (cs.NextOneShot + 1) % cs.OneShots.Count;
        }
        Raylib.SetSoundPitch(s, source.Pitch);
        Raylib.SetSoundVolume(s, source.Mute ? 0f : volume * Audio.MasterVolume);
        Raylib.PlaySound(s);
    }

    public void SetMasterVolume(float volume)
    {
        foreach (var (source, v) in _voices) Raylib.SetSoundVolume(v.Sound, source.EffectiveVolume);
    }

    /// <summary>Once a frame: restarts looping voices that ran out and forgets sources that were destroyed.</summary>
    public void Update()
    {
        if (!_open) return;
        _gone.Clear();
        foreach (var (source, v) in _voices)
        {
            if (source.IsDestroyed)
            {
                _gone.Add(source);
                continue;
            }
            if (v.Playing && !Raylib.IsSoundPlaying(v.Sound))
            {
                if (v.Loop) Raylib.PlaySound(v.Sound);
                else v.Playing = false;
            }
        }
        foreach (var s in _gone)
        {
            var v = _voices[s];
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
            _voices.Remove(s);
        }
    }

    /// <summary>Pauses every voice (the window lost focus) or resumes them.</summary>
    public void SetPaused(bool paused)
    {
        foreach (var v in _voices.Values)
        {
            if (!v.Playing) continue;
            if (paused) Raylib.PauseSound(v.Sound);
            else Raylib.ResumeSound(v.Sound);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var v in _voices.Values) Raylib.UnloadSoundAlias(v.Sound);
        foreach (var cs in _clips.Values)
        {
            foreach (var s in cs.OneShots) Raylib.UnloadSoundAlias(s);
            Raylib.UnloadSound(cs.Sound);
        }
        _voices.Clear();
        _clips.Clear();
        if (ReferenceEquals(Audio.Backend, this)) Audio.Backend = null;
        Raylib.CloseAudioDevice();
        _open = false;
    }
}

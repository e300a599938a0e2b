namespace Kestrune.Engine;

/// <summary>
/// Plays a clip from its object. The source keeps its own state with or without a sound output: it counts as
/// playing from <see cref="Play"/> until the clip has run out — the clip's length ÷ <see cref="Pitch"/> in real
/// time — or, with <see cref="Loop"/>, until <see cref="Stop"/>. A muted source plays on silently.
/// Play, stop, pitch, volume, mute and loop changes go to <see cref="Audio.Backend"/> when one is set.
/// Deactivating the object stops it; with <see cref="PlayOnWake"/> it starts at the beginning of the frame after
/// it joins a live object or its object becomes active (so the clip can be set first).
/// </summary>
public sealed class AudioSource : Component
{
    private float _pitch = 1f;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private bool _playing;
    private double _markTime;
    private double _markPosition;
    private AudioClip? _clip;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing) Stop();
            _clip = value;
        }
    }

    /// <summary>Playback speed and pitch factor (1 = as recorded); kept within [0.01, 10].</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = MathX.Clamp(float.IsNaN(value) ? 1f : value, 0.01f, 10f);
            if (p == _pitch) return;
            _markPosition = PositionNow();
            _markTime = Now;
            _pitch = p;
            Audio.Backend?.SetPitch(this, p);
        }
    }

    /// <summary>Loudness in [0, 1].</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = MathX.Clamp01(value);
            if (v == _volume) return;
            _volume = v;
            Audio.Backend?.SetVolume(this, v);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            Audio.Backend?.SetMute(this, value);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            if (_playing && !value) { _markPosition = PositionNow(); _markTime = Now; }
            _loop = value;
            Audio.Backend?.SetLoop(this, value);
        }
    }

    public bool PlayOnWake { get; set; }

    /// <summary>Calls of <see cref="Play"/> so far (each one, whether or not a sound could start).</summary>
    public int PlayCount { get; private set; }

    /// <summary>One-shots started so far.</summary>
    public int OneShotCount { get; private set; }

    /// <summary>Volume the output should use: volume × master volume, 0 while muted.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume * Audio.MasterVolume;

    public bool IsPlaying
    {
        get
        {
            if (!_playing || _clip is null) return false;
            if (_loop) return true;
            if (PositionNow() < _clip.Length) return true;
            _playing = false;
            return false;
        }
    }

    /// <summary>Seconds into the clip (wrapped while looping); 0 when stopped.</summary>
    public float Time
    {
        get
        {
            if (!IsPlaying || _clip is null) return 0f;
            double p = PositionNow();
            if (_loop && _clip.Length > 0f) p %= _clip.Length;
            return (float)p;
        }
    }

    /// <summary>Starts the clip from its beginning (again, if it is playing). Does nothing audible without a clip
    /// or on an inactive object, but is counted either way.</summary>
    public void Play()
    {
        PlayCount++;
        _pendingWake = false;
        if (_clip is null || Owner is not { ActiveInHierarchy: true } || IsDestroyed) return;
        _playing = true;
        _markTime = Now;
        _markPosition = 0;
        Audio.TotalPlays++;
        Audio.Backend?.Play(this, _clip);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at <paramref name="volumeScale"/> × its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null || Owner is not { ActiveInHierarchy: true } || IsDestroyed) return;
        OneShotCount++;
        Audio.TotalPlays++;
        Audio.Backend?.PlayOneShot(this, clip, MathX.Clamp01(volumeScale) * _volume);
    }

    public void Stop()
    {
        _pendingWake = false;
        if (!_playing) return;
        _playing = false;
        Audio.Backend?.Stop(this);
    }

    private bool _pendingWake;

    private static double Now => global::Kestrune.Engine.Time.UnscaledTime;

    private double PositionNow() => _playing ? _markPosition + (Now - _markTime) * _pitch : 0;

    internal void RunWakePlay()
    {
        if (!_pendingWake) return;
        _pendingWake = false;
        if (PlayOnWake && !IsPlaying) Play();
    }

    protected internal override void OnAttached()
    {
        // PlayOnWake is read when the queue runs, so it may be set after the component was added.
        _pendingWake = true;
        AudioSystem.For(World.Require()).QueueWake(this);
    }

    protected internal override void OnDetached()
    {
        _pendingWake = false;
        Stop();
    }

    protected internal override void OnActiveChanged()
    {
        if (Owner is { ActiveInHierarchy: true })
        {
            if (_playing) return;
            _pendingWake = true;
            AudioSystem.For(World.Require()).QueueWake(this);
        }
        else
        {
            Stop();
        }
    }

    protected internal override void OnCloned(Component source)
    {
        _playing = false;
        _pendingWake = false;
        PlayCount = 0;
        OneShotCount = 0;
    }
}

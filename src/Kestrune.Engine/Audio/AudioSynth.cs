namespace Kestrune.Engine;

/// <summary>
/// Makes sounds in code: tones, pitch sweeps, noise bursts, chords, note sequences and looping music, shaped by
/// an <see cref="Envelope"/>. Everything is deterministic (noise uses its own fixed-seed generator, never the
/// game's <see cref="Rng"/>), so the same call always gives the same samples.
/// </summary>
public static class AudioSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz, 60 = middle C).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>A single tone.</summary>
    public static AudioClip Tone(string name, float frequency, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
        => Chirp(name, frequency, frequency, duration, wave, volume, envelope, sampleRate);

    /// <summary>A tone whose pitch slides from <paramref name="startFrequency"/> to <paramref name="endFrequency"/>
    /// (exponentially, so the slide sounds even).</summary>
    public static AudioClip Chirp(string name, float startFrequency, float endFrequency, float duration,
        Waveform wave = Waveform.Sine, float volume = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCount(duration, sampleRate)];
        AddChirp(samples, sampleRate, 0, samples.Length, startFrequency, endFrequency, wave, volume, envelope ?? Envelope.Flat, 1u);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>White noise through a one-pole low-pass (<paramref name="smoothing"/> 0 = raw, towards 1 = duller).</summary>
    public static AudioClip NoiseBurst(string name, float duration, float volume = 0.5f, float smoothing = 0.5f,
        Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCount(duration, sampleRate)];
        var env = envelope ?? Envelope.Percussive;
        uint state = 0x2545F491u;
        float a = MathX.Clamp(smoothing, 0f, 0.99f), y = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = NextNoise(ref state);
            y = a * y + (1f - a) * x;
            samples[i] = y * volume * env.LevelAt((float)i / sampleRate, duration);
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Several tones at once (scaled so the sum stays within the volume).</summary>
    public static AudioClip Chord(string name, IReadOnlyList<float> frequencies, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCount(duration, sampleRate)];
        int n = Math.Max(1, frequencies.Count);
        for (int k = 0; k < frequencies.Count; k++)
            AddChirp(samples, sampleRate, 0, samples.Length, frequencies[k], frequencies[k], wave, volume / n, envelope ?? Envelope.Pad, (uint)k + 1);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Notes one after another, each <paramref name="noteDuration"/> long; a frequency ≤ 0 is a rest.</summary>
    public static AudioClip Arpeggio(string name, IReadOnlyList<float> frequencies, float noteDuration, Waveform wave = Waveform.Triangle,
        float volume = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        int per = SampleCount(noteDuration, sampleRate);
        var samples = new float[per * frequencies.Count];
        for (int k = 0; k < frequencies.Count; k++)
            if (frequencies[k] > 0f)
                AddChirp(samples, sampleRate, k * per, per, frequencies[k], frequencies[k], wave, volume, envelope ?? Envelope.Pluck, (uint)k + 1);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>
    /// A music loop: a melody and a bass line of MIDI notes (−1 = rest, a note equal to the previous one is
    /// struck again), one note per step, <paramref name="stepsPerBeat"/> steps per beat at <paramref name="bpm"/>.
    /// The clip's length is exactly the steps of the longer line, so it loops without a seam; a soft kick marks
    /// every beat when <paramref name="withBeat"/>.
    /// </summary>
    public static AudioClip MusicLoop(string name, float bpm, IReadOnlyList<int> melody, IReadOnlyList<int> bass,
        int stepsPerBeat = 2, float volume = 0.35f, bool withBeat = true, int sampleRate = DefaultSampleRate)
    {
        if (bpm <= 0f) throw new ArgumentOutOfRangeException(nameof(bpm));
        stepsPerBeat = Math.Max(1, stepsPerBeat);
        float step = 60f / bpm / stepsPerBeat;
        int steps = Math.Max(melody.Count, bass.Count);
        int per = SampleCount(step, sampleRate);
        var samples = new float[Math.Max(1, per * steps)];
        var lead = new Envelope(0.005f, step * 0.5f, 0.5f, step * 0.3f);
        var low = new Envelope(0.01f, step, 0.7f, step * 0.2f);
        for (int k = 0; k < steps; k++)
        {
            int start = k * per;
            if (k < melody.Count && melody[k] >= 0)
                AddChirp(samples, sampleRate, start, per, NoteFrequency(melody[k]), NoteFrequency(melody[k]), Waveform.Triangle, volume * 0.6f, lead, (uint)k + 1);
            if (k < bass.Count && bass[k] >= 0)
                AddChirp(samples, sampleRate, start, per, NoteFrequency(bass[k]), NoteFrequency(bass[k]), Waveform.Square, volume * 0.25f, low, (uint)k + 101);
            if (withBeat && k % stepsPerBeat == 0)
                AddChirp(samples, sampleRate, start, Math.Min(per, SampleCount(0.12f, sampleRate)), 120f, 45f, Waveform.Sine, volume * 0.5f, Envelope.Percussive, 7u);
        }
        Limit(samples, 0.95f);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Clips played one after another (all must share one sample rate).</summary>
    public static AudioClip Sequence(string name, params AudioClip[] clips)
    {
        if (clips.Length == 0) return new AudioClip(name, Array.Empty<float>());
        int rate = clips[0].SampleRate, total = 0;
        foreach (var c in clips)
        {
            if (c.SampleRate != rate) throw new ArgumentException("clips of a sequence must share one sample rate", nameof(clips));
            total += c.Samples.Length;
        }
        var samples = new float[total];
        int at = 0;
        foreach (var c in clips)
        {
            c.Samples.CopyTo(samples, at);
            at += c.Samples.Length;
        }
        return new AudioClip(name, samples, rate);
    }

    /// <summary>Clips played together from the start (length of the longest), limited to ±1.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        if (clips.Length == 0) return new AudioClip(name, Array.Empty<float>());
        int rate = clips[0].SampleRate, len = 0;
        foreach (var c in clips)
        {
            if (c.SampleRate != rate) throw new ArgumentException("mixed clips must share one sample rate", nameof(clips));
            len = Math.Max(len, c.Samples.Length);
        }
        var samples = new float[len];
        foreach (var c in clips)
            for (int i = 0; i < c.Samples.Length; i++) samples[i] += c.Samples[i];
        Limit(samples, 1f);
        return new AudioClip(name, samples, rate);
    }

    /// <summary>Shapes samples in place by an envelope over their whole length.</summary>
    public static void ApplyEnvelope(float[] samples, int sampleRate, Envelope envelope)
    {
        float duration = (float)samples.Length / sampleRate;
        for (int i = 0; i < samples.Length; i++) samples[i] *= envelope.LevelAt((float)i / sampleRate, duration);
    }

    /// <summary>One sample of a waveform at phase <paramref name="phase"/> (in cycles).</summary>
    public static float Oscillator(Waveform wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Waveform.Saw => (float)(2 * p - 1),
            _ => (float)Math.Sin(p * Math.Tau),
        };
    }

    private static void AddChirp(float[] samples, int rate, int start, int count, float f0, float f1, Waveform wave,
        float volume, Envelope env, uint noiseSeed)
    {
        count = Math.Min(count, samples.Length - start);
        if (count <= 0) return;
        float duration = (float)count / rate;
        f0 = MathF.Max(1f, f0);
        f1 = MathF.Max(1f, f1);
        double ratio = f1 / f0, phase = 0;
        uint state = 0x9E3779B9u ^ (noiseSeed * 0x85EBCA6Bu);
        if (state == 0) state = 1;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / rate;
            double f = Math.Abs(ratio - 1) < 1e-9 ? f0 : f0 * Math.Pow(ratio, t / duration);
            phase += f / rate;
            float s = wave == Waveform.Noise ? NextNoise(ref state) : Oscillator(wave, phase);
            samples[start + i] += s * volume * env.LevelAt(t, duration);
        }
    }

    private static float NextNoise(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) / 8388607.5f - 1f;
    }

    private static void Limit(float[] samples, float ceiling)
    {
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak <= ceiling || peak <= 0f) return;
        float k = ceiling / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    private static int SampleCount(float seconds, int rate) => Math.Max(1, (int)MathF.Round(MathF.Max(0f, seconds) * rate));
}

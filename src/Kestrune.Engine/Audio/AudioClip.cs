namespace Kestrune.Engine;

/// <summary>A mono sound: samples in [−1, 1] at a sample rate. Made in code, usually with <see cref="AudioSynth"/>.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = AudioSynth.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name ?? "";
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels => 1;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>The largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float m = 0f;
            foreach (var s in Samples) m = MathF.Max(m, MathF.Abs(s));
            return m;
        }
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}

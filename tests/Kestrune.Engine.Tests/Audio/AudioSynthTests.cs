/*
 * Checks the sounds AudioSynth generates by measuring their samples: length, peak, pitch, and how
 * clips are joined or mixed. Low sample rates keep the arrays small and the expected counts easy
 * to work out. No host is needed, since the synthesis runs without a world.
 */
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Audio;

public sealed class AudioSynthTests
{
    [Fact]
    public void ToneHasItsLengthPitchAndLoudness()
    {
        var tone = AudioSynth.Tone("a", 440f, 0.5f, Waveform.Sine, volume: 0.4f, sampleRate: 8000);
        Assert.Equal(4000, tone.Samples.Length);
        Assert.Equal(0.5f, tone.Length, 4);
        // The lower bound shows that the envelope lets the tone come close to its full volume; the
        // upper one leaves a little room for rounding.
        Assert.InRange(tone.Peak, 0.35f, 0.4001f);
        // 440 Hz over 0.5 s: about 440 sign changes (two per cycle).
        int crossings = 0;
        // A sample of exactly 0 counts as positive, so a crossing that lands on 0 is not counted
        // twice.
        for (int i = 1; i < tone.Samples.Length; i++)
            if (tone.Samples[i - 1] < 0f != tone.Samples[i] < 0f) crossings++;
        Assert.InRange(crossings, 436, 444);
        // The envelope keeps the ends quiet, so it starts and stops without a click.
        Assert.True(MathF.Abs(tone.Samples[0]) < 0.05f && MathF.Abs(tone.Samples[^1]) < 0.05f);
    }

    /// <summary>
    /// Twelve notes double the frequency, with 69 at 440 Hz: note 60 is nine lower, 440 × 2^(−9/12)
    /// = 261.6256.
    /// </summary>
    [Theory]
    [InlineData(69, 440f)]
    [InlineData(81, 880f)]
    [InlineData(60, 261.6256f)]
    public void NoteFrequencies(int note, float hz) => Assert.Equal(hz, AudioSynth.NoteFrequency(note), 2);

    [Fact]
    public void SynthesisIsDeterministicAndLeavesTheGameGeneratorAlone()
    {
        Rng.Seed(5);
        float expected = Rng.Value;
        // Seeding again makes the next value known. If the synthesis drew from Rng, the value read
        // at the end would be a later one in the series.
        Rng.Seed(5);
        var a = AudioSynth.NoiseBurst("n", 0.2f, sampleRate: 8000);
        var b = AudioSynth.NoiseBurst("n", 0.2f, sampleRate: 8000);
        Assert.Equal(a.Samples, b.Samples);
        Assert.Equal(expected, Rng.Value);
    }

    [Fact]
    public void MusicLoopIsExactlyItsStepsLongAndStaysWithinRange()
    {
        // 120 bpm, 2 steps a beat: 0.25 s a step; 16 steps = 4 s.
        var melody = new[] { 72, 74, 76, -1, 79, 76, 74, 72, 72, 74, 76, 77, 79, -1, 84, -1 };
        var bass = new[] { 48, -1, 48, -1, 43, -1, 43, -1, 45, -1, 45, -1, 41, -1, 43, -1 };
        var loop = AudioSynth.MusicLoop("music", 120f, melody, bass, stepsPerBeat: 2, sampleRate: 8000);
        // 0.25 s at 8000 samples a second is 2000 a step. The length must be exact, because a note
        // ringing past the last step would make the loop drift off the beat.
        Assert.Equal(16 * 2000, loop.Samples.Length);
        Assert.Equal(4f, loop.Length, 4);
        Assert.True(loop.Peak <= 0.951f);
        Assert.True(loop.Peak > 0.05f);
    }

    [Fact]
    public void SequenceAndMixCombineClips()
    {
        var a = AudioSynth.Tone("a", 300f, 0.1f, sampleRate: 8000);
        var b = AudioSynth.Chirp("b", 300f, 900f, 0.2f, Waveform.Square, sampleRate: 8000);
        var seq = AudioSynth.Sequence("ab", a, b);
        Assert.Equal(a.Samples.Length + b.Samples.Length, seq.Samples.Length);
        // The second clip begins straight after the first one's 800 samples, unchanged.
        Assert.Equal(b.Samples[10], seq.Samples[a.Samples.Length + 10]);
        var mix = AudioSynth.Mix("a+b", a, b, b, b);
        // A mix is as long as its longest clip, here 1600 samples, and four overlaid clips must
        // still not exceed full scale.
        Assert.Equal(b.Samples.Length, mix.Samples.Length);
        Assert.True(mix.Peak <= 1f);
        // Clips of different sample rates (8000 and 4000) cannot be joined.
        Assert.Throws<ArgumentException>(() => AudioSynth.Sequence("x", a, AudioSynth.Tone("c", 300f, 0.1f, sampleRate: 4000)));
    }

    [Fact]
    public void EnvelopeRisesHoldsAndReleases()
    {
        var env = new Envelope(Attack: 0.1f, Decay: 0.1f, Sustain: 0.5f, Release: 0.2f);
        // The second argument is the whole length, release included. Attack climbs to 1 by 0.1 s
        // and decay falls to 0.5 by 0.2 s, so 0.15 s gives 0.75. Release takes the last 0.2 s, so
        // 0.9 s is halfway from 0.5 to 0.
        Assert.Equal(0.5f, env.LevelAt(0.05f, 1f), 4);
        Assert.Equal(1f, env.LevelAt(0.1f, 1f), 4);
        Assert.Equal(0.75f, env.LevelAt(0.15f, 1f), 4);
        Assert.Equal(0.5f, env.LevelAt(0.5f, 1f), 4);
        Assert.Equal(0.25f, env.LevelAt(0.9f, 1f), 4);
        Assert.Equal(0f, env.LevelAt(1.1f, 1f));
    }
}

/*
 * Checks AudioSource's bookkeeping without a sound device: whether a source counts as playing is
 * worked out from time on a HeadlessHost with 0.1 s frames. The backend and master volume are
 * process-wide, so the constructor resets them before each test. One test installs
 * RecordingBackend to compare the exact calls a source sends out. The EngineAudio alias is needed
 * because the plain name Audio means this test namespace here.
 */
using Kestrune.Engine;
using EngineAudio = Kestrune.Engine.Audio;

namespace Kestrune.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host;
    /// <summary>
    /// 1000 silent samples at 1000 a second last 1 s, or ten frames at normal pitch. The content
    /// does not matter, only the length.
    /// </summary>
    private static readonly AudioClip OneSecond = new("beep", new float[1000], 1000);

    public AudioSourceTests()
    {
        _host = new HeadlessHost(Dt);
        EngineAudio.Backend = null;
        // The backend test leaves this at 0.5.
        EngineAudio.MasterVolume = 1f;
    }

    public void Dispose()
    {
        EngineAudio.Backend = null;
        Time.TimeScale = 1f;
        _host.Dispose();
    }

    private static AudioSource Make(AudioClip? clip = null)
    {
        var s = new GameObject("Sound").AddComponent<AudioSource>();
        s.Clip = clip ?? OneSecond;
        return s;
    }

    /// <summary>
    /// The clip ends after 10 / pitch frames: 10, 5 and 20. The cases stay a frame to either side,
    /// so rounding in the summed time cannot decide them.
    /// </summary>
    [Theory]
    [InlineData(1f, 9, true)]
    [InlineData(1f, 11, false)]
    [InlineData(2f, 4, true)]
    [InlineData(2f, 6, false)]
    [InlineData(0.5f, 19, true)]
    public void PlaysForTheClipLengthOverPitchInRealTime(float pitch, int frames, bool playing)
    {
        var s = Make();
        s.Pitch = pitch;
        // If game time were used, nine frames would be 2.7 s and the first case would already have
        // ended.
        Time.TimeScale = 3f; // sound ignores the game's pace
        s.Play();
        _host.RunFrames(frames);
        Assert.Equal(playing, s.IsPlaying);
    }

    [Fact]
    public void CountsPlaysAndKeepsPlayingWhenMutedOrLooping()
    {
        var s = Make();
        s.Mute = true;
        s.Play();
        s.Play();
        Assert.Equal(2, s.PlayCount);
        Assert.True(s.IsPlaying);
        // Muting silences the source but does not stop it, so its time runs on.
        Assert.Equal(0f, s.EffectiveVolume);

        // Looping is switched on during playback and still takes effect: 50 frames are five times
        // the clip's length.
        s.Loop = true;
        _host.RunFrames(50);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(2, s.PlayCount);
    }

    [Fact]
    public void PitchChangeMidwayKeepsThePlayedPart()
    {
        var s = Make();
        s.Play();
        _host.RunFrames(5); // half the clip
        s.Pitch = 0.5f;      // the other half now takes 1 s
        _host.RunFrames(9);
        Assert.True(s.IsPlaying);
        // The remaining half needs ten frames and eleven have now passed. Dividing the whole clip
        // by the new pitch would give 20 frames from the start, and the source would still be
        // playing at frame 16.
        _host.RunFrames(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void WithoutAClipOrOnAnInactiveObjectNothingStartsButPlayIsCounted()
    {
        var s = new GameObject("Empty").AddComponent<AudioSource>();
        s.Play();
        Assert.False(s.IsPlaying);
        var t = Make();
        t.GameObject.SetActive(false);
        t.Play();
        Assert.False(t.IsPlaying);
        // PlayCount counts calls to Play, including those that start no sound.
        Assert.Equal(1, s.PlayCount);
        Assert.Equal(1, t.PlayCount);
    }

    [Fact]
    public void PlayOnWakeStartsNextFrameAndDeactivatingStops()
    {
        var s = new GameObject("Music").AddComponent<AudioSource>();
        s.Clip = OneSecond;
        s.Loop = true;
        s.PlayOnWake = true;
        Assert.False(s.IsPlaying);
        _host.Step();
        Assert.True(s.IsPlaying);
        // Deactivating stops the sound at once, while starting again after activation waits for a
        // frame and adds a second play.
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.GameObject.SetActive(true);
        _host.Step();
        Assert.True(s.IsPlaying);
        Assert.Equal(2, s.PlayCount);
    }

    [Fact]
    public void BackendHearsPlayStopPitchMuteAndVolume()
    {
        var backend = new RecordingBackend();
        EngineAudio.Backend = backend;
        var s = Make();
        s.Play();
        s.Pitch = 1.5f;
        s.Mute = true;
        s.Mute = true; // no change, no call
        s.Volume = 0.25f;
        // A one-shot gets its own volume times the source's, 0.5 × 0.25 = 0.125. Mute does not
        // turn that figure into 0; the backend learns of it from its own call.
        s.PlayOneShot(OneSecond, 0.5f);
        s.Stop();
        s.Stop(); // already stopped
        EngineAudio.MasterVolume = 0.5f;
        // The source is already stopped, so destroying it must not send another stop.
        EngineObject.DestroyImmediate(s.GameObject);
        Assert.Equal(new[] { "play beep", "pitch 1.5", "mute True", "volume 0.25", "oneshot beep 0.125", "stop", "master 0.5" }, backend.Calls);
    }

    /// <summary>
    /// Writes each call as one line of text, so a single comparison checks the calls, their
    /// arguments, their order and the absence of extra ones.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public void Play(AudioSource source, AudioClip clip) => Calls.Add($"play {clip.Name}");
        public void Stop(AudioSource source) => Calls.Add("stop");
        public void SetPitch(AudioSource source, float pitch) => Calls.Add($"pitch {pitch}");
        public void SetMute(AudioSource source, bool mute) => Calls.Add($"mute {mute}");
        public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {volume}");
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Calls.Add($"oneshot {clip.Name} {volume}");
        public void SetMasterVolume(float volume) => Calls.Add($"master {volume}");
    }
}

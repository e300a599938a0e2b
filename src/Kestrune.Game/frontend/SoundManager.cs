using Kestrune.Engine;

namespace Kestrune.Game.Frontend;

/// <summary>Owns the game's audio sources for the whole process; a later copy removes itself.
/// Effects by index: 0 pickup, 1 landing, 2 jump, 3 level finished, 5 UI click. The player's effects and music
/// volumes scale each source's own level; the sound switches mute on top of them, so off stays off.</summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance;

    public AudioSource? musicSource;
    public AudioSource?[] effectSources = new AudioSource?[6];

    protected override void OnWake()
    {
        if (instance.Alive() && instance != this)
        {
            DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        SceneManager.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Each source's level as the scene made it, before the player's volumes.</summary>
    private readonly Dictionary<AudioSource, float> _designed = new();

    public void ApplyVolumes()
    {
        var o = Accessibility.Options;
        foreach (var s in effectSources) Scale(s, o.EffectsVolume);
        Scale(musicSource, o.MusicVolume);
    }

    private void Scale(AudioSource? source, int percent)
    {
        if (!source.Alive()) return;
        if (!_designed.TryGetValue(source, out float level)) _designed[source] = level = source.Volume;
        source.Volume = level * Math.Clamp(percent, 0, 100) / 100f;
    }

    public void EffectSet(bool set)
    {
        foreach (var s in effectSources)
            if (s.Alive()) s.Mute = !set;
    }

    public void MusicSet(bool set)
    {
        if (musicSource.Alive()) musicSource.Mute = !set;
    }

    /// <summary>Plays effect <paramref name="index"/> if that source exists.</summary>
    public void PlayEffect(int index)
    {
        if (index >= 0 && index < effectSources.Length && effectSources[index].Alive()) effectSources[index]!.Play();
    }
}

using Kestrune.Engine;

namespace Kestrune.Game.Frontend;

/// <summary>Owns the game's audio sources for the whole process; a later copy removes itself.
/// Effects by index: 0 pickup, 1 landing, 2 jump, 3 level finished, 5 UI click.</summary>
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

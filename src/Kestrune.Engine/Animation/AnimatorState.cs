namespace Kestrune.Engine;

/// <summary>A named state of an <see cref="Animator"/>: the clip it plays and, optionally, the state that follows
/// when a non-looping clip ends.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; set; }

    /// <summary>State entered when this one's clip has played to its end (non-looping clips); null = hold the last pose.</summary>
    public string? Next { get; set; }

    /// <summary>Playback speed factor for this state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Sets <see cref="Next"/>; returns this state for chaining.</summary>
    public AnimatorState Then(string next)
    {
        Next = next;
        return this;
    }
}

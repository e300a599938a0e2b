namespace Kestrune.Engine;

/// <summary>A call a clip makes when its playback passes <see cref="Time"/>.</summary>
public sealed record AnimationEvent(float Time, Action<Animator> Callback);

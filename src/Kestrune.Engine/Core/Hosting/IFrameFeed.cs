namespace Kestrune.Engine;

/// <summary>
/// Frame times that come from a recording instead of the host's clock (a film being watched at its own pace, or
/// faster or slower). For each picture the host shows, it asks <see cref="FramesFor"/> how many frames to run and
/// then runs them with <see cref="FrameTime"/>'s times, giving the picture's input to the first and drawing only the
/// last. A feed with nothing due holds the picture by pausing the world (<see cref="World.GamePaused"/>) for its
/// one frame.
/// </summary>
public interface IFrameFeed
{
    /// <summary>Frames to run for a picture that took <paramref name="realDeltaTime"/> seconds: at least one.</summary>
    int FramesFor(float realDeltaTime);

    /// <summary>The real time of frame <paramref name="index"/> (0-based) of those <see cref="FramesFor"/> asked for.</summary>
    float FrameTime(int index);
}

namespace Kestrune.Engine;

/// <summary>
/// A subsystem that takes part in every frame (UI event dispatch, animators, particles, trails, the renderer).
/// Systems run in the order they were added.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Right after input is sampled, before first-frame calls (UI clicks are dispatched here).</summary>
    void OnInputSampled() { }

    /// <summary>After routines and delayed calls, before late-frame calls (animators).</summary>
    void OnAfterRoutines() { }

    /// <summary>After late-frame calls, before rendering (particles, trails).</summary>
    void OnAfterLateFrame() { }

    /// <summary>Instead of the game phases in a frame while the world is paused: after UI clicks, before rendering
    /// (animators that play while paused).</summary>
    void OnPausedFrame() { }

    /// <summary>Rendering and image hooks.</summary>
    void OnRender() { }

    /// <summary>The active scene is about to be unloaded.</summary>
    void OnSceneUnloading() { }
}

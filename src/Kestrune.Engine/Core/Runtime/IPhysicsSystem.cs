namespace Kestrune.Engine;

/// <summary>The physics world as the frame loop sees it. Physics components register through
/// <see cref="Component.OnAttached"/>; the loop only steps and asks for the events.</summary>
public interface IPhysicsSystem
{
    /// <summary>Advances the simulation by one fixed step of game time.</summary>
    void Step(float dt);

    /// <summary>Delivers the contact and trigger events of the last step to the behaviours.</summary>
    void DispatchEvents();

    /// <summary>The active scene is about to be unloaded.</summary>
    void OnSceneUnloading();
}

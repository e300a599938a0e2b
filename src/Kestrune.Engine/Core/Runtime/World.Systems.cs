// The engine systems a new world installs.
namespace Kestrune.Engine;

public sealed partial class World
{
    /// <summary>Creates the engine's own subsystems for a new world: physics and the frame systems
    /// (UI dispatch, animators, particles, trails). Hosts add their renderer with <see cref="AddSystem"/>.</summary>
    private void InstallEngineSystems()
    {
        Physics = new PhysicsWorld(this);
        ModelSystems.Install(this);
    }
}

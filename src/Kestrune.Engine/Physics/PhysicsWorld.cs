namespace Kestrune.Engine;

/// <summary>The physics world of a running engine. (Placeholder until the physics layer lands.)</summary>
public sealed class PhysicsWorld : IPhysicsSystem
{
    public PhysicsWorld(World world) => World = world;

    public World World { get; }

    public void Step(float dt) { }
    public void DispatchEvents() { }
    public void OnSceneUnloading() { }
}

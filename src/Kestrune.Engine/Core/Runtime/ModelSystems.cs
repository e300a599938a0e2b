namespace Kestrune.Engine;

/// <summary>
/// Installs the frame systems behind the engine's scene models: UI layout and dispatch (<see cref="UiSystem"/>),
/// animators (<see cref="AnimationSystem"/>), the render models with particles and trails (<see cref="RenderRegistry"/>)
/// and the sources that play on wake (<see cref="AudioSystem"/>).
/// A world gets them when it starts (<see cref="Install"/>); a component that needs one before then installs them itself.
/// </summary>
public static class ModelSystems
{
    /// <summary>Adds the model systems to <paramref name="world"/> unless it has them, in the order UI, animation, render, audio.</summary>
    public static void Install(World world)
    {
        if (world.GetSystem<UiSystem>() is null) world.AddSystem(new UiSystem(world));
        if (world.GetSystem<AnimationSystem>() is null) world.AddSystem(new AnimationSystem(world));
        if (world.GetSystem<RenderRegistry>() is null) world.AddSystem(new RenderRegistry(world));
        if (world.GetSystem<AudioSystem>() is null) world.AddSystem(new AudioSystem(world));
    }

    internal static T Get<T>(World world) where T : class, IFrameSystem
    {
        var s = world.GetSystem<T>();
        if (s is not null) return s;
        Install(world);
        return world.GetSystem<T>()!;
    }

    /// <summary>The running world's system of that type, or null when no world runs.</summary>
    internal static T? Current<T>() where T : class, IFrameSystem => World.Current is { } w ? Get<T>(w) : null;
}

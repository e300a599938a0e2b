using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Base of everything that lives in a scene: objects and their components.
/// A destroyed object tests as gone at once (<see cref="IsDestroyed"/>, <see cref="EngineObjectExtensions.Alive"/>);
/// its teardown (disable and destroy calls, removal from the hierarchy) runs at the end of the frame.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once a destroy has been requested (and stays true).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys an object or a component, now (at the end of this frame) or after
    /// <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        World.Require().RequestDestroy(target, delaySeconds);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        World.Require().DestroyNow(target);
    }

    /// <summary>A copy of <paramref name="original"/> (a live object or a template), named "{name}(Clone)".</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        World.Require().Cloner.Clone(original, parent, null, null);

    /// <summary>A copy placed at a world position and rotation, optionally under a parent.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Require().Cloner.Clone(original, parent, position, rotation);

    /// <summary>A copy of the object that carries <paramref name="original"/>, placed at a world position and rotation;
    /// returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        World.Require().Cloner.Clone(original.GameObject, parent, position, rotation, original, out var copy);
        return (T)copy!;
    }

    /// <summary>A copy of the object that carries <paramref name="original"/>; returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        World.Require().Cloner.Clone(original.GameObject, parent, null, null, original, out var copy);
        return (T)copy!;
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}

using System.Diagnostics.CodeAnalysis;

namespace Kestrune.Engine;

/// <summary>A part of a <see cref="GameObject"/>. Components are created with <see cref="GameObject.AddComponent{T}"/>.
/// The annotation keeps what the engine reads of each component type by reflection (<see cref="ReflectionCache"/>)
/// in a trimmed or natively compiled program.</summary>
[DynamicallyAccessedMembers(ReflectionCache.ComponentMembers)]
public abstract class Component : EngineObject
{
    internal GameObject? Owner;

    /// <summary>Joined the world (<see cref="OnAttached"/> has run) and not yet torn down. Components added while
    /// a scene is built or an object is copied join when the batch ends; until then they hear of nothing.</summary>
    internal bool Attached;

    public GameObject GameObject => Owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => Owner?.Name ?? "";
        set { if (Owner is not null) Owner.Name = value; }
    }

    public string Tag => GameObject.Tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Called when the component joins a live (non-template) object, before any wake call.
    /// Engine subsystems (physics, renderers, UI) register themselves here.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the component or its object is torn down.</summary>
    protected internal virtual void OnDetached() { }

    /// <summary>Called whenever the object's active-in-hierarchy state changes (and, for behaviours, the enabled flag).</summary>
    protected internal virtual void OnActiveChanged() { }

    /// <summary>Called on a copy made by <see cref="EngineObject.Instantiate(GameObject, Transform?)"/> after its fields were
    /// copied and references into the source hierarchy remapped. Components that own mutable reference state
    /// (event listener lists, buffers held in classes) make their own copies here.</summary>
    protected internal virtual void OnCloned(Component source) { }

    internal Component ShallowCopy() => (Component)MemberwiseClone();
}

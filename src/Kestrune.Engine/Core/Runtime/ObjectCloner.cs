using System.Collections;
using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Copies an object hierarchy (a live object or a template). The copy's root is named "{name}(Clone)";
/// every component's fields are copied; references to objects, transforms and components inside the source
/// hierarchy point to their counterparts in the copy (also inside lists and arrays, which are copied);
/// every other reference (materials, clips, templates, outside objects) is shared.
/// The copy wakes once it is complete.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly World _world;
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> _pairs = new();

    public ObjectCloner(World world) => _world = world;

    /// <summary>Source-to-copy map of the last copy made.</summary>
    public IReadOnlyDictionary<EngineObject, EngineObject> LastMap => _map;

    public GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (original.IsDestroyed) throw new ArgumentException($"cannot copy destroyed {original}", nameof(original));
        _map.Clear();
        _pairs.Clear();
        _world.BeginBatch();
        try
        {
            var scene = parent?.GameObject.Scene ?? _world.ActiveScene;
            var root = CopyTree(original, scene, original.Name + "(Clone)");
            foreach (var (source, copy) in _pairs) Remap(copy);
            foreach (var (source, copy) in _pairs) copy.OnCloned(source);
            if (parent is not null) root.Transform.SetParent(parent, keepWorld: false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            RegisterTree(root);
            return root;
        }
        finally
        {
            _world.EndBatch();
        }
    }

    private GameObject CopyTree(GameObject source, Scene scene, string name)
    {
        var copy = GameObject.CreateIn(name, scene, template: false);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.CopyLocalFrom(source.Transform);
        _map[source] = copy;
        _map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.ShallowCopy();
            cc.IsDestroyed = false;
            if (cc is Behaviour b)
            {
                b.Awoken = b.Started = b.EnabledCalled = false;
                b.Hooks = HookSet.None;
            }
            copy.AddComponentInternal(cc);
            _map[c] = cc;
            _pairs.Add((c, cc));
        }
        foreach (var child in source.Transform.ChildList)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cc = CopyTree(child.GameObject, scene, child.GameObject.Name);
            cc.Transform.SetParent(copy.Transform, keepWorld: false);
        }
        if (!source.ActiveSelf) copy.SetActiveSelfSilently(false);
        return copy;
    }

    private void RegisterTree(GameObject go)
    {
        go.RecomputeActive(false);
        foreach (var c in go.Components)
            if (c is not Transform) _world.OnComponentAdded(c);
        foreach (var child in go.Transform.ChildList) RegisterTree(child.GameObject);
    }

    private void Remap(Component copy)
    {
        foreach (var field in ReflectionCache.CopyableFields(copy.GetType()))
        {
            var value = field.GetValue(copy);
            switch (value)
            {
                case null:
                    break;
                case EngineObject eo:
                    if (_map.TryGetValue(eo, out var mapped)) field.SetValue(copy, mapped);
                    break;
                case Array array when field.FieldType.IsArray:
                    field.SetValue(copy, CopyArray(array));
                    break;
                case IList list when IsCopyableList(value.GetType()):
                    field.SetValue(copy, CopyList(list));
                    break;
            }
        }
    }

    private static bool IsCopyableList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private object MapElement(object? e) => e is EngineObject eo && _map.TryGetValue(eo, out var m) ? m : e!;

    private Array CopyArray(Array source)
    {
        var copy = (Array)source.Clone();
        if (!source.GetType().GetElementType()!.IsValueType)
            for (int i = 0; i < copy.Length; i++) copy.SetValue(MapElement(copy.GetValue(i)), i);
        return copy;
    }

    private IList CopyList(IList source)
    {
        var copy = (IList)Activator.CreateInstance(source.GetType(), source.Count)!;
        foreach (var e in source) copy.Add(MapElement(e));
        return copy;
    }
}

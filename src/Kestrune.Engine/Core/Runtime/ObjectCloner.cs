using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrune.Engine;

/// <summary>
/// Copies an object hierarchy (a live object or a template). The copy's root is named "{name}(Clone)";
/// every component's fields are copied; references to objects, transforms and components inside the source
/// hierarchy point to their counterparts in the copy (also inside lists and arrays, which are copied);
/// every other reference (materials, clips, templates, outside objects) is shared.
/// The copy wakes once it is complete. Without a parent, a copy of an object that has one starts where the original
/// is in the world.
/// Copies may nest (a copy that wakes may copy something else), so each copy keeps its own source-to-copy map.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly World _world;

    // Maps and pair lists of finished copies, reused by the next (copies nest, so a stack of them); and each
    // copied name's "(Clone)" form, made once: objects copied during play (puffs, sparks, floating texts) then
    // cost the engine only the copy itself.
    private readonly Stack<Dictionary<EngineObject, EngineObject>> _maps = new();
    private readonly Stack<List<(Component Source, Component Copy)>> _pairLists = new();
    private readonly Dictionary<string, string> _cloneNames = new();

    public ObjectCloner(World world) => _world = world;

    private string CloneName(string name)
    {
        if (_cloneNames.TryGetValue(name, out var cloned)) return cloned;
        cloned = name + "(Clone)";
        if (_cloneNames.Count < 1024) _cloneNames[name] = cloned;
        return cloned;
    }

    public GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation) =>
        Clone(original, parent, position, rotation, null, out _);

    /// <summary>Copies <paramref name="original"/>; <paramref name="wantedCopy"/> is the copy of <paramref name="wanted"/>,
    /// a component of the copied hierarchy.</summary>
    public GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation,
        Component? wanted, out Component? wantedCopy)
    {
        if (original.IsDestroyed) throw new ArgumentException($"cannot copy destroyed {original}", nameof(original));
        wantedCopy = null;
        var map = _maps.Count > 0 ? _maps.Pop() : new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = _pairLists.Count > 0 ? _pairLists.Pop() : new List<(Component Source, Component Copy)>();
        if (parent is null && original.Transform.Parent is not null)
        {
            position ??= original.Transform.Position;
            rotation ??= original.Transform.Rotation;
        }
        _world.BeginBatch();
        try
        {
            var scene = parent?.GameObject.Scene ?? _world.ActiveScene;
            var root = CopyTree(original, scene, CloneName(original.Name), map, pairs);
            foreach (var (_, copy) in pairs) Remap(copy, map);
            foreach (var (source, copy) in pairs) copy.OnCloned(source);
            if (parent is not null) root.Transform.SetParent(parent, keepWorld: false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            RegisterTree(root);
            if (wanted is not null && map.TryGetValue(wanted, out var found)) wantedCopy = (Component)found;
            return root;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            _maps.Push(map);
            _pairLists.Push(pairs);
            _world.EndBatch();
        }
    }

    private GameObject CopyTree(GameObject source, Scene scene, string name,
        Dictionary<EngineObject, EngineObject> map, List<(Component Source, Component Copy)> pairs)
    {
        var copy = GameObject.CreateIn(name, scene, template: false);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.ShallowCopy();
            cc.IsDestroyed = false;
            cc.Attached = false;
            if (cc is Behaviour b)
            {
                b.Awoken = b.Started = b.EnabledCalled = false;
                b.Hooks = HookSet.None;
            }
            copy.AddComponentInternal(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in source.Transform.ChildList)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cc = CopyTree(child.GameObject, scene, child.GameObject.Name, map, pairs);
            cc.Transform.SetParent(copy.Transform, keepWorld: false);
        }
        if (!source.ActiveSelf) copy.SetActiveSelfSilently(false);
        return copy;
    }

    private void RegisterTree(GameObject go)
    {
        go.RecomputeActive(false);
        foreach (var c in go.ComponentList)
            if (c is not Transform) _world.OnComponentAdded(c);
        foreach (var child in go.Transform.ChildList) RegisterTree(child.GameObject);
    }

    private static void Remap(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in ReflectionCache.CopyableFields(copy.GetType()))
        {
            var value = field.GetValue(copy);
            switch (value)
            {
                case null:
                    break;
                case EngineObject eo:
                    if (map.TryGetValue(eo, out var mapped)) field.SetValue(copy, mapped);
                    break;
                case Array array when field.FieldType.IsArray:
                    field.SetValue(copy, CopyArray(array, map));
                    break;
                case IList list when IsCopyableList(value.GetType()):
                    field.SetValue(copy, CopyList(list, map));
                    break;
            }
        }
    }

    private static bool IsCopyableList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static object MapElement(object? e, Dictionary<EngineObject, EngineObject> map) =>
        e is EngineObject eo && map.TryGetValue(eo, out var m) ? m : e!;

    private static Array CopyArray(Array source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = (Array)source.Clone();
        if (!source.GetType().GetElementType()!.IsValueType)
            for (int i = 0; i < copy.Length; i++) copy.SetValue(MapElement(copy.GetValue(i), map), i);
        return copy;
    }

    /// <summary>A new list of the source's own type with the mapped elements. Made without knowing the element type:
    /// a natively compiled program cannot construct a list type named only at run time, so the list object is
    /// copied as it is and then given a copy of its element array, which it would otherwise share.</summary>
    private static IList CopyList(IList source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = (IList)MemberwiseCloneOf(source);
        // Every List<T> lays out its fields alike (the element array, then the counts), so the array is reached
        // through List<object>'s field and copied whole: Array.Clone keeps the array's real element type.
        ref object[] items = ref ListItems<object>.Of(Unsafe.As<List<object>>(copy));
        items = Unsafe.As<object[]>(((Array)items).Clone());
        if (source.GetType().GetGenericArguments()[0].IsValueType) return copy; // nothing to remap, nothing to box
        for (int i = 0; i < copy.Count; i++)
            if (copy[i] is EngineObject eo && map.TryGetValue(eo, out var mapped)) copy[i] = mapped;
        return copy;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "MemberwiseClone")]
    private static extern object MemberwiseCloneOf(object source);

    /// <summary>The element array of a list (an accessor of a generic type's field is declared on a generic type).</summary>
    private static class ListItems<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
        public static extern ref T[] Of(List<T> list);
    }
}

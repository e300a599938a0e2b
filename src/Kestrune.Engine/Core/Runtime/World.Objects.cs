// The world's objects: component attach and wake, enable and activation changes, finding by name and tag.
namespace Kestrune.Engine;

public sealed partial class World
{
    // ---------------------------------------------------------------- objects and components

    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth > 0) return;
        while (_batchQueue.Count > 0)
        {
            // A pooled snapshot: waking may queue more (a copy made in a wake call), which the next round takes.
            var queued = RentComponents();
            queued.AddRange(_batchQueue);
            _batchQueue.Clear();
            try
            {
                foreach (var c in queued) Attach(c);
                foreach (var c in queued)
                    if (c is Behaviour b && !b.IsDestroyed) TryWake(b);
            }
            finally
            {
                queued.Clear();
                _componentLists.Push(queued);
            }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (_batchDepth > 0)
        {
            _batchQueue.Add(c);
            return;
        }
        Attach(c);
        if (c is Behaviour b) TryWake(b);
    }

    private void Attach(Component c)
    {
        if (c.IsDestroyed || c.Attached) return;
        c.Attached = true;
        if (c.Owner is { Transform.InUi: true }) UiChanged.Version++;
        if (c is Behaviour b)
        {
            b.Hooks = ReflectionCache.HooksOf(b.GetType());
            AddBehaviour(b);
        }
        try { c.OnAttached(); }
        catch (Exception e) { Report(e, $"{c.GetType().Name}.OnAttached on {c.Name}"); }
    }

    /// <summary>Wakes (once) and enables a behaviour whose object is active in the hierarchy.</summary>
    private void TryWake(Behaviour b)
    {
        var go = b.Owner!;
        if (!go.ActiveInHierarchy || b.IsDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            if ((b.Hooks & HookSet.Wake) != 0)
            {
                try { b.OnWake(); }
                catch (Exception e) { Report(e, $"{b.GetType().Name}.OnWake on {b.Name}"); }
            }
        }
        if (b.Enabled && !b.EnabledCalled && go.ActiveInHierarchy && !b.IsDestroyed) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.EnabledCalled = true;
        if (!b.Started && !_startQueue.Contains(b)) _startQueue.Add(b);
        if ((b.Hooks & HookSet.Enabled) != 0)
        {
            try { b.OnEnabled(); }
            catch (Exception e) { Report(e, $"{b.GetType().Name}.OnEnabled on {b.Name}"); }
        }
    }

    private void Disable(Behaviour b)
    {
        b.EnabledCalled = false;
        if ((b.Hooks & HookSet.Disabled) != 0)
        {
            try { b.OnDisabled(); }
            catch (Exception e) { Report(e, $"{b.GetType().Name}.OnDisabled on {b.Name}"); }
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Not yet attached (added while a scene is built or an object copied): the batch's end wakes and enables it
        // as its flag then says.
        if (b.Owner is null || b.Owner.Scene is null || b.IsDestroyed || !b.Attached) return;
        // The layout reads the enabled flags of the UI's own parts; an animator's is not one of them (what it plays
        // reaches the layout through the values it sets), and the HUD's feedback pop turns its animator on at a jump.
        if (b.Owner.Transform.InUi && b is not Animator) UiChanged.Version++;
        if (b.Enabled)
        {
            if (b.Owner.ActiveInHierarchy)
            {
                if (!b.Awoken) TryWake(b);
                else if (!b.EnabledCalled) Enable(b);
            }
        }
        else if (b.EnabledCalled) Disable(b);
        NotifyActiveChanged(b);
    }

    private void NotifyActiveChanged(Component c)
    {
        try { c.OnActiveChanged(); }
        catch (Exception e) { Report(e, $"{c.GetType().Name}.OnActiveChanged on {c.Name}"); }
    }

    internal void ApplyActiveChange(GameObject go)
    {
        // Snapshots, because the calls below may activate other objects or add components (this method runs again
        // inside them); the lists are pooled, so a tile switching off with its hundred objects copies nothing new.
        var changed = RentObjects();
        go.RecomputeActive(true, changed);
        var comps = RentComponents();
        try
        {
            foreach (var o in changed)
            {
                if (o.Transform.InUi) UiChanged.Version++;
                if (o.IsDestroyed) continue;
                comps.Clear();
                var list = o.Components;
                for (int i = 0; i < list.Count; i++) comps.Add(list[i]);
                // Components still waiting for their batch to end are skipped: they join with the state they find then.
                if (o.ActiveInHierarchy)
                {
                    foreach (var c in comps)
                    {
                        if (!c.Attached) continue;
                        if (c is Behaviour b) TryWake(b);
                        NotifyActiveChanged(c);
                    }
                }
                else
                {
                    foreach (var c in comps)
                    {
                        if (!c.Attached) continue;
                        if (c is Behaviour { EnabledCalled: true } b) Disable(b);
                        NotifyActiveChanged(c);
                    }
                    Routines.StopAllOn(o);
                }
            }
        }
        finally
        {
            changed.Clear();
            _objectLists.Push(changed);
            comps.Clear();
            _componentLists.Push(comps);
        }
    }

    private readonly Stack<List<GameObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    private List<GameObject> RentObjects() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<GameObject>();
    private List<Component> RentComponents() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();

    // ---------------------------------------------------------------- finding

    internal GameObject? FindByName(string name)
    {
        var found = FindIn(ActiveScene, name, byTag: false);
        return found ?? FindIn(PersistentScene, name, byTag: false);
    }

    internal GameObject? FindByTag(string tag)
    {
        var found = FindIn(ActiveScene, tag, byTag: true);
        return found ?? FindIn(PersistentScene, tag, byTag: true);
    }

    private static GameObject? FindIn(Scene scene, string key, bool byTag)
    {
        var list = byTag ? scene.ObjectsTagged(key) : scene.Objects;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (byTag ? o.Tag == key : o.Name == key) return o;
        }
        return null;
    }

    internal List<GameObject> FindAllByTag(string tag)
    {
        var result = new List<GameObject>();
        FindAllByTag(tag, result);
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the active objects of that tag, active scene
    /// first: a caller that keeps its list searches every frame without allocating.</summary>
    internal void FindAllByTag(string tag, List<GameObject> results)
    {
        results.Clear();
        AddByTag(ActiveScene, tag, results);
        AddByTag(PersistentScene, tag, results);
    }

    private static void AddByTag(Scene scene, string tag, List<GameObject> results)
    {
        var list = scene.ObjectsTagged(tag);
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) results.Add(o);
        }
    }

    /// <summary>Every live object of the loaded scenes (active scene first).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var o in ActiveScene.Objects) if (!o.IsDestroyed) yield return o;
        foreach (var o in PersistentScene.Objects) if (!o.IsDestroyed) yield return o;
    }
}

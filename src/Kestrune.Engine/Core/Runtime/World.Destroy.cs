// Destroying: delayed destroys, marking, and the end-of-frame teardown of objects and components.
namespace Kestrune.Engine;

public sealed partial class World
{
    // ---------------------------------------------------------------- destroying

    internal void RequestDestroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            // The target stays alive until then. The due moment is on the scaled game clock: at
            // GameTime 10 a delay of 2.5 is due at 12.5, and a time scale of 0 holds it off.
            _timedDestroys.Add((target, Time.GameTime + delay));
            return;
        }
        // Marked at once, so the finds skip it from here on, while the lists it sits in stay whole
        // until ProcessDestroys.
        MarkDestroyed(target);
        _pendingDestroys.Add(target);
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        // Backwards, because RemoveAt shifts only entries already visited.
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = _timedDestroys[i];
            if (target.IsDestroyed) { _timedDestroys.RemoveAt(i); continue; }
            // The tolerance absorbs rounding in the summed clock: due at 12.5, it already fires at
            // 12.499995.
            if (Time.GameTime < due - 1e-5) continue;
            _timedDestroys.RemoveAt(i);
            RequestDestroy(target, 0f);
        }
    }

    private static void MarkDestroyed(EngineObject target)
    {
        target.IsDestroyed = true;
        if (target is GameObject go)
        {
            // Indexed: a foreach over the read-only list would box its enumerator on every destroy.
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++) comps[i].IsDestroyed = true;
            var children = go.Transform.ChildList;
            for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].GameObject);
        }
        else if (target is Transform t)
        {
            MarkDestroyed(t.GameObject);
        }
    }

    internal void DestroyNow(EngineObject target)
    {
        // The whole subtree is marked before any hook runs, so OnDisabled and OnDestroyed see all
        // of it as destroyed.
        MarkDestroyed(target);
        Teardown(target);
    }

    private void ProcessDestroys()
    {
        // Hooks run by Teardown may request more destroys. Those land in the emptied pending list,
        // not the one being iterated, and the next round takes them.
        while (_pendingDestroys.Count > 0)
        {
            _destroyIter.Clear();
            _destroyIter.AddRange(_pendingDestroys);
            _pendingDestroys.Clear();
            foreach (var t in _destroyIter) Teardown(t);
        }
    }

    private void Teardown(EngineObject target)
    {
        _behavioursDirty = true;
        switch (target)
        {
            case GameObject go:
                // A template has no scene even while whole, so a missing scene means torn down
                // only for other objects.
                if (go.TornDown || (go.Scene is null && !go.IsTemplate)) return; // already torn down
                var parent = go.Transform.Parent;
                // A destroyed parent keeps the entry; its own teardown meets this child again and
                // stops at TornDown.
                if (parent is not null && !parent.GameObject.IsDestroyed) parent.ChildList.Remove(go.Transform);
                TeardownTree(go);
                break;
            case Transform t:
                Teardown(t.GameObject);
                break;
            case Component c:
                TeardownComponent(c);
                c.Owner?.RemoveComponentInternal(c);
                break;
        }
    }

    private void TeardownTree(GameObject go)
    {
        if (go.TornDown) return; // a child destroyed earlier in the same frame than its parent
        if (go.Transform.InUi) UiChanged.Version++;
        // A copy, since hooks may change the component list. The object's own components go before
        // its children's.
        foreach (var c in go.Components.ToArray()) TeardownComponent(c);
        Routines.StopAllOn(go);
        foreach (var child in go.Transform.ChildList.ToArray()) TeardownTree(child.GameObject);
        if (go.Transform.Parent is null) go.Scene?.Roots.Remove(go);
        go.Scene?.Remove(go);
        go.DetachFromSceneFully();
    }

    private void TeardownComponent(Component c)
    {
        c.IsDestroyed = true;
        if (c.Owner is { Transform.InUi: true }) UiChanged.Version++;
        if (c is Behaviour b)
        {
            // OnDisabled comes before OnDestroyed, and a behaviour that never woke gets no
            // OnDestroyed.
            if (b.EnabledCalled) Disable(b);
            if (b.Awoken && (b.Hooks & HookSet.Destroyed) != 0)
            {
                try { b.OnDestroyed(); }
                catch (Exception e) { Report(e, $"{b.GetType().Name}.OnDestroyed on {b.Name}"); }
            }
            Routines.StopAll(b);
            Routines.CancelInvokes(b);
            _startQueue.Remove(b);
        }
        if (c.Attached)
        {
            // Cleared before the call, so OnDetached runs once even if teardown comes back to this
            // component.
            c.Attached = false;
            try { c.OnDetached(); }
            catch (Exception e) { Report(e, $"{c.GetType().Name}.OnDetached on {c.Name}"); }
        }
    }
}

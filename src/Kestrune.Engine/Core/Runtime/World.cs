using System.Runtime.ExceptionServices;

namespace Kestrune.Engine;

/// <summary>
/// The running engine: scenes, objects, the frame loop, routines and the subsystems that plug into it.
/// One world runs at a time (<see cref="Current"/>); hosts create it and call <see cref="RunFrame"/>.
///
/// One frame runs in this order:
/// <list type="number">
/// <item>input is sampled (then <see cref="IFrameSystem.OnInputSampled"/>: UI clicks);</item>
/// <item>first-frame calls for behaviours that have not had theirs, so a behaviour's first frame always comes
///   before its first physics-step or per-frame call;</item>
/// <item>as many physics steps as the accumulated game time needs, 0.02 s each; each step runs the behaviours'
///   physics-step calls, then the physics world, then its contact and trigger calls;</item>
/// <item>per-frame calls;</item>
/// <item>routines waiting for a frame or for seconds, delayed calls and delayed destroys
///   (then <see cref="IFrameSystem.OnAfterRoutines"/>: animators);</item>
/// <item>late-frame calls (then <see cref="IFrameSystem.OnAfterLateFrame"/>: particles, trails);</item>
/// <item>rendering and image hooks (<see cref="IFrameSystem.OnRender"/>);</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>destroys requested during the frame;</item>
/// <item>a scene load requested during the frame.</item>
/// </list>
/// A frame's game time is the real frame time × <see cref="Time.TimeScale"/>, capped at <see cref="Time.MaxDeltaTime"/>.
/// While the app is paused (focus lost) frames sample input and render but game time stands still and no game code runs.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _iter = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startIter = new();
    private readonly List<IFrameSystem> _systems = new();
    private readonly List<EngineObject> _pendingDestroys = new();
    private readonly List<EngineObject> _destroyIter = new();
    private readonly List<(EngineObject Target, double Due)> _timedDestroys = new();
    private readonly List<GameObject> _activeChanged = new();
    private readonly List<Component> _batchQueue = new();
    private int _batchDepth;
    private bool _inFrame;
    private double _physicsAccumulator;
    private (string Name, Action<Scene> Build, int Index)? _pendingLoadInfo;
    private SceneLoad? _pendingLoad;
    private bool _behavioursDirty;

    public static World? Current { get; private set; }

    public static World Require() =>
        Current ?? throw new InvalidOperationException("no world is running: create a World or a HeadlessHost first");

    internal RoutineScheduler Routines { get; }
    internal ObjectCloner Cloner { get; }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IPhysicsSystem? Physics { get; set; }
    public IReadOnlyList<IFrameSystem> Systems => _systems;

    /// <summary>Rethrow exceptions from game code instead of logging them (tests turn this on).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Exceptions from game code logged so far.</summary>
    public int ErrorCount { get; private set; }

    public bool IsPaused { get; private set; }
    public bool InFrame => _inFrame;

    /// <summary>Game-code behaviours currently registered (awake or waiting to wake).</summary>
    public int BehaviourCount => _behaviours.Count;

    public World()
    {
        Current?.Dispose();
        Current = this;
        Time.Reset();
        Input.Reset();
        App.Reset();
        Routines = new RoutineScheduler(this);
        Cloner = new ObjectCloner(this);
        ActiveScene = new Scene("(empty)", -1);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
        InstallEngineSystems();
    }

    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame that took <paramref name="realDeltaTime"/> seconds of real time.</summary>
    public void RunFrame(float realDeltaTime, InputFrame? input = null)
    {
        if (_inFrame) throw new InvalidOperationException("RunFrame is not re-entrant");
        _inFrame = true;
        try
        {
            if (realDeltaTime < 0f || float.IsNaN(realDeltaTime)) realDeltaTime = 0f;
            Time.FrameCount++;
            Time.FrameUnscaledDelta = realDeltaTime;
            Time.UnscaledTime += realDeltaTime;
            float dt = IsPaused ? 0f : MathF.Min(realDeltaTime * Time.TimeScale, Time.MaxDeltaTime);
            Time.FrameDelta = dt;
            Time.GameTime += dt;

            Input.Sample(input);
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnInputSampled();

            if (!IsPaused)
            {
                RunStarts();
                _physicsAccumulator += dt;
                while (_physicsAccumulator >= Time.FixedDeltaTime - 1e-6)
                {
                    _physicsAccumulator -= Time.FixedDeltaTime;
                    Time.InPhysicsStep = true;
                    try
                    {
                        RunPhase(HookSet.PhysicsStep);
                        Physics?.Step(Time.FixedDeltaTime);
                        Physics?.DispatchEvents();
                    }
                    finally
                    {
                        Time.InPhysicsStep = false;
                    }
                }
                RunPhase(HookSet.Frame);
                Routines.RunFrameWaits();
                RunTimedDestroys();
                for (int i = 0; i < _systems.Count; i++) _systems[i].OnAfterRoutines();
                RunPhase(HookSet.LateFrame);
                for (int i = 0; i < _systems.Count; i++) _systems[i].OnAfterLateFrame();
            }
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnRender();
            if (!IsPaused) Routines.RunEndOfFrame();
            ProcessDestroys();
            if (_pendingLoadInfo is { } load && (_pendingLoad is null || Time.FrameCount >= _pendingLoad.ReadyFrame))
            {
                var handle = _pendingLoad;
                _pendingLoadInfo = null;
                _pendingLoad = null;
                LoadNow(load);
                if (handle is not null) handle.IsDone = true;
            }
            if (_behavioursDirty)
            {
                _behaviours.RemoveAll(static b => b.IsDestroyed);
                _behavioursDirty = false;
            }
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startIter.Clear();
        _startIter.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var b in _startIter)
        {
            if (b.IsDestroyed || b.Started) continue;
            if (!b.IsActiveAndEnabled || !b.Awoken)
            {
                _startQueue.Add(b); // waits until it is enabled and active
                continue;
            }
            b.Started = true;
            if ((b.Hooks & HookSet.FirstFrame) == 0) continue;
            try { b.OnFirstFrame(); }
            catch (Exception e) { Report(e, $"{b.GetType().Name}.OnFirstFrame on {b.Name}"); }
        }
    }

    private void RunPhase(HookSet hook)
    {
        _iter.Clear();
        _iter.AddRange(_behaviours);
        foreach (var b in _iter)
        {
            if ((b.Hooks & hook) == 0 || !b.Started || b.IsDestroyed || !b.Enabled || !b.Owner!.ActiveInHierarchy) continue;
            try
            {
                switch (hook)
                {
                    case HookSet.Frame: b.OnFrame(); break;
                    case HookSet.LateFrame: b.OnLateFrame(); break;
                    case HookSet.PhysicsStep: b.OnPhysicsStep(); break;
                }
            }
            catch (Exception e)
            {
                Report(e, $"{b.GetType().Name}.{hook} on {b.Name}");
            }
        }
    }

    /// <summary>Calls a hook on one behaviour, with the world's error handling (physics events, UI handlers use it).</summary>
    public void Call<TState>(Behaviour target, Action<Behaviour, TState> call, TState state)
    {
        if (target.IsDestroyed) return;
        try { call(target, state); }
        catch (Exception e) { Report(e, $"{target.GetType().Name} on {target.Name}"); }
    }

    /// <summary>Runs an action with the world's error handling.</summary>
    public void Guard(Action action, string where)
    {
        try { action(); }
        catch (Exception e) { Report(e, where); }
    }

    internal void Report(Exception e, string where)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        ErrorCount++;
        Log.Error($"{where}: {e}");
        if (RethrowExceptions) ExceptionDispatchInfo.Capture(e).Throw();
    }

    // ---------------------------------------------------------------- pause

    /// <summary>Pauses or resumes the app (focus lost or regained); behaviours hear of it.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        _iter.Clear();
        _iter.AddRange(_behaviours);
        foreach (var b in _iter)
        {
            if ((b.Hooks & HookSet.AppPause) == 0 || !b.Awoken || b.IsDestroyed) continue;
            try { b.OnAppPause(paused); }
            catch (Exception e) { Report(e, $"{b.GetType().Name}.OnAppPause on {b.Name}"); }
        }
    }

    // ---------------------------------------------------------------- objects and components

    internal void OnObjectCreated(GameObject go) { }

    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth > 0) return;
        while (_batchQueue.Count > 0)
        {
            var queued = _batchQueue.ToArray();
            _batchQueue.Clear();
            foreach (var c in queued) Attach(c);
            foreach (var c in queued)
                if (c is Behaviour b && !b.IsDestroyed) TryWake(b);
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
        if (c is Behaviour b)
        {
            b.Hooks = ReflectionCache.HooksOf(b.GetType());
            _behaviours.Add(b);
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
        _activeChanged.Clear();
        go.RecomputeActive(true, _activeChanged);
        if (_activeChanged.Count == 0) return;
        var changed = _activeChanged.ToArray();
        foreach (var o in changed)
        {
            if (o.IsDestroyed) continue;
            var comps = o.Components.ToArray();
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
        var list = scene.Objects;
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
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var o in scene.Objects)
                if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) result.Add(o);
        return result;
    }

    /// <summary>Every live object of the loaded scenes (active scene first).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var o in ActiveScene.Objects) if (!o.IsDestroyed) yield return o;
        foreach (var o in PersistentScene.Objects) if (!o.IsDestroyed) yield return o;
    }

    // ---------------------------------------------------------------- destroying

    internal void RequestDestroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            _timedDestroys.Add((target, Time.GameTime + delay));
            return;
        }
        MarkDestroyed(target);
        _pendingDestroys.Add(target);
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = _timedDestroys[i];
            if (target.IsDestroyed) { _timedDestroys.RemoveAt(i); continue; }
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
            foreach (var c in go.Components) c.IsDestroyed = true;
            foreach (var child in go.Transform.ChildList) MarkDestroyed(child.GameObject);
        }
        else if (target is Transform t)
        {
            MarkDestroyed(t.GameObject);
        }
    }

    internal void DestroyNow(EngineObject target)
    {
        MarkDestroyed(target);
        Teardown(target);
    }

    private void ProcessDestroys()
    {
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
                if (go.TornDown || (go.Scene is null && !go.IsTemplate)) return; // already torn down
                var parent = go.Transform.Parent;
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
        foreach (var c in go.Components.ToArray()) TeardownComponent(c);
        Routines.StopAllOn(go);
        foreach (var child in go.Transform.ChildList.ToArray()) TeardownTree(child.GameObject);
        if (go.Transform.Parent is null) go.Scene?.Roots.Remove(go);
        go.Scene?.Objects.Remove(go);
        go.DetachFromSceneFully();
    }

    private void TeardownComponent(Component c)
    {
        c.IsDestroyed = true;
        if (c is Behaviour b)
        {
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
            c.Attached = false;
            try { c.OnDetached(); }
            catch (Exception e) { Report(e, $"{c.GetType().Name}.OnDetached on {c.Name}"); }
        }
    }

    // ---------------------------------------------------------------- scenes

    internal SceneLoad? RequestLoad((string Name, Action<Scene> Build, int Index) info, bool async)
    {
        if (!async && !_inFrame)
        {
            LoadNow(info);
            return null;
        }
        _pendingLoadInfo = info;
        _pendingLoad = new SceneLoad(info.Name, async ? Time.FrameCount + 1 : Time.FrameCount);
        return _pendingLoad;
    }

    private void LoadNow((string Name, Action<Scene> Build, int Index) info)
    {
        Physics?.OnSceneUnloading();
        foreach (var s in _systems) s.OnSceneUnloading();
        ClearScene(ActiveScene);
        _timedDestroys.RemoveAll(static d => d.Target.IsDestroyed);
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _startQueue.RemoveAll(static b => b.IsDestroyed);
        ActiveScene = new Scene(info.Name, info.Index);
        BeginBatch();
        try { info.Build(ActiveScene); }
        catch (Exception e) { Report(e, $"building scene {info.Name}"); }
        finally { EndBatch(); }
    }

    /// <summary>Tears down every object of a scene, including any that its teardown calls make in it
    /// (an effect spawned from a destroy call).</summary>
    private void ClearScene(Scene scene)
    {
        for (int pass = 0; scene.Roots.Count > 0; pass++)
        {
            if (pass == 16)
            {
                Log.Error($"scene {scene.Name}: objects keep being made while it is torn down; {scene.Roots.Count} left behind");
                break;
            }
            foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
            ProcessDestroys();
        }
    }

    internal void MakePersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == PersistentScene || root.IsTemplate) return;
        root.Scene?.Roots.Remove(root);
        root.MoveToScene(PersistentScene);
        PersistentScene.Roots.Add(root);
    }

    // ---------------------------------------------------------------- shutdown

    public void Dispose()
    {
        if (Current != this) return;
        ClearScene(ActiveScene);
        ClearScene(PersistentScene);
        Routines.Clear();
        (Physics as IDisposable)?.Dispose();
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
        _systems.Clear();
        Current = null;
    }
}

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
/// <item>a scene load requested during the frame, then the destroys its objects' wake calls requested.</item>
/// </list>
/// A frame's game time is the real frame time × <see cref="Time.TimeScale"/>, capped at <see cref="Time.MaxDeltaTime"/>.
/// While the world is paused (<see cref="IsPaused"/>) frames sample input, let the UI click, advance the animators that
/// play while paused (<see cref="Animator.UpdateWhilePaused"/>, on real time, through
/// <see cref="IFrameSystem.OnPausedFrame"/>) and render, but game time stands still and no other game code runs.
/// <para>Run state: the world owns its clocks, input, store, random generator, screen size, drawing settings,
/// resources and <see cref="WorldLocal{T}"/> values; the static facades (<see cref="Time"/>, <see cref="Store"/>,
/// <see cref="Rng"/>, ...) forward to the current world. What is set before a world exists is that world's; nothing
/// carries over from an earlier world. The process keeps the log, registered scenes and <see cref="App"/>'s facts.</para>
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<Behaviour> _behaviours = new();

    // The behaviours that have each per-frame hook, in registration order like _behaviours: most behaviours (a
    // level has about 700) have none of them or one, and each phase would otherwise walk them all.
    private readonly List<Behaviour> _onFrame = new();
    private readonly List<Behaviour> _onLateFrame = new();
    private readonly List<Behaviour> _onPhysicsStep = new();
    private readonly List<Behaviour> _iter = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startIter = new();
    private readonly List<IFrameSystem> _systems = new();
    private readonly List<EngineObject> _pendingDestroys = new();
    private readonly List<EngineObject> _destroyIter = new();
    private readonly List<(EngineObject Target, double Due)> _timedDestroys = new();
    private readonly List<Component> _batchQueue = new();
    private int _batchDepth;
    private bool _inFrame;
    private double _physicsAccumulator;
    private (string Name, Action<Scene> Build, int Index)? _pendingLoadInfo;
    private SceneLoad? _pendingLoad;
    private bool _behavioursDirty;

    public static World? Current { get; private set; }

    /// <summary>Game time taken in but not yet stepped by physics (under one 0.02 s step). It carries from frame to
    /// frame and across scene loads, so a re-simulation of a recorded run puts it back where the run had it.</summary>
    public double PhysicsAccumulator
    {
        get => _physicsAccumulator;
        set => _physicsAccumulator = value;
    }

    /// <summary>Where the frames' times come from when not from the host's clock (a film being watched); the host
    /// asks it how many frames to run for each picture and with what times.</summary>
    public IFrameFeed? Feed { get; set; }

    /// <summary>This run's engine state (store, generator, screen, drawing settings, resources, clock): taken
    /// from what was set up before the world existed, closed with it.</summary>
    internal RunState State { get; }

    public static World Require() =>
        Current ?? throw new InvalidOperationException("no world is running: create a World or a HeadlessHost first");

    internal RoutineScheduler Routines { get; }

    /// <summary>Turns each frame's raw input into touches; it keeps which contacts are down between frames.</summary>
    internal InputMapper InputMapper { get; } = new();
    private readonly RawInputState _noInput = new();
    internal ObjectCloner Cloner { get; }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IPhysicsSystem? Physics { get; set; }

    /// <summary>A benchmark's timer of the frame's parts; none in the game.</summary>
    internal IFrameProbe? Probe { get; set; }
    public IReadOnlyList<IFrameSystem> Systems => _systems;

    /// <summary>Rethrow exceptions from game code instead of logging them (tests turn this on).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Exceptions from game code logged so far.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Game time stands still: the app is paused (<see cref="SetPaused"/>) or the game holds a pause
    /// (<see cref="GamePaused"/>). Input is still sampled, the UI still clicks and the picture is still drawn.</summary>
    public bool IsPaused => _appPaused || GamePaused;

    private bool _appPaused;

    /// <summary>The game's own pause (its pause panel): stops game time like the app's pause, without telling
    /// behaviours the app was paused. It holds until the game lifts it, whatever the app's focus does.</summary>
    public bool GamePaused { get; set; }

    /// <summary>The app is paused (focus lost).</summary>
    public bool AppPaused => _appPaused;
    public bool InFrame => _inFrame;

    /// <summary>What has changed for the UI layout since it last laid out (see UiChanges).</summary>
    internal readonly UiLayoutChanges UiChanged = new();

    /// <summary>Game-code behaviours currently registered (awake or waiting to wake).</summary>
    public int BehaviourCount => _behaviours.Count;

    public World()
    {
        Current?.Dispose();
        State = RunState.TakeNext();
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

    /// <summary>Runs one frame that took <paramref name="realDeltaTime"/> seconds of real time, with what the host
    /// saw of the player (<paramref name="input"/>; none when null) in a window whose picture sits at
    /// <paramref name="box"/> (the whole screen when null).</summary>
    /// <param name="render">false skips the render step: a host that runs several frames for one picture (a film
    /// played fast) draws only the last. Nothing the simulation reads is done there.</param>
    public void RunFrame(float realDeltaTime, RawInputState? input = null, Letterbox? box = null, bool render = true)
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

            long lap = FrameProbe.Start(Probe);
            Input.Sample(InputMapper.Map(input ?? _noInput, box ?? Letterbox.Whole(Screen.Width, Screen.Height)));
            lap = Lap("input", lap);
            RunSystems(SystemCall.InputSampled);

            if (!IsPaused)
            {
                lap = FrameProbe.Start(Probe);
                RunStarts();
                lap = Lap("first-frame calls", lap);
                // The frame's game time as it stands now: a first-frame call may have put back a recorded clock.
                _physicsAccumulator += Time.FrameDelta;
                while (_physicsAccumulator >= Time.FixedDeltaTime - 1e-6)
                {
                    _physicsAccumulator -= Time.FixedDeltaTime;
                    Time.InPhysicsStep = true;
                    try
                    {
                        RunPhase(HookSet.PhysicsStep);
                        lap = FrameProbe.Start(Probe);
                        Physics?.Step(Time.FixedDeltaTime);
                        lap = Lap("physics step", lap);
                        Physics?.DispatchEvents();
                        Lap("physics events", lap);
                    }
                    finally
                    {
                        Time.InPhysicsStep = false;
                    }
                }
                RunPhase(HookSet.Frame);
                Routines.RunFrameWaits();
                lap = FrameProbe.Start(Probe);
                RunTimedDestroys();
                Lap("timed destroys", lap);
                RunSystems(SystemCall.AfterRoutines);
                RunPhase(HookSet.LateFrame);
                RunSystems(SystemCall.AfterLateFrame);
            }
            else
            {
                RunSystems(SystemCall.PausedFrame);
            }
            if (render) RunSystems(SystemCall.Render);
            lap = FrameProbe.Start(Probe);
            if (!IsPaused) Routines.RunEndOfFrame();
            lap = Lap("end-of-frame routines", lap);
            ProcessDestroys();
            Lap("destroys", lap);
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
                DropDestroyedBehaviours();
                _behavioursDirty = false;
            }
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>With a probe: tells it <paramref name="part"/> ran from <paramref name="since"/> until now, and
    /// returns now. Without one: 0.</summary>
    private long Lap(object part, long since) => FrameProbe.Lap(Probe, part, since);

    private enum SystemCall { InputSampled, AfterRoutines, AfterLateFrame, PausedFrame, Render }

    private void RunSystems(SystemCall call)
    {
        var probe = Probe;
        for (int i = 0; i < _systems.Count; i++)
        {
            var system = _systems[i];
            long t0 = FrameProbe.Start(probe);
            switch (call)
            {
                case SystemCall.InputSampled: system.OnInputSampled(); break;
                case SystemCall.AfterRoutines: system.OnAfterRoutines(); break;
                case SystemCall.AfterLateFrame: system.OnAfterLateFrame(); break;
                case SystemCall.PausedFrame: system.OnPausedFrame(); break;
                case SystemCall.Render: system.OnRender(); break;
            }
            FrameProbe.Lap(probe, system, t0);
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

    /// <summary>Registers a behaviour that joined the world (its hooks known) for the phases it has hooks for.</summary>
    private void AddBehaviour(Behaviour b)
    {
        _behaviours.Add(b);
        if ((b.Hooks & HookSet.Frame) != 0) _onFrame.Add(b);
        if ((b.Hooks & HookSet.LateFrame) != 0) _onLateFrame.Add(b);
        if ((b.Hooks & HookSet.PhysicsStep) != 0) _onPhysicsStep.Add(b);
    }

    private void DropDestroyedBehaviours()
    {
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _onFrame.RemoveAll(static b => b.IsDestroyed);
        _onLateFrame.RemoveAll(static b => b.IsDestroyed);
        _onPhysicsStep.RemoveAll(static b => b.IsDestroyed);
    }

    private void RunPhase(HookSet hook)
    {
        _iter.Clear();
        _iter.AddRange(hook switch
        {
            HookSet.Frame => _onFrame,
            HookSet.LateFrame => _onLateFrame,
            _ => _onPhysicsStep,
        });
        var probe = Probe;
        foreach (var b in _iter)
        {
            if (!b.Started || b.IsDestroyed || !b.Enabled || !b.Owner!.ActiveInHierarchy) continue;
            long t0 = FrameProbe.Start(probe);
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
            FrameProbe.Lap(probe, b, t0, hook switch
            {
                HookSet.Frame => null,
                HookSet.LateFrame => "late frame",
                _ => "physics-step call",
            });
        }
    }

    /// <summary>Calls a hook on one behaviour, with the world's error handling (physics events, UI handlers use it).</summary>
    public void Call<TState>(Behaviour target, Action<Behaviour, TState> call, TState state)
    {
        if (target.IsDestroyed) return;
        try { call(target, state); }
        catch (Exception e) { Report(e, $"{target.GetType().Name} on {target.Name}"); }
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
        if (_appPaused == paused) return;
        _appPaused = paused;
        if (paused) InputMapper.Reset(); // a contact still held on return counts as a new one
        _iter.Clear();
        _iter.AddRange(_behaviours);
        foreach (var b in _iter)
        {
            if ((b.Hooks & HookSet.AppPause) == 0 || !b.Awoken || b.IsDestroyed) continue;
            try { b.OnAppPause(paused); }
            catch (Exception e) { Report(e, $"{b.GetType().Name}.OnAppPause on {b.Name}"); }
        }
    }
}

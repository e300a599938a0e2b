using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// A small state machine of named clips. Once per frame, after routines and delayed calls and before the
/// late-frame calls, an enabled animator on an active object advances its state by the frame's game time
/// (real time with <see cref="UseUnscaledTime"/> or <see cref="UpdateWhilePaused"/>) × <see cref="Speed"/> and
/// applies the clip's curves; while the world is paused only those with <see cref="UpdateWhilePaused"/> do. A disabled
/// one is frozen and applies nothing. <see cref="Play"/> enters a state at its start: the frame it is called, the
/// pose at time 0 is applied, and time runs from the next frame. Looping clips wrap; others hold their last pose
/// (or go on to <see cref="AnimatorState.Next"/>).
/// When the animator is enabled (or its object activated) it starts over in <see cref="DefaultState"/> (the
/// first state added, unless set), unless <see cref="KeepStateOnDisable"/> or a state was played while it was off.
/// </summary>
public sealed class Animator : Behaviour
{
    private Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private string? _firstState;
    private AnimatorState? _current;
    private float _time;
    private bool _skipAdvance;
    private bool _playedWhileOff;
    private int _enterCount;
    private List<Transform?> _targets = new();
    private AnimationClip? _targetsClip;
    private int _targetsTrackCount;

    /// <summary>The state entered on enable and by <see cref="Restart"/>; the first state added when empty.</summary>
    public string DefaultState { get; set; } = "";

    public float Speed { get; set; } = 1f;

    /// <summary>Advance by real time instead of game time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Go on playing, on real time, while the world is paused (and on real time when it is not): for UI
    /// that opens over a pause, such as a panel the pause panel slides in. Its clip events run while paused too.</summary>
    public bool UpdateWhilePaused { get; set; }

    /// <summary>Resume where it was when enabled again, instead of starting over in the default state.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>The state playing ("" when the animator has no states).</summary>
    public string CurrentState => _current?.Name ?? DefaultStateObject?.Name ?? "";

    /// <summary>Seconds since the current state was entered (keeps growing while a clip loops).</summary>
    public float StateTime => _current is null ? 0f : _time;

    /// <summary>State time ÷ clip length (above 1 after a loop or past the end).</summary>
    public float NormalizedTime => _current is { } s && s.Clip.Length > 0f ? _time / s.Clip.Length : 0f;

    /// <summary>The current clip does not loop and has played to its end.</summary>
    public bool IsFinished => _current is { } s && !s.Clip.Loop && _time >= s.Clip.Length;

    public IReadOnlyCollection<AnimatorState> States => _states.Values;

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);
    public bool HasState(string name) => _states.ContainsKey(name);

    private AnimatorState? DefaultStateObject =>
        _states.GetValueOrDefault(DefaultState.Length > 0 ? DefaultState : _firstState ?? "")
        ?? (_firstState is null ? null : _states.GetValueOrDefault(_firstState));

    /// <summary>Adds (or replaces) a state.</summary>
    public AnimatorState AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        var state = new AnimatorState(name, clip);
        _states[name] = state;
        _firstState ??= name;
        if (_current?.Name == name) _current = state;
        return state;
    }

    /// <summary>Enters <paramref name="state"/> at its start. An unknown name is logged and ignored.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            Log.Error($"Animator on {Name}: no state \"{state}\"");
            return;
        }
        Enter(s);
        if (!IsActiveAndEnabled) _playedWhileOff = true;
    }

    /// <summary>Back to the default state, from its start.</summary>
    public void Restart()
    {
        var d = DefaultStateObject;
        if (d is null) return;
        Enter(d);
        if (!IsActiveAndEnabled) _playedWhileOff = true;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> (before <see cref="Speed"/>) and applies the pose.
    /// The engine calls this once per frame for enabled animators on active objects.</summary>
    public void Update(float deltaTime)
    {
        if (_current is null)
        {
            var d = DefaultStateObject;
            if (d is null) return;
            Enter(d);
        }
        var state = _current!;
        float prev;
        if (_skipAdvance)
        {
            _skipAdvance = false;
            prev = -1f;
        }
        else
        {
            prev = _time;
            float step = deltaTime * Speed * state.Speed;
            if (step > 0f) _time += step;
        }
        var clip = state.Clip;
        float len = clip.Length;
        float at = clip.Loop ? (len > 0f ? MathX.Repeat(_time, len) : 0f) : MathF.Min(_time, len);
        Apply(clip, at);
        int entered = _enterCount;
        FireEvents(clip, prev, _time);
        if (entered != _enterCount || _current != state) return;
        if (!clip.Loop && _time >= len && state.Next is { } next && _states.TryGetValue(next, out var ns))
        {
            Enter(ns);
            _skipAdvance = false;
            Apply(ns.Clip, 0f);
            FireEvents(ns.Clip, -1f, 0f);
        }
    }

    private void Enter(AnimatorState s)
    {
        _current = s;
        _time = 0f;
        _skipAdvance = true;
        _enterCount++;
    }

    private void FireEvents(AnimationClip clip, float prev, float now)
    {
        var events = clip.Events;
        if (events.Count == 0) return;
        int entered = _enterCount;
        float len = clip.Length;
        if (!clip.Loop || len <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time;
                if (t > prev && t <= now && !Fire(events[i], entered)) return;
            }
            return;
        }
        int firstCycle = (int)MathF.Floor(MathF.Max(prev, 0f) / len);
        int lastCycle = Math.Min((int)MathF.Floor(now / len), firstCycle + 4);
        for (int c = firstCycle; c <= lastCycle; c++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time + c * len;
                if (events[i].Time >= len && c < lastCycle) continue;
                if (t > prev && t <= now && !Fire(events[i], entered)) return;
            }
        }
    }

    private bool Fire(AnimationEvent e, int entered)
    {
        try { e.Callback(this); }
        catch (Exception ex) when (World.Current is { } w) { w.Report(ex, $"animation event on {Name}"); }
        return entered == _enterCount && !IsDestroyed;
    }

    private void Apply(AnimationClip clip, float t)
    {
        var tracks = clip.Tracks;
        if (_targetsClip != clip || _targetsTrackCount != tracks.Count) ResolveTargets(clip);
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = _targets[i];
            if (target is null || target.IsDestroyed) continue;
            ApplyTrack(tracks[i], target, t);
        }
    }

    private static void ApplyTrack(AnimationTrack track, Transform target, float t)
    {
        if (track.Position is { } pos)
        {
            var p = pos.Evaluate(t);
            var rect = target.GameObject.GetComponent<UiRect>();
            if (rect is not null) rect.AnchoredPosition = new Vector2(p.X, p.Y);
            else target.LocalPosition = p;
        }
        if (track.Scale is { } scale) target.LocalScale = scale.Evaluate(t);
        if (track.Rotation is { } rot) target.LocalRotation = MathX.Euler(rot.Evaluate(t));
        if (track.Alpha is { } alpha) ApplyAlpha(target.GameObject, alpha.Evaluate(t));
        if (track.Active is { } active)
        {
            bool on = active.Evaluate(t) >= 0.5f;
            if (target.GameObject.ActiveSelf != on) target.GameObject.SetActive(on);
        }
    }

    /// <summary>Sets an object's opacity the way an alpha curve does.</summary>
    public static void ApplyAlpha(GameObject go, float alpha)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            group.Alpha = alpha;
            return;
        }
        bool any = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiGraphic g && !g.IsDestroyed)
            {
                g.Color = g.Color.WithAlpha(alpha);
                any = true;
            }
        }
        if (any) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsDestroyed) continue;
            if (comps[i] is MeshRenderer r)
            {
                var m = r.Material;
                m.Color = m.Color.WithAlpha(alpha);
            }
            else if (comps[i] is TextMesh tm)
            {
                tm.Color = tm.Color.WithAlpha(alpha);
            }
        }
    }

    private void ResolveTargets(AnimationClip clip)
    {
        _targets.Clear();
        foreach (var track in clip.Tracks) _targets.Add(Find(Transform, track.Path));
        _targetsClip = clip;
        _targetsTrackCount = clip.Tracks.Count;
    }

    /// <summary>Follows a path of child names ('/'-separated) down from <paramref name="root"/>.</summary>
    internal static Transform? Find(Transform root, string path)
    {
        var t = root;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (name.Length == 0) continue;
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (!c.IsDestroyed && name.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    protected internal override void OnEnabled()
    {
        if (!KeepStateOnDisable && !_playedWhileOff)
        {
            _current = null;
            _time = 0f;
        }
        _playedWhileOff = false;
    }

    protected internal override void OnDisabled() => _playedWhileOff = false;

    protected internal override void OnAttached() => AnimationSystem.For(World.Require()).Add(this);
    protected internal override void OnDetached() => World.Current?.GetSystem<AnimationSystem>()?.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        // A copy gets its own state table (sharing the clips) and starts fresh in its default state.
        var from = (Animator)source;
        _states = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        foreach (var kv in from._states)
            _states[kv.Key] = new AnimatorState(kv.Value.Name, kv.Value.Clip) { Next = kv.Value.Next, Speed = kv.Value.Speed };
        _targets = new List<Transform?>();
        _targetsClip = null;
        _current = null;
        _time = 0f;
        _skipAdvance = false;
        _playedWhileOff = false;
    }
}

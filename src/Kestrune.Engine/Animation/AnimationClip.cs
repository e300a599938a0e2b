namespace Kestrune.Engine;

/// <summary>
/// A keyed animation defined in code. The clip's own curves (<see cref="Position"/>, <see cref="Scale"/>,
/// <see cref="Rotation"/>, <see cref="Alpha"/>) drive the animator's object; <see cref="Child"/> adds curves for
/// a descendant. <see cref="Length"/> is the last key time of all curves unless set. A clip holds no playback
/// state, so one clip can serve many animators.
/// <code>
/// var pulse = new AnimationClip("pulse") { Loop = true };
/// pulse.Scale = Curve3.Smooth((0f, Vector3.One), (0.5f, new Vector3(1.1f)), (1f, Vector3.One));
/// animator.AddState("Pulse", pulse);
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    public AnimationClip(string name = "", bool loop = false)
    {
        Name = name ?? "";
        Loop = loop;
        _tracks.Add(new AnimationTrack(""));
    }

    public string Name { get; set; }
    public bool Loop { get; set; }

    /// <summary>Seconds; by default the last key time over all curves (and events).</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float d = 0f;
            foreach (var t in _tracks) d = MathF.Max(d, t.Duration);
            foreach (var e in _events) d = MathF.Max(d, e.Time);
            return d;
        }
        set => _length = value;
    }

    /// <summary>The root track (the animator's own object).</summary>
    public AnimationTrack Root => _tracks[0];

    public Curve3? Position { get => Root.Position; set => Root.Position = value; }
    public Curve3? Scale { get => Root.Scale; set => Root.Scale = value; }
    public Curve3? Rotation { get => Root.Rotation; set => Root.Rotation = value; }
    public Curve? Alpha { get => Root.Alpha; set => Root.Alpha = value; }
    public Curve? Active { get => Root.Active; set => Root.Active = value; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>The track for the descendant at <paramref name="path"/> (child names joined by '/'), made on first use.</summary>
    public AnimationTrack Child(string path)
    {
        path = (path ?? "").Trim('/');
        foreach (var t in _tracks)
            if (t.Path == path) return t;
        var track = new AnimationTrack(path);
        _tracks.Add(track);
        return track;
    }

    /// <summary>Calls <paramref name="callback"/> when playback passes <paramref name="time"/> (each loop, when looping).</summary>
    public AnimationClip AddEvent(float time, Action<Animator> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        int i = 0;
        while (i < _events.Count && _events[i].Time <= time) i++;
        _events.Insert(i, new AnimationEvent(time, callback));
        return this;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###} s{(Loop ? ", loop" : "")})";
}

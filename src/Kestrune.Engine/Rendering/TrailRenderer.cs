using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// A ribbon behind a moving object. After the late-frame calls of every frame it records its object's world
/// position (when it moved at least <see cref="MinVertexDistance"/> since the last point) and drops points older
/// than <see cref="Time"/> seconds of game time. Points are kept in a ring of at most <see cref="MaxPoints"/>,
/// which starts small and grows as the trail needs (short-lived copies with short trails stay cheap to make).
/// Width runs from <see cref="StartWidth"/> at the head (the newest point) to <see cref="EndWidth"/> at the tail,
/// colour from <see cref="Color"/> to <see cref="EndColor"/>. A disabled trail neither records nor draws;
/// switched on again, it starts empty.
/// </summary>
public sealed class TrailRenderer : Component
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private double[] _times = Array.Empty<double>();
    private int _maxPoints = DefaultMaxPoints;
    private int _head; // index of the oldest point
    private int _count;
    private bool _enabled = true;

    public const int DefaultMaxPoints = 128;
    private const int FirstCapacity = 8;

    /// <summary>Switching a trail on starts it afresh (no streak from where the object was when it went off).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value && !_enabled) Clear();
            _enabled = value;
        }
    }

    /// <summary>Seconds of game time a point lasts.</summary>
    public float Time { get; set; } = 0.5f;

    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Colour at the tail; by default the head colour faded out.</summary>
    public ColorF EndColor { get; set; } = ColorF.White.WithAlpha(0f);

    /// <summary>Smallest move that adds a point.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    private Material? _shared;
    private bool _ownsMaterial;

    /// <summary>The material the ribbon is drawn with, possibly shared with other trails; null draws it plain.
    /// Its main colour and its "_TintColor" (when set) tint the ribbon's colours.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This trail's private material: a copy of the shared one (a fresh particle material when there is
    /// none) made on first read and kept from then on, so recolouring it leaves other trails alone.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _shared is null)
            {
                _shared = _shared?.Clone() ?? new Material("Trail", Material.ParticleShader);
                if (!_shared.Name.EndsWith(" (Instance)", StringComparison.Ordinal)) _shared.Name += " (Instance)";
                _ownsMaterial = true;
            }
            return _shared;
        }
        set
        {
            _shared = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>Capacity of the ring; setting it clears the trail.</summary>
    public int MaxPoints
    {
        get => _maxPoints;
        set
        {
            int n = Math.Max(2, value);
            if (n == _maxPoints) return;
            _maxPoints = n;
            _points = Array.Empty<Vector3>();
            _times = Array.Empty<double>();
            Clear();
        }
    }

    /// <summary>Doubles the ring (up to <see cref="MaxPoints"/>), oldest point first in the new one.</summary>
    private void Grow()
    {
        int n = Math.Min(_maxPoints, Math.Max(FirstCapacity, _points.Length * 2));
        var points = new Vector3[n];
        var times = new double[n];
        for (int i = 0; i < _count; i++)
        {
            int from = (_head + i) % _points.Length;
            points[i] = _points[from];
            times[i] = _times[from];
        }
        _points = points;
        _times = times;
        _head = 0;
    }

    /// <summary>Points kept now, oldest first.</summary>
    public int PointCount => _count;

    /// <summary>The <paramref name="index"/>-th kept point, 0 = oldest (the tail).</summary>
    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_head + index) % _points.Length];
    }

    /// <summary>Age in seconds of game time of the <paramref name="index"/>-th point.</summary>
    public float GetPointAge(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return (float)(global::Kestrune.Engine.Time.GameTime - _times[(_head + index) % _points.Length]);
    }

    /// <summary>Width at a point of age <paramref name="age"/>.</summary>
    public float WidthAt(float age) => MathX.Lerp(StartWidth, EndWidth, Time > 0f ? age / Time : 1f);

    public ColorF ColorAt(float age) => ColorF.Lerp(Color, EndColor, Time > 0f ? age / Time : 1f);

    public bool IsVisible => _enabled && !IsDestroyed && Owner is { ActiveInHierarchy: true } && _count > 0;

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    /// <summary>Records the object's position and drops expired points (the render system calls this each frame).</summary>
    internal void Sample()
    {
        if (!_enabled || Owner is not { ActiveInHierarchy: true }) return;
        double now = global::Kestrune.Engine.Time.GameTime;
        int cap = _points.Length;
        while (_count > 0 && now - _times[_head] > Time)
        {
            _head = (_head + 1) % cap;
            _count--;
        }
        var pos = Transform.Position;
        if (_count > 0)
        {
            int newest = (_head + _count - 1) % cap;
            if (Vector3.DistanceSquared(_points[newest], pos) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == cap && cap < _maxPoints)
        {
            Grow();
            cap = _points.Length;
        }
        if (_count == cap)
        {
            _head = (_head + 1) % cap;
            _count--;
        }
        int slot = (_head + _count) % cap;
        _points[slot] = pos;
        _times[slot] = now;
        _count++;
    }

    protected internal override void OnAttached() => RenderRegistry.For(World.Require()).Add(this);
    protected internal override void OnDetached() => World.Current?.GetSystem<RenderRegistry>()?.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        _ownsMaterial = false;
        // The copy's ring starts empty and grows with its own trail.
        _points = Array.Empty<Vector3>();
        _times = Array.Empty<double>();
        Clear();
    }
}

namespace Kestrune.Engine;

/// <summary>
/// A list of parameterless handlers (a button's click). Handlers run in the order added; one that throws is
/// reported through the world and the rest still run. Adding or removing during a call takes effect from the next call.
/// </summary>
public sealed class UiEvent
{
    private List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes the first registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        var calls = _snapshot;
        var world = World.Current;
        for (int i = 0; i < calls.Length; i++)
        {
            if (world is null)
            {
                calls[i]();
                continue;
            }
            try { calls[i](); }
            catch (Exception e) { world.Report(e, "UI event handler"); }
        }
    }

    /// <summary>A separate copy with the same handlers (used when an object is copied).</summary>
    internal UiEvent Copy()
    {
        var e = new UiEvent { _listeners = new List<Action>(_listeners), _dirty = true };
        return e;
    }
}

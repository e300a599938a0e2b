namespace Kestrune.Engine;

/// <summary>
/// A static value of game code that belongs to the run rather than the process: each new world starts from
/// <paramref name="initial"/>, as a new process would, so no test or launch inherits the last one's value.
/// Set before a world exists, the value is that world's (like every run state, see <see cref="World"/>).
/// <code>
/// private static readonly WorldLocal&lt;bool&gt; AutoplayValue = new(false);
/// public static bool Autoplay { get => AutoplayValue.Value; set => AutoplayValue.Value = value; }
/// </code>
/// </summary>
public sealed class WorldLocal<T>(T initial)
{
    public T Value
    {
        get => RunState.Current.Locals.TryGetValue(this, out var v) ? (T)v! : initial;
        set => RunState.Current.Locals[this] = value;
    }

    /// <summary>The value of the current world, made by <paramref name="make"/> the first time that world asks: a
    /// cache that each world builds for itself, so nothing one world changes in it reaches the next.</summary>
    public T Get(Func<T> make)
    {
        var locals = RunState.Current.Locals;
        if (!locals.TryGetValue(this, out var v)) locals[this] = v = make();
        return (T)v!;
    }
}

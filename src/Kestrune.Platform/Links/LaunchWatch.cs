using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// Watches programs the game started (the URL opener) until they end, one look per frame, on the main thread and
/// without waiting: the link buttons work from the pause panel's settings too, so it looks in paused frames as well.
/// A program still running after <see cref="GiveUpSeconds"/> of real time is taken to have done its work (an opener
/// that stays with the browser it started).
/// </summary>
internal sealed class LaunchWatch : IFrameSystem
{
    public const double GiveUpSeconds = 15.0;

    private readonly List<(Func<bool?> Ended, Action Failed, double GiveUpAt)> _running = new();
    private readonly List<Action> _failed = new();

    public static LaunchWatch For(World world)
    {
        if (world.GetSystem<LaunchWatch>() is { } watch) return watch;
        watch = new LaunchWatch();
        world.AddSystem(watch);
        return watch;
    }

    /// <summary>Runs <paramref name="failed"/> in the frame in which <paramref name="ended"/> first answers false.</summary>
    public void Watch(Func<bool?> ended, Action failed) => _running.Add((ended, failed, Time.UnscaledTime + GiveUpSeconds));

    void IFrameSystem.OnInputSampled()
    {
        if (_running.Count == 0) return;
        double now = Time.UnscaledTime;
        for (int i = 0; i < _running.Count; i++)
        {
            var (ended, failed, giveUpAt) = _running[i];
            bool? opened = ended();
            if (opened is null && now < giveUpAt) continue;
            if (opened == false) _failed.Add(failed);
            _running.RemoveAt(i--);
        }
        foreach (var failed in _failed) failed();
        _failed.Clear();
    }
}

using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// Delivers the local services' answers on the main thread, in a later frame, the way a remote service answers:
/// never inside the call that asked. Answers wait on the real-time clock of the frames (unscaled), so a slow answer
/// takes as long at level 40's pace as at level 1's. It lives on an object of its own that survives scene loads; a
/// new world (a new process in tests) gets a new one.
/// </summary>
internal sealed class ServiceAnswers : Behaviour
{
    private readonly List<(double Due, long Frame, Action Answer, Func<bool>? Ready)> _pending = new();
    private readonly List<Action> _due = new();

    // Answers that network threads hand over; taken on the main thread at the next frame.
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Action> FromOtherThreads = new();

    private static ServiceAnswers? _current;

    /// <summary>Answers still waiting for work off the main thread (tests wait for them).</summary>
    public static int WaitingOffThread => _current.Alive() ? _current._pending.Count(p => p.Ready?.Invoke() == false) : 0;

    /// <summary>Answers waiting to be delivered.</summary>
    public int Pending => _pending.Count;

    /// <summary>Queues <paramref name="answer"/> for the first frame after this one that is at least <paramref name="delaySeconds"/> later.</summary>
    public static void Post(Action answer, double delaySeconds = 0) => Post(answer, null, delaySeconds);

    /// <summary>As <see cref="Post(Action, double)"/>, and not before <paramref name="ready"/> says so (work done off
    /// the main thread).</summary>
    public static void Post(Action answer, Func<bool>? ready, double delaySeconds = 0)
    {
        if (!_current.Alive())
        {
            var go = new GameObject("GameServicesAnswers");
            _current = go.AddComponent<ServiceAnswers>();
            SceneManager.DontDestroyOnLoad(go);
        }
        _current._pending.Add((Time.UnscaledTime + delaySeconds, Time.FrameCount, answer, ready));
    }

    /// <summary>Queues an answer from any thread (a network call's completion) for the next frame on the main
    /// thread. <see cref="Post"/> must have been called once on the main thread before, which makes the carrier.</summary>
    public static void PostFromAnyThread(Action answer) => FromOtherThreads.Enqueue(answer);

    protected override void OnFrame()
    {
        while (FromOtherThreads.TryDequeue(out var handed)) _due.Add(handed);
        double now = Time.UnscaledTime;
        long frame = Time.FrameCount;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Frame >= frame || p.Due > now + 1e-9 || p.Ready?.Invoke() == false) continue;
            _due.Add(p.Answer);
            _pending.RemoveAt(i--);
        }
        // Answers may ask again (a sign-in refreshes the ranking); those go to the queue for a later frame.
        foreach (var answer in _due)
        {
            try { answer(); }
            catch (Exception e) { Log.Error($"game services: an answer handler failed: {e.Message}"); }
        }
        _due.Clear();
    }
}

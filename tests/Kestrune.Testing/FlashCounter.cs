namespace Kestrune.Testing;

/// <summary>
/// Counts flashes in a stream of frames as the general and red flash thresholds define them: a flash is a pair of
/// opposing changes of relative luminance by 10 % or more of the maximum where the darker state is below 0.80 (for
/// the red threshold: a pair of opposing changes of saturated red, R / (R + G + B) ≥ 0.8, by more than 20 in
/// (R − G − B) × 320). Each sample point of the frame keeps its own transitions; after every frame the count of the
/// last second is the largest number of flashes that sample points covering more than <see cref="AreaShare"/> of the
/// frame have all made (every point, not only neighbours, so it errs toward counting more).
/// </summary>
public sealed class FlashCounter
{
    /// <summary>A quarter of a 10° field at a usual viewing distance: 341 × 256 of 1024 × 768 pixels.</summary>
    public const double AreaShare = 341.0 * 256.0 / (1024.0 * 768.0);

    private readonly int _points;
    private readonly int _window;
    private readonly float[] _extreme, _redExtreme;
    private readonly sbyte[] _direction, _redDirection;
    private readonly Queue<int>[] _transitions, _redTransitions;
    private int _frame;

    public FlashCounter(int points, int framesPerSecond)
    {
        _points = points;
        _window = framesPerSecond;
        _extreme = new float[points];
        _redExtreme = new float[points];
        _direction = new sbyte[points];
        _redDirection = new sbyte[points];
        _transitions = Enumerable.Range(0, points).Select(_ => new Queue<int>()).ToArray();
        _redTransitions = Enumerable.Range(0, points).Select(_ => new Queue<int>()).ToArray();
    }

    public int MaxFlashesPerSecond { get; private set; }
    public int MaxRedFlashesPerSecond { get; private set; }
    public int Frames => _frame;

    /// <summary>One frame: the linear red, green and blue of every sample point (0 to 1), in the same order each time.</summary>
    public void Add(ReadOnlySpan<float> r, ReadOnlySpan<float> g, ReadOnlySpan<float> b)
    {
        for (int i = 0; i < _points; i++)
        {
            float l = 0.2126f * r[i] + 0.7152f * g[i] + 0.0722f * b[i];
            float sum = r[i] + g[i] + b[i];
            float red = sum > 0f && r[i] / sum >= 0.8f ? (r[i] - g[i] - b[i]) * 320f : 0f;
            if (_frame == 0)
            {
                _extreme[i] = l;
                _redExtreme[i] = red;
                continue;
            }
            Step(i, l, 0.1f, general: true);
            Step(i, red, 20f, general: false);
        }
        _frame++;
        MaxFlashesPerSecond = Math.Max(MaxFlashesPerSecond, LargeAreaFlashes(_transitions));
        MaxRedFlashesPerSecond = Math.Max(MaxRedFlashesPerSecond, LargeAreaFlashes(_redTransitions));
    }

    private void Step(int i, float value, float threshold, bool general)
    {
        var extreme = general ? _extreme : _redExtreme;
        var direction = general ? _direction : _redDirection;
        float e = extreme[i];
        int d = direction[i];
        // Follow the value while it keeps going the same way (the peak or trough moves with it); a turn back by the
        // threshold or more is a transition.
        if (d > 0 && value > e || d < 0 && value < e)
        {
            extreme[i] = value;
            return;
        }
        if (MathF.Abs(value - e) < threshold) return;
        if (!general || MathF.Min(value, e) < 0.8f) (general ? _transitions : _redTransitions)[i].Enqueue(_frame);
        direction[i] = (sbyte)(value > e ? 1 : -1);
        extreme[i] = value;
    }

    private int LargeAreaFlashes(Queue<int>[] transitions)
    {
        int oldest = _frame - _window;
        Span<int> counts = stackalloc int[64];
        counts.Clear();
        for (int i = 0; i < _points; i++)
        {
            var q = transitions[i];
            while (q.Count > 0 && q.Peek() <= oldest) q.Dequeue();
            counts[Math.Min(q.Count / 2, 63)]++;
        }
        int covered = 0;
        for (int f = 63; f >= 1; f--)
        {
            covered += counts[f];
            if (covered > AreaShare * _points) return f;
        }
        return 0;
    }
}

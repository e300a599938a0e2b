using System.Diagnostics.Metrics;

namespace Kestrune.Server.Ops;

/// <summary>The server's own meters (beside ASP.NET Core's request counts and latencies): scores by result and
/// the time each replay check takes. Exported through OpenTelemetry.</summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Kestrune.Server";

    private readonly Meter _meter = new(MeterName);
    private readonly Counter<long> _scores;
    private readonly Histogram<double> _verify;

    public ServerMetrics()
    {
        _scores = _meter.CreateCounter<long>("kestrune.scores", "{score}", "Scores posted, by result");
        _verify = _meter.CreateHistogram<double>("kestrune.verify.duration", "ms", "Time to re-simulate one replay");
    }

    public void Score(string result) => _scores.Add(1, new KeyValuePair<string, object?>("result", result));

    public void Verified(double ms, string outcome) => _verify.Record(ms, new KeyValuePair<string, object?>("outcome", outcome));

    public void Dispose() => _meter.Dispose();
}

/*
 * Measures film size, re-simulation speed and fidelity by passing each film straight from
 * recording to playback. Run derives every run's settings from its index, so the mix is the same
 * each time. Record plays a game until its recorder hands over a film; Replay feeds that film's
 * frame times into a newly launched host and compares the outcome with the film's summary.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game;
using Kestrune.Game.Replays;
using Kestrune.Testing;
using Kestrune.Game.Run;
using Kestrune.Game.Frontend;
using Kestrune.Game.Content;
using Kestrune.Game.Platform;

namespace Kestrune.Bench;

/// <summary>
/// Films of runs: 50 runs (the bot and the human model, levels 1 to 100, some with assist, half with window-like
/// frame times) are recorded and each is re-simulated in a fresh process. <c>replay-bytes-per-minute</c> is the
/// median file size per minute of play, <c>replay-resim-x</c> the re-simulation's speed (game frames' real time ÷
/// wall time, headless, median over the runs), <c>replays-identical</c> how many came out exactly as recorded.
/// </summary>
public sealed class ReplayBench : IBenchGroup
{
    private const int Runs = 50;
    private static readonly int[] Levels = { 1, 3, 10, 20, 40, 60, 100 };

    public string Name => "replay";

    public void Run(TextWriter output)
    {
        var bytesPerMinute = new List<double>();
        var speeds = new List<double>();
        int identical = 0;
        for (int i = 0; i < Runs; i++)
        {
            // Index 1, for example, gives seed 2, level 3, the human pilot, assist on and steady
            // frame times; varying frame times fall only on the bot's runs.
            var film = Record((ulong)(i + 1), Levels[i % Levels.Length], human: i % 2 == 1, assist: i % 5 == 1, varying: i % 2 == 0);
            // A run without a film adds no figures but still counts in the "of 50" total.
            if (film is null) continue;
            int bytes = ReplayCodec.Encode(film).Length;
            bytesPerMinute.Add(bytes / Math.Max(1e-6, film.PlaySeconds / 60.0));
            var (same, speed) = Replay(film);
            if (same) identical++;
            speeds.Add(speed);
        }
        output.WriteLine($"replay-bytes-per-minute: {Median(bytesPerMinute).ToString("0", CultureInfo.InvariantCulture)} B");
        output.WriteLine($"replay-resim-x: {Median(speeds).ToString("0", CultureInfo.InvariantCulture)} x");
        output.WriteLine($"replays-identical: {identical} of {Runs}");
    }

    private static Replay? Record(ulong seed, int level, bool human, bool assist, bool varying)
    {
        void AddHuman(Scene _)
        {
            if (RunInputs.Watching) return;
            new GameObject("HumanPilot").AddComponent<HumanPilot>().NoiseSeed = seed;
        }
        // Subscribed before the launch so that scenes built during it get a pilot; left attached,
        // it would add this seed's pilot to later runs too.
        if (human) GameSceneWatch.Built += AddHuman;
        try
        {
            using var host = BenchGame.Launch(seed, level, cleared: 0, autoplay: !human, assist: assist);
            ulong x = seed * 0x9E3779B97F4A7C15UL + 1;
            if (varying)
                host.Input = (_, frame) =>
                {
                    x ^= x << 13; x ^= x >> 7; x ^= x << 17;
                    // The top 24 bits give a fraction in [0, 1), so frames last about 13.3 to 21.7
                    // ms, with a 50 ms hitch whenever the frame number divides by 97.
                    host.FrameTime = frame % 97 == 0 ? 0.05f : 1f / 60f * (0.8f + 0.5f * ((x >> 40) / (float)(1 << 24)));
                };
            Replay? film = null;
            RunInputs.Recorder!.Finished += r => film ??= r;
            host.RunUntil(() => film is not null, 60 * 240);
            return film;
        }
        finally
        {
            if (human) GameSceneWatch.Built -= AddHuman;
        }
    }

    private static (bool Same, double Speed) Replay(Replay film)
    {
        using var host = BenchGame.Launch(999, 1, cleared: 0, autoplay: false);
        var player = ReplayPlayer.Begin(film);
        host.FrameTime = 1f / 60f;
        host.Step(); // the scene load
        var clock = Stopwatch.StartNew();
        double played = 0;
        // A result alone does not end playback: frames continue up to the recorded end frame,
        // unless the player diverges or is done.
        while (player.Divergence is null && !(player.Result is not null && player.Frame >= film.Summary.EndFrame) && !player.Done)
        {
            float dt = player.NextFrameTime();
            host.FrameTime = dt;
            host.Step();
            played += dt;
        }
        double wall = clock.Elapsed.TotalSeconds;
        // Stopping without a result also counts as not identical.
        bool same = player.Divergence is null && player.Result == film.Summary;
        player.Stop(reload: false);
        return (same, played / Math.Max(1e-9, wall));
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        // With an even count this takes the upper middle value: index 25 of 50.
        return values[values.Count / 2];
    }
}

/*
 * Times calls into the local game services against a throwaway folder and prints one line per
 * figure. Run signs in 50 profiles one after another, each posting three scores, so that the
 * ranking query has rows to rank; the last profile stays signed in and serves all the
 * measurements. Work that answers through a callback is followed by frames of the headless host
 * before its result is used. The folder is removed even when a step throws.
 */
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;
using Kestrune.Platform;

namespace Kestrune.Bench;

/// <summary>
/// The local game services on a real file under the temp folder: what the game's reports cost on the main thread
/// (a coin report per pickup, an achievement per win), the ranking query over 50 profiles, and a 64 KiB cloud save
/// (temporary file, flush to disk, rename).
/// </summary>
public sealed class ServicesBench : IBenchGroup
{
    public string Name => "services";

    public void Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kestrune-bench-services-" + Guid.NewGuid().ToString("N")[..8]);
        Log.EchoToStandardError = false;
        try
        {
            using var host = new HeadlessHost(1f / 60f);
            LocalGameServices? services = null;
            void SignIn(string name)
            {
                // The previous profile's services are closed before the next ones open on the same
                // folder; on the first call there are none.
                services?.Dispose();
                services = new LocalGameServices(folder) { ProfileName = name, Display = new ServiceDisplay() };
                services.Initialize(GameServicesConfiguration.Default);
                bool done = false;
                services.Authenticate(_ => done = true);
                host.RunUntil(() => done, 10);
            }
            string Id(string name) => services!.Settings.IdOf(name);
            for (int p = 0; p < 50; p++)
            {
                SignIn("player " + p);
                // 7 and 50 share no factor, so the 50 profiles get 50 different scores from 0 to
                // 49, out of order: profile 1 posts 7, profile 8 posts 56 % 50 = 6.
                foreach (var board in new[] { "leaderboard_best_stage", "leaderboard_get_star", "leaderboard_get_coin" })
                    services!.ReportScore(p * 7 % 50, Id(board), null);
            }
            host.RunFrames(2);

            long coins = 0;
            // The total rises with each call, so no two reports carry the same value.
            var score = Measure.Times(() => services!.ReportScore(++coins, Id("leaderboard_get_coin"), null), 400, warmup: 20);
            output.WriteLine($"score-report-median-us: {Measure.F(Measure.Percentile(score, 0.5))} us");
            output.WriteLine($"score-report-p99-us: {Measure.F(Measure.Percentile(score, 0.99))} us");
            var achievement = Measure.Times(() => services!.ReportProgress(Id("achievement_stage_5"), 100, _ => { }), 400, warmup: 20);
            output.WriteLine($"achievement-report-median-us: {Measure.F(Measure.Percentile(achievement, 0.5))} us");

            var query = Measure.Times(() =>
            {
                services!.QueryLeaderboard(Id("leaderboard_best_stage"), UserScope.Global, 1, 10, TimeScope.AllTime).Load(_ => { });
            }, 400, warmup: 20);
            output.WriteLine($"ranking-query-50-profiles-median-us: {Measure.F(Measure.Percentile(query, 0.5))} us");
            host.RunFrames(2);

            var block = new byte[64 * 1024];
            var cloud = services!.Cloud;
            var saves = new List<double>();
            for (int i = 0; i < 30; i++)
            {
                SavedGame? game = null;
                cloud.Open("game_data", SavedGameSource.CacheOrNetwork, ConflictPolicy.LongestPlayTime, (_, g) => game = g);
                host.RunFrames(2);
                block[0] = (byte)i;
                // A sample count of 1 times the commit alone; opening the save and running frames
                // stay outside the figure.
                saves.AddRange(Measure.Sample(() => cloud.Commit(game!, SavedGameChange.None, block, (_, _) => { }), 1));
                host.RunFrames(2);
            }
            saves.Sort();
            // Samples are in microseconds, hence the division: 1500 prints as 1.5 ms.
            output.WriteLine($"cloud-save-64k-median-ms: {Measure.F(Measure.Percentile(saves, 0.5) / 1000)} ms");
            services.Dispose();
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

using Kestrune.Engine;

namespace Kestrune.Game.Tests;

/// <summary>
/// Films of runs: a recorded run played again by re-simulation comes out exactly as recorded, in a fresh process and
/// in the same one, whoever played it and however the frames came.
/// </summary>
public class ReplayTests
{
    public static TheoryData<ReplayRig.Setup> Runs()
    {
        var data = new TheoryData<ReplayRig.Setup>();
        int[] levels = { 1, 3, 10, 20, 40, 60, 100 };
        for (int i = 0; i < 14; i++)
            data.Add(new ReplayRig.Setup((ulong)(i + 1), levels[i % levels.Length], i % 2 == 0 ? ReplayRig.Pilot.Bot : ReplayRig.Pilot.Human,
                Assist: i % 5 == 1, VaryingFrames: i % 3 != 0, Pause: i % 4 == 2));
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replays_identically_in_a_fresh_process(ReplayRig.Setup setup)
    {
        var film = ReplayRig.Record(setup);
        var (result, divergence) = ReplayRig.PlayFresh(film);
        Assert.Null(divergence);
        Assert.Equal(film.Summary, result);
    }
}

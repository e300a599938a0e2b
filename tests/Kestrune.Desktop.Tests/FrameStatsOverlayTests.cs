namespace Kestrune.Desktop.Tests;

public class FrameStatsOverlayTests
{
    /// <summary>The readout averages a quarter second of frames and only then changes: a single slow frame shows
    /// in the average, not as a flicker of its own. Work, showing the frame and the cap's wait are told apart.</summary>
    [Fact]
    public void TheReadoutAveragesAQuarterSecondOfFrames()
    {
        var stats = new FrameStatsOverlay(new FontLibrary());
        stats.Record(1 / 60.0, 0.004, 0.002, 0.0107);
        Assert.Equal("", stats.Text); // hidden: nothing is formatted
        stats.Visible = true;
        stats.Record(1 / 60.0, 0.004, 0.002, 0.0107);
        Assert.Equal("16.7 ms  60 fps  (work 4.0, swap 2.0, wait 10.7 ms)", stats.Text); // the first frame shows at once

        for (int i = 0; i < 13; i++) stats.Record(1 / 60.0, 0.004, 0.002, 0.0107);
        Assert.Equal("16.7 ms  60 fps  (work 4.0, swap 2.0, wait 10.7 ms)", stats.Text); // 0.22 s: not a quarter second yet
        stats.Record(0.05, 0.03, 0.02, 0); // one slow frame, and the quarter second is full
        Assert.Equal(FrameStatsOverlay.Format((13 / 60.0 + 0.05) / 14, (13 * 0.004 + 0.03) / 14, (13 * 0.002 + 0.02) / 14, 13 * 0.0107 / 14), stats.Text);
        Assert.StartsWith("19.0 ms", stats.Text);
    }
}

namespace Kestrune.Desktop.Tests;

public class WindowFitTests
{
    private static readonly WindowFit.Area Laptop = new(0, 0, 1366, 768);
    private static readonly WindowFit.Area LaptopWithPanel = new(0, 27, 1366, 741);
    private static readonly WindowFit.Area Big = new(0, 0, 1920, 1080);

    public static TheoryData<(int, int), (int, int)?, WindowFit.Area, (int, int), (int, int)?> Cases => new()
    {
        // The default portrait window fits a 1080-row monitor as it is, placed by the window manager.
        { (540, 960), null, Big, (540, 960), null },
        // On a 768-row laptop it is shrunk to 85 % of the work area's height, keeping 9:16, and centred.
        { (540, 960), null, Laptop, (367, 653), ((1366 - 367) / 2, (768 - 653) / 2) },
        { (540, 960), null, LaptopWithPanel, (354, 630), ((1366 - 354) / 2, 27 + (741 - 630) / 2) },
        // A remembered size from a bigger monitor is shrunk the same way; a place that no longer fits is dropped.
        { (1200, 1000), (600, 40), Laptop, (783, 653), ((1366 - 783) / 2, (768 - 653) / 2) },
        // A remembered size and place that fit are kept.
        { (400, 700), (10, 20), Laptop, (400, 700), (10, 20) },
        // Too wide for the screen: the width decides.
        { (3000, 500), null, Big, (1824, 304), ((1920 - 1824) / 2, (1080 - 304) / 2) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheWindowFitsTheScreenItOpensOn((int, int) size, (int, int)? position, WindowFit.Area work, (int, int) expectedSize, (int, int)? expectedPosition)
    {
        var (gotSize, gotPosition) = WindowFit.Choose(size, position, work);
        Assert.Equal(expectedSize, gotSize);
        Assert.Equal(expectedPosition, gotPosition);
    }
}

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
        // A remembered size from a bigger monitor is shrunk the same way; a place that no longer fits is moved in.
        { (1200, 1000), (600, 40), Laptop, (783, 653), (1366 - 783, 40) },
        // A remembered size and place that fit are kept, with room for the title bar above the window.
        { (400, 700), (10, 40), Laptop, (400, 700), (10, 40) },
        { (400, 700), (10, 20), Laptop, (400, 700), (10, WindowFit.TitleBarAllowance) },
        // A remembered place off the screen, on any side, is moved into the work area by the least distance.
        { (540, 960), (-500, -400), Big, (540, 960), (0, WindowFit.TitleBarAllowance) },
        { (540, 960), (3000, 2000), Big, (540, 960), (1920 - 540, 1080 - 960) },
        { (400, 700), (-900, 300), LaptopWithPanel, (400, 700), (0, 27 + 741 - 700) },
        // A remembered size too small to read is grown to the least one, its place kept while it fits.
        { (320, 240), (100, 100), Big, (WindowFit.MinWidth, WindowFit.MinHeight), (100, 100) },
        { (320, 240), null, Laptop, (WindowFit.MinWidth, WindowFit.MinHeight), null },
        // Too wide for the screen: the width decides, but the height stays readable.
        { (3000, 500), null, Big, (1824, WindowFit.MinHeight), ((1920 - 1824) / 2, (1080 - WindowFit.MinHeight) / 2) },
    };

    public static TheoryData<WindowFit.Area, (int, int)> Minimums => new()
    {
        { Big, (WindowFit.MinWidth, WindowFit.MinHeight) },
        { Laptop, (WindowFit.MinWidth, WindowFit.MinHeight) },
        // A screen too small for the least readable window gets the largest that fits it, portrait.
        { new WindowFit.Area(0, 0, 800, 560), ((int)(WindowFit.MinWidth * 520f / WindowFit.MinHeight), 520) },
    };

    [Theory]
    [MemberData(nameof(Minimums))]
    public void TheLeastWindowKeepsThePortraitColumnReadableAndFitsTheScreen(WindowFit.Area work, (int, int) expected)
    {
        Assert.Equal(expected, WindowFit.MinimumSize(work));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheWindowFitsTheScreenItOpensOn((int, int) size, (int, int)? position, WindowFit.Area work, (int, int) expectedSize, (int, int)? expectedPosition)
    {
        var (gotSize, gotPosition) = WindowFit.Choose(size, position, work);
        Assert.Equal(expectedSize, gotSize);
        Assert.Equal(expectedPosition, gotPosition);
    }
}

/*
 * Checks how Letterbox.Fit places a 9:16 picture in a window and how the resulting box converts
 * points between window and picture pixels.
 */
using System.Numerics;

namespace Kestrune.Engine.Tests.Core;

public class LetterboxTests
{
    private const float Portrait = 9f / 16f;

    /// <summary>
    /// For 900 by 700 the height limits the picture: 700 * 9 / 16 = 393.75 gives 394, and (900 -
    /// 394) / 2 = 253 is the left bar.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exact
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]  // exact, larger
    [InlineData(900, 700, 253, 0, 394, 700)]    // too wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // too tall: bars top and bottom
    [InlineData(1, 1, 0, 0, 1, 1)]              // never empty
    public void FitsTheLargestPortraitPictureCentred(int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh, Portrait);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void MapsWindowPixelsIntoThePicture()
    {
        var box = Letterbox.Fit(900, 700, Portrait);
        Assert.Equal(new Vector2(0, 10), box.WindowToGame(new Vector2(253, 10)));
        Assert.Equal(new Vector2(253, 10), box.GameToWindow(new Vector2(0, 10)));
        // The left edge is inside and the right edge, 253 + 394 = 647, is outside.
        Assert.True(box.Contains(new Vector2(253, 0)));
        Assert.False(box.Contains(new Vector2(252, 0)));
        Assert.False(box.Contains(new Vector2(253 + 394, 0)));
    }
}

using System.Runtime.InteropServices;

namespace Kestrune.Desktop.Tests;

/// <summary>
/// Reads what the X server shows on the test display. A multisampled window is resolved when it is shown, so its
/// smoothed edges are seen here and not in a read-back of the frame before the swap (which the software driver
/// gives from one sample).
/// </summary>
internal static partial class ScreenGrab
{
    /// <summary>Brightness (0-255) of the screen's pixels in a rectangle, row by row; null when it cannot be read.</summary>
    public static float[,]? Lumas(int left, int top, int width, int height)
    {
        nint display = XOpenDisplay(TestDisplay.Display ?? Environment.GetEnvironmentVariable("DISPLAY") ?? ":0");
        if (display == 0) return null;
        try
        {
            nint image = XGetImage(display, XDefaultRootWindow(display), left, top, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            if (image == 0) return null;
            var l = new float[height, width];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    ulong p = XGetPixel(image, x, y); // 24-bit true colour: 0xRRGGBB
                    l[y, x] = 0.299f * ((p >> 16) & 0xFF) + 0.587f * ((p >> 8) & 0xFF) + 0.114f * (p & 0xFF);
                }
            XDestroyImage(image);
            return l;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private const int ZPixmap = 2;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XGetPixel(nint image, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(nint image);
}

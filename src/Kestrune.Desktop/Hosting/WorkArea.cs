using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// The part of a monitor that windows may use: the desktop's work area as the window manager publishes it
/// (the root window's <c>_NET_WORKAREA</c> on X11, which leaves out panels and docks), cut to the monitor.
/// Without a window manager, or elsewhere than X11, it is the whole monitor.
/// </summary>
public static partial class WorkArea
{
    public static WindowFit.Area Within(WindowFit.Area monitor)
    {
        if (!OperatingSystem.IsLinux() || Published() is not { } work) return monitor;
        int x0 = Math.Max(monitor.X, work.X), y0 = Math.Max(monitor.Y, work.Y);
        int x1 = Math.Min(monitor.X + monitor.Width, work.X + work.Width), y1 = Math.Min(monitor.Y + monitor.Height, work.Y + work.Height);
        return x1 - x0 < 160 || y1 - y0 < 160 ? monitor : new WindowFit.Area(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The work area of the first desktop, or null when no window manager publishes one.</summary>
    private static WindowFit.Area? Published()
    {
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            try
            {
                nuint atom = XInternAtom(display, "_NET_WORKAREA", 1);
                if (atom == 0) return null;
                const nuint Cardinal = 6;
                int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, Cardinal,
                    out _, out int format, out nuint items, out _, out nint data);
                if (status != 0 || data == 0) return null;
                try
                {
                    if (format != 32 || items < 4) return null;
                    // Format-32 items come back as C longs.
                    long x = Marshal.ReadInt64(data, 0), y = Marshal.ReadInt64(data, 8);
                    long w = Marshal.ReadInt64(data, 16), h = Marshal.ReadInt64(data, 24);
                    return w > 0 && h > 0 ? new WindowFit.Area((int)x, (int)y, (int)w, (int)h) : null;
                }
                finally
                {
                    XFree(data);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);
}

using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// Counts presses and releases of the left mouse button as the X server sees them, on a connection of its own
/// (XInput 2 raw events, which any client may watch on the root window). raylib keeps only the button's state at
/// each frame, so a press and release that both fall between two frames (a touchpad's tap-to-click) leave no trace
/// there; these counts let <see cref="RaylibInputSource"/> turn such a click into a tap. Raw events are the whole
/// desktop's: the source only uses them while the window has focus and the pointer is over it.
/// Without X11 or XInput 2 it is not created.
/// </summary>
internal sealed partial class RawButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly nint _event = Marshal.AllocHGlobal(192); // an XEvent is 24 longs

    private RawButtonWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static RawButtonWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            // 2.1 or later: raw events reach every client that asks, also while another holds the pointer grab that
            // every press starts (with 2.0 the release would go to the window's own connection only).
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            unsafe
            {
                byte* bits = stackalloc byte[4];
                for (int i = 0; i < 4; i++) bits[i] = 0;
                bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
                bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
                var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = (nint)bits };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            }
            XFlush(display);
            return new RawButtonWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses and releases since the last call.</summary>
    public (int Presses, int Releases) Drain()
    {
        int presses = 0, releases = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                int type = Marshal.ReadInt32(_event, 36);
                nint data = Marshal.ReadIntPtr(_event, 48);
                int button = data == 0 ? 0 : Marshal.ReadInt32(data, 56); // XIRawEvent.detail
                if (button != 1) continue;
                if (type == XiRawButtonPress) presses++;
                else if (type == XiRawButtonRelease) releases++;
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public nint Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, nint eventReturn);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, nint cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, nint cookie);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nuint window, ref XIEventMask masks, int count);
}

using System.Runtime.InteropServices;

namespace Kestrune.Desktop.Tests;

/// <summary>
/// Sends input to the test display as a person's devices would, through the X server's test extension: the pointer
/// moves, buttons and keys go down and up. Press and release sent back to back arrive between two frames, as a
/// touchpad's tap-to-click does.
/// </summary>
internal sealed partial class FakeInput : IDisposable
{
    private readonly nint _display;

    public FakeInput()
    {
        _display = XOpenDisplay(TestDisplay.Display ?? Environment.GetEnvironmentVariable("DISPLAY") ?? ":0");
        if (_display == 0) throw new InvalidOperationException("cannot open the test display");
    }

    public void MoveTo(int x, int y) => Flush(XTestFakeMotionEvent(_display, -1, x, y, 0));

    public void Button(bool down) => Flush(XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0));

    /// <summary>Left button down and up at once.</summary>
    public void QuickClick()
    {
        XTestFakeButtonEvent(_display, 1, 1, 0);
        Flush(XTestFakeButtonEvent(_display, 1, 0, 0));
    }

    /// <summary>A key (by X keysym: 0x20 space, 0x70 p, 0x72 r, 0xff1b Escape) down and up at once.</summary>
    public void QuickKey(uint keysym)
    {
        uint code = XKeysymToKeycode(_display, keysym);
        XTestFakeKeyEvent(_display, code, 1, 0);
        Flush(XTestFakeKeyEvent(_display, code, 0, 0));
    }

    private void Flush(int _) => XSync(_display, 0);

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}

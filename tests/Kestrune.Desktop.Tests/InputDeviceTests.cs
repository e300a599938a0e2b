using System.Numerics;
using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop.Tests;

/// <summary>The window's real devices on the test display: presses that come and go between two frames still count.</summary>
public sealed class InputDeviceTests : IDisposable
{
    private readonly DesktopHost? _host;

    public InputDeviceTests() => _host = TestDisplay.OpenDemoWindow();

    public void Dispose() => _host?.Dispose();

    /// <summary>Steps up to a few frames (the X server delivers asynchronously); true when a frame showed <paramref name="seen"/>.</summary>
    private bool Saw(Func<bool> seen)
    {
        for (int i = 0; i < 60; i++)
        {
            _host!.Step();
            if (seen()) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    private static bool PointerTapBegan()
    {
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i) is { Phase: TouchPhase.Began, FromKeyboard: false }) return true;
        return false;
    }

    [DisplayFact]
    public void A_click_and_keys_pressed_and_released_between_two_frames_each_count_once()
    {
        using var fake = new FakeInput();
        var pos = Raylib.GetWindowPosition();
        // Nudged until the window reports it (a window just mapped may miss the first motion).
        // Now and then a bare X server without a window manager never routes the pointer to a fresh window; the test
        // has nothing to say then (the mapper's own tests cover the click through the headless host).
        int nudge = 0;
        Skip.IfNot(Saw(() =>
        {
            fake.MoveTo((int)pos.X + 270 + nudge % 2, (int)pos.Y + 700);
            nudge++;
            return Vector2.Distance(Raylib.GetMousePosition(), new Vector2(270, 700)) <= 1.5f;
        }), "the X server never routed the pointer to the new window (a bare server without a window manager)");

        fake.Button(true);
        Assert.True(Saw(PointerTapBegan), "the slow click never became a touch");
        fake.Button(false);
        Saw(() => false);
        fake.QuickClick();
        Assert.True(Saw(PointerTapBegan), "the quick click never became a touch");
        Assert.False(Saw(PointerTapBegan), "the quick click began twice");

        fake.QuickKey(0x20); // space
        Assert.True(Saw(() => Input.KeyTapDown), "the quick Space never became a key tap");
        fake.QuickKey(0x70); // p
        Assert.True(Saw(() => Input.PauseKeyDown && Input.GetKeyDown(Key.P)), "P was not seen as the pause key");
        fake.QuickKey(0x72); // r
        Assert.True(Saw(() => Input.GetKeyDown(Key.R)), "R was not seen");
    }
}

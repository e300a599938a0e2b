using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Platform;
using Kestrune.Testing;

namespace Kestrune.Game.Tests;

/// <summary>Every screen a player meets (the tours of <see cref="ScreenTour"/>), walked with Tab alone: each control a
/// mouse could press there is reached, and the ring never lands on anything hidden, switched off or out of the
/// window (it is always on something the mouse could press where the ring is drawn, and wholly in sight unless
/// taller than the window), at every text size, in a small window.</summary>
public sealed class FocusTourTests : IDisposable
{
    private readonly ScreenTours _tours = new();

    public void Dispose() => _tours.Dispose();

    /// <summary>The screens where a run is under way: the keys steer there and nothing is ringed.</summary>
    private static readonly string[] Running = { "run", "practice" };

    /// <summary>Walks the screen with Tab and says what went wrong: controls never reached, rings on what the mouse
    /// could not press there. Moves the mouse at the end, so the tour's own keys do what they did before.</summary>
    private static void Walk(HeadlessHost host, string screen, List<string> faults)
    {
        var ui = UiSystem.Current!;
        var steppers = host.World.AllObjects().Select(o => o.GetComponent<UiStepper>()).OfType<UiStepper>().Where(s => s.IsActiveAndEnabled).ToList();
        // What a mouse could press on this screen now: a button that takes presses, hit at its centre (a stepper's
        // buttons stand for the stepper). A panel's dim, which closes it from anywhere, is left to the back key.
        var pressable = new HashSet<Component>();
        foreach (var b in ui.Buttons)
        {
            if (b.IsDestroyed || !b.IsInteractable || b.GameObject.GetComponent<UiRect>() is not { ReachesScreenSides: false } r) continue;
            if (b.GameObject.GetComponent<UiPanel>() is not null) continue;
            if (ui.ButtonAt(r.ScreenRect.Center) != b) continue;
            pressable.Add((Component?)steppers.FirstOrDefault(s => s.Holds(b)) ?? b);
        }
        // Tab round the screen once: until the ring comes back to where it first showed.
        var reached = new HashSet<Component>();
        Component? first = null;
        for (int i = 0; i < 300 && (first is not null || i < 4); i++)
        {
            host.Press(InputButton.Tab);
            host.RunFrames(3); // the press, then the layout that scrolls the ringed control into sight
            var focus = ui.Focus;
            if (focus.FocusedRect.Width <= 0f) continue;
            var at = focus.Focused!;
            if (at == first) break;
            first ??= at;
            reached.Add(at);
            if (!MousePresses(ui, at)) faults.Add($"{screen}: the ring is on {at.GameObject.Name}, which the mouse cannot press there ({focus.FocusedRect})");
            var ring = focus.FocusedRect;
            if (ring.Height <= Screen.Height && (ring.Y < -1f || ring.YMax > Screen.Height + 1f)) faults.Add($"{screen}: the ring on {at.GameObject.Name} reaches out of the window ({ring})");
        }
        if (Running.Contains(screen))
        {
            if (reached.Count > 0) faults.Add($"{screen}: a ring during the run ({string.Join(", ", reached.Select(c => c.GameObject.Name))})");
        }
        else
        {
            foreach (var missed in pressable.Where(c => !reached.Contains(c)))
                faults.Add($"{screen}: Tab never reaches {missed.GameObject.Name}");
        }
        var away = new System.Numerics.Vector2(Input.PointerPosition.X < 10f ? 20f : 1f, Screen.Height - 1f);
        host.Schedule(host.NextFrame, r => r.MousePosition = away);
        host.RunFrames(1);
        if (ui.Focus.FocusedRect.Width > 0f) faults.Add($"{screen}: the mouse moved and the ring stayed");
    }

    /// <summary>Whether the mouse could press the ringed stop where it is drawn (a stepper by its buttons, the game's
    /// own stop, the front screen's prompt, by being drawn inside the window).</summary>
    private static bool MousePresses(UiSystem ui, Component at)
    {
        bool Hit(UiButton? b) => b is { IsInteractable: true } && b.GameObject.GetComponent<UiRect>() is { } r && ui.ButtonAt(r.ScreenRect.Center) == b;
        switch (at)
        {
            case UiButton b: return Hit(b);
            case UiStepper s: return Hit(s.Decrease) || Hit(s.Increase);
            default:
                var rect = at.GameObject.GetComponent<UiRect>()!.ScreenRect;
                return rect.Y >= -1f && rect.YMax <= Screen.Height + 1f && ui.DrawList.Any(d => d.Graphic.GameObject == at.GameObject && d.Color.A > 0.05f);
        }
    }

    [Theory]
    [MemberData(nameof(ScreenTours.TextSizes), MemberType = typeof(ScreenTours))]
    public void On_every_screen_tab_reaches_each_control_the_mouse_could_press_and_nothing_hidden(int scale)
    {
        var faults = new List<string>();
        var seen = _tours.Tour(scale, (host, screen) => Walk(host, screen, faults));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
        Assert.Contains("accessibility over pause", seen);
        Assert.Contains("win", seen);
    }
}

using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Plays random input through a host's raw input, the way an impatient player or a cat on the keyboard would:
/// taps anywhere, taps aimed at the buttons that can be pressed right now (so every panel gets opened and worked,
/// not just the open track), clicks shorter than a frame, drags, wheel turns, the tap, back and pause keys, letter
/// keys, the arrows, Tab, Enter and the pad's directions that move and press the keyboard's focus, and mashing. It draws from its own
/// generator, seeded, so a failure can be replayed, and never from the game's.
/// A request to quit (the quit panel's yes) is answered "no": the request is withdrawn and counted, so one run
/// covers the whole game.
/// </summary>
public sealed class InputFuzzer
{
    private readonly Random _random;
    private readonly World _world;
    private readonly List<UiButton> _pressable = new();
    private (Vector2 From, Vector2 To, int Frames, int Done)? _drag;

    public InputFuzzer(World world, int seed)
    {
        _world = world;
        _random = new Random(seed);
    }

    /// <summary>While set, the fuzzer acts on one frame in fifty and only on buttons: a bot plays the run and
    /// the fuzzer works the panels that winning brings up.</summary>
    public bool Quiet { get; set; }

    public long Taps { get; private set; }
    public long ButtonTaps { get; private set; }
    public long Keys { get; private set; }
    public long Drags { get; private set; }
    public long QuitsDeclined { get; private set; }

    private static readonly InputButton[] Navigation =
    {
        InputButton.Up, InputButton.Down, InputButton.Left, InputButton.Right, InputButton.Tab, InputButton.Enter,
        InputButton.PadDown, InputButton.PadStickRight, InputButton.PadA,
    };

    /// <summary>Writes this frame's input (from <see cref="HeadlessHost.Input"/>).</summary>
    public void Fill(RawInputState raw)
    {
        if (_drag is { } d)
        {
            float t = (d.Done + 1f) / d.Frames;
            raw.Contacts.Add((0, Vector2.Lerp(d.From, d.To, t)));
            _drag = d.Done + 1 >= d.Frames ? null : d with { Done = d.Done + 1 };
            return;
        }
        if (Quiet)
        {
            if (_random.Next(50) == 0 && PickButton() is { } pressed)
            {
                raw.Contacts.Add((0, pressed));
                ButtonTaps++;
            }
            return;
        }
        int roll = _random.Next(100);
        switch (roll)
        {
            case < 45: break; // most frames a player does nothing
            case < 57:
                raw.Contacts.Add((0, RandomPoint()));
                Taps++;
                break;
            case < 75 when PickButton() is { } target:
                raw.Contacts.Add((0, target));
                ButtonTaps++;
                break;
            case < 78:
                // A touchpad's tap-to-click: down and up within the frame.
                raw.Clicks.Add((0, _random.Next(2) == 0 && PickButton() is { } clicked ? clicked : RandomPoint()));
                Taps++;
                break;
            case < 83:
                raw.TapPressed = true;
                Keys++;
                break;
            case < 87:
                raw.BackPressed = true;
                Keys++;
                break;
            case < 88:
                raw.PausePressed = true;
                Keys++;
                break;
            case < 89:
                raw.Keys.Add((Key)_random.Next((int)Key.Z + 1));
                Keys++;
                break;
            case < 90:
                // The keys and pad buttons that move and press the keyboard's focus.
                raw.ButtonsDown.Add(Navigation[_random.Next(Navigation.Length)]);
                Keys++;
                break;
            case < 94:
                _drag = (RandomPoint(), RandomPoint(), _random.Next(2, 30), 0);
                Drags++;
                break;
            case < 96:
                raw.Wheel = _random.Next(-5, 6);
                raw.MousePosition = RandomPoint();
                break;
            default:
                // Mashing: two fingers at once and a key on top.
                raw.Contacts.Add((0, RandomPoint()));
                raw.Contacts.Add((1, RandomPoint()));
                raw.TapPressed = _random.Next(2) == 0;
                Taps += 2;
                break;
        }
    }

    /// <summary>Withdraws a request to quit made in the frame just run (from <see cref="HeadlessHost.AfterStep"/>).</summary>
    public void AfterFrame()
    {
        if (!App.QuitRequested) return;
        App.Reset();
        QuitsDeclined++;
    }

    private Vector2 RandomPoint() =>
        new((float)_random.NextDouble() * Screen.Width, (float)_random.NextDouble() * Screen.Height);

    /// <summary>The centre of a random button that a press would reach now, or null when there is none.</summary>
    private Vector2? PickButton()
    {
        var ui = UiSystem.For(_world);
        _pressable.Clear();
        foreach (var b in ui.Buttons)
            if (b.IsInteractable && b.GameObject.ActiveInHierarchy) _pressable.Add(b);
        for (int tries = 0; tries < 4 && _pressable.Count > 0; tries++)
        {
            var button = _pressable[_random.Next(_pressable.Count)];
            if (button.GetComponent<UiRect>() is not { } rect) continue;
            var r = rect.ScreenRect;
            var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            // Only a button the press would really hit (not one under a panel).
            if (ui.ButtonAt(centre) == button) return centre;
        }
        return null;
    }
}

using System.Numerics;

namespace Kestrune.Engine;

// The keyboard's and pad's focus: which stops it may go to, its moves by direction and by Tab, and the press.
public sealed partial class UiSystem
{
    private readonly ComponentList<UiStepper> _steppers = new();
    private readonly List<(Component Stop, RectF Rect)> _focusStops = new();
    private readonly List<UiPanel> _focusOpenBefore = new();
    private readonly Dictionary<UiPanel, Component?> _focusBeneath = new();
    private UiPanel? _focusPanel;
    private Component? _screenFocus;
    private Vector2? _focusPointer;
    private RectF _focusLast;
    private Component? _focusShownOn;

    /// <summary>The keyboard's and the gamepad's focus over this world's screens.</summary>
    public UiFocus Focus { get; } = new();

    internal void Add(UiStepper s) => _steppers.Add(s);

    internal void Remove(UiStepper s)
    {
        _steppers.Remove(s);
        if (Focus.Focused == s) Focus.Focused = null;
    }

    /// <summary>Moves the focus by this frame's keys and pad, and presses the focused stop; after the scan, before
    /// the panels handle the keys (a press here is the frame's one key action).</summary>
    private void RunFocus()
    {
        var focus = Focus;
        var top = _openPanels.Count > 0 ? _openPanels[^1] : null;
        if (top is { Listening: true }) return; // a binding is being chosen: every key is its input
        bool panelChanged = FollowPanels(top);
        if (PointerUsed()) focus.Visible = false;
        if (top is null && focus.Steering?.Invoke() == true)
        {
            focus.Focused = null;
            focus.OnStop = false;
            return;
        }
        var (move, tab) = Navigation(top);
        if (!focus.Visible && move == Vector2.Zero && tab == 0)
        {
            // Hidden and not called up (mouse play, most frames): nothing to collect.
            focus.OnStop = false;
            _focusShownOn = null;
            return;
        }
        CollectStops(_focusStops, keyboard: true);
        int at = IndexOf(_focusStops, focus.Focused);
        if (at < 0 && focus.Visible && _focusStops.Count > 0 && (top is null || focus.Focused != top.DefaultButton || focus.Focused is null))
        {
            // The ring stays in sight: a stop that went away under it (a skin's price once bought) hands it to the
            // nearest one, a panel without a default starts on its first stop. A default still fading in is waited for.
            at = focus.OnStop && !panelChanged ? Closest(_focusLast) : StartIndex(top);
            focus.Focused = _focusStops[at].Stop;
        }
        if (move != Vector2.Zero || tab != 0)
        {
            if (!focus.Visible || at < 0)
            {
                // The first press shows the ring where the focus is (or would start), without moving it.
                focus.Visible = true;
                if (at < 0) at = StartIndex(top);
            }
            else if (tab != 0) at = (at + tab + _focusStops.Count) % _focusStops.Count;
            else if (move.Y == 0f && Step(_focusStops[at].Stop, move.X) is { } acted) _keyActed |= acted;
            else at = Nearest(at, move);
            if (at >= 0) focus.Focused = _focusStops[at].Stop;
        }
        focus.OnStop = at >= 0 && _focusStops.Count > 0;
        if (focus.OnStop) _focusLast = _focusStops[at].Rect;
        // Wherever the ring comes to (moved, shown again, a panel's default), it is brought into sight once.
        var shown = focus.Visible && focus.OnStop ? focus.Focused : null;
        if (shown is not null && shown != _focusShownOn) ScrollIntoView(shown);
        _focusShownOn = shown;
        if (focus.Visible && focus.OnStop && !_keyActed && Confirmed(top)) Press(focus.Focused!);
    }

    /// <summary>Left or Right on a stepping stop: a value's − or +, a choice's step back or on. Null when the stop
    /// does not step (the focus moves instead); else whether something was pressed.</summary>
    private bool? Step(Component stop, float dx)
    {
        switch (stop)
        {
            case UiStepper value:
                return (dx < 0f ? value.Decrease : value.Increase)?.Click() == true;
            case UiButton choice when choice.GameObject.GetComponent<UiStepper>() is { IsActiveAndEnabled: true } stepper:
                if (dx > 0f || stepper.Back is null) return choice.Click();
                if (!choice.IsInteractable) return false;
                try { stepper.Back(); }
                catch (Exception e) { World.Report(e, "UiStepper.Back"); }
                return true;
            default:
                return null;
        }
    }

    /// <summary>A panel opened on top focuses its default button; one closed gives the focus back to where it was on
    /// what is now on top. True when the topmost panel changed.</summary>
    private bool FollowPanels(UiPanel? top)
    {
        var focus = Focus;
        bool changed = top != _focusPanel;
        if (changed)
        {
            if (_focusPanel is { IsDestroyed: false } old) _focusBeneath[old] = focus.Focused;
            else if (_focusPanel is null) _screenFocus = focus.Focused;
            if (top is null) focus.Focused = _screenFocus;
            else if (_focusOpenBefore.Contains(top) && _focusBeneath.TryGetValue(top, out var was)) focus.Focused = was;
            else focus.Focused = top.DefaultButton;
            _focusPanel = top;
        }
        _focusOpenBefore.Clear();
        _focusOpenBefore.AddRange(_openPanels);
        if (_focusBeneath.Count > _openPanels.Count)
            foreach (var p in _focusBeneath.Keys.ToList())
                if (!_openPanels.Contains(p)) _focusBeneath.Remove(p);
        return changed;
    }

    /// <summary>Where the focus starts on this screen: the panel's default button, else the first in reading order.</summary>
    private int StartIndex(UiPanel? top)
    {
        if (_focusStops.Count == 0) return -1;
        return Math.Max(0, IndexOf(_focusStops, top?.DefaultButton));
    }

    /// <summary>The stop whose centre lies nearest that of <paramref name="rect"/>.</summary>
    private int Closest(RectF rect)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _focusStops.Count; i++)
        {
            float d = Vector2.DistanceSquared(_focusStops[i].Rect.Center, rect.Center);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The pointer was used this frame (pressed, a finger down, the wheel, or the mouse moved).</summary>
    private bool PointerUsed()
    {
        var pos = Input.PointerPosition;
        bool moved = _focusPointer is { } last && Vector2.DistanceSquared(last, pos) > 4f;
        _focusPointer = pos;
        if (moved || Input.PointerDown || Input.ScrollDelta != 0f) return true;
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i) is { FromKeyboard: false, Phase: TouchPhase.Began }) return true;
        return false;
    }

    /// <summary>This frame's move: a direction (screen pixels, y down) from the arrows, the d-pad or the stick (a
    /// press, or a repeat while held), or a step of Tab (+1, or −1 with Shift). Buttons bound to the tap or the pause keep their meanings, and the arrow
    /// keys to which the topmost panel gave shortcuts stay its own.</summary>
    private static (Vector2 Move, int Tab) Navigation(UiPanel? top)
    {
        var move = Vector2.Zero;
        int tab = 0;
        var bindings = Input.Bindings;
        var down = Input.ButtonsDown;
        var repeated = Input.ButtonsRepeated;
        for (int i = 0; i < down.Count + repeated.Count; i++)
        {
            var b = i < down.Count ? down[i] : repeated[i - down.Count];
            if (bindings.IsTap(b) || bindings.IsPause(b)) continue;
            if (b is InputButton.Left or InputButton.Right && top is not null && HasShortcut(top, b == InputButton.Left ? Key.Left : Key.Right)) continue;
            switch (b)
            {
                case InputButton.Up or InputButton.PadUp or InputButton.PadStickUp: move = new Vector2(0f, -1f); break;
                case InputButton.Down or InputButton.PadDown or InputButton.PadStickDown: move = new Vector2(0f, 1f); break;
                case InputButton.Left or InputButton.PadLeft or InputButton.PadStickLeft: move = new Vector2(-1f, 0f); break;
                case InputButton.Right or InputButton.PadRight or InputButton.PadStickRight: move = new Vector2(1f, 0f); break;
                case InputButton.Tab: tab = Input.IsHeld(InputButton.LeftShift) || Input.IsHeld(InputButton.RightShift) ? -1 : 1; break;
            }
        }
        return (tab != 0 ? Vector2.Zero : move, tab);
    }

    private static bool HasShortcut(UiPanel panel, Key key)
    {
        foreach (var (k, _) in panel.Shortcuts)
            if (k == key) return true;
        return false;
    }

    /// <summary>The nearest stop in <paramref name="direction"/> from stop <paramref name="from"/>: one lying wholly
    /// beyond its edge that way (else, when there is none, one whose centre lies ahead), scored by the distance
    /// along the direction once and across it twice (a stop in the same row or column wins over a nearer one off to
    /// the side). Stays put when there is none.</summary>
    private int Nearest(int from, Vector2 direction)
    {
        int best = NearestBeyond(from, direction, wholly: true);
        return best >= 0 ? best : Math.Max(from, NearestBeyond(from, direction, wholly: false));
    }

    private int NearestBeyond(int from, Vector2 direction, bool wholly)
    {
        var f = _focusStops[from].Rect;
        var c = f.Center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _focusStops.Count; i++)
        {
            if (i == from) continue;
            var r = _focusStops[i].Rect;
            var d = r.Center - c;
            float along = Vector2.Dot(d, direction);
            if (along < 1f) continue;
            // Wholly beyond: its near edge at or past the focused stop's far edge that way (a pixel's slack).
            if (wholly && (direction.X > 0f ? r.X < f.XMax - 1f : direction.X < 0f ? r.XMax > f.X + 1f
                    : direction.Y > 0f ? r.Y < f.YMax - 1f : r.YMax > f.Y + 1f)) continue;
            float across = MathF.Abs(direction.X != 0f ? d.Y : d.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>A press for the focused stop: Enter, keypad Enter, the pad's A or another pad button bound to the
    /// tap, Space unless the player gave it an action, and, with a panel open and no text field on it, any button
    /// bound to the tap (Space included: there it would press the panel's default button).</summary>
    private static bool Confirmed(UiPanel? top)
    {
        if (Input.ConfirmKeyDown) return true;
        var bindings = Input.Bindings;
        var down = Input.ButtonsDown;
        for (int i = 0; i < down.Count; i++)
        {
            var b = down[i];
            if (b == InputButton.PadA || (InputButtons.IsPad(b) && bindings.IsTap(b))) return true;
            if (b == InputButton.Space && !bindings.IsTap(b) && !bindings.IsPause(b) && top is not { TypeText: not null }) return true;
        }
        return top is { TypeText: null } && Input.KeyTapDown;
    }

    private void Press(Component stop)
    {
        switch (stop)
        {
            case UiButton button:
                Input.TakeKeyTap();
                _keyActed = button.Click();
                break;
            case UiStepper:
                // Its value changes with Left and Right; a press is no action, nor the panel's default.
                Input.TakeKeyTap();
                _keyActed = true;
                break;
            default:
                // A place of the game's own (the front screen's prompt): the press is the game's tap. Enter makes one.
                if (!Input.KeyTapDown) World.InputMapper.QueueKeyTap();
                break;
        }
    }

    private static int IndexOf(List<(Component Stop, RectF Rect)> stops, Component? stop)
    {
        if (stop is null) return -1;
        for (int i = 0; i < stops.Count; i++)
            if (stops[i].Stop == stop) return i;
        return -1;
    }
}

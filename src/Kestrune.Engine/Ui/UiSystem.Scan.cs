namespace Kestrune.Engine;

// The switch scan: which stops a screen has, the focus moving between them, and the tap pressing the focused one.
public sealed partial class UiSystem
{
    private readonly ComponentList<UiScanStop> _scanStops = new();
    private readonly List<(Component Stop, RectF Rect)> _stops = new();

    /// <summary>Switch scanning over this world's screens (off until the game turns it on).</summary>
    public UiScan Scan { get; } = new();

    internal void Add(UiScanStop s) => _scanStops.Add(s);

    internal void Remove(UiScanStop s)
    {
        _scanStops.Remove(s);
        if (Scan.Focused == s) Scan.Focused = null;
    }

    /// <summary>The stops of the current screen in reading order, as the scan visits them.</summary>
    public IReadOnlyList<(Component Stop, RectF Rect)> ScanStops
    {
        get
        {
            EnsureBuilt();
            CollectStops(_stops, keyboard: false);
            return _stops;
        }
    }

    /// <summary>Moves the focus on and lets the tap press the focused stop; before the panels handle the keys.</summary>
    private void RunScan()
    {
        var scan = Scan;
        if (!scan.Enabled)
        {
            scan.Focused = null;
            return;
        }
        if (_openPanels.Count > 0 && _openPanels[^1].Listening) return; // a binding is being chosen: the tap is its input
        if (_openPanels.Count == 0 && scan.Steering?.Invoke() == true)
        {
            scan.Focused = null;
            return;
        }
        CollectStops(_stops, keyboard: false);
        if (_stops.Count == 0)
        {
            scan.Focused = null;
            return;
        }
        int at = IndexOf(_stops, scan.Focused);
        if (at < 0)
        {
            var start = _openPanels.Count > 0 ? _openPanels[^1].DefaultButton : null;
            at = Math.Max(0, IndexOf(_stops, start));
            scan.Dwelt = 0f;
        }
        else
        {
            scan.Dwelt += Time.UnscaledDeltaTime;
            if (scan.Dwelt >= scan.DwellSeconds)
            {
                at = (at + 1) % _stops.Count;
                scan.Dwelt = 0f;
            }
        }
        if (scan.Focused != _stops[at].Stop) ScrollIntoView(_stops[at].Stop);
        scan.Focused = _stops[at].Stop;
        if (!Input.KeyTapDown) return;
        scan.Dwelt = 0f;
        if (scan.Focused is not UiButton button) return; // a stop of the game's own: the tap is the game's
        Input.TakeKeyTap();
        _keyActed = button.Click();
    }

    /// <summary>The stops of the current screen into <paramref name="stops"/>, in reading order: for the scan, the
    /// buttons and the places marked for it; for the keyboard's focus, a <see cref="UiStepper"/> stands for its
    /// two buttons.</summary>
    private void CollectStops(List<(Component Stop, RectF Rect)> stops, bool keyboard)
    {
        stops.Clear();
        var panel = _openPanels.Count > 0 ? _openPanels[^1].Transform : null;
        var screen = new RectF(0f, 0f, Screen.Width, Screen.Height);
        bool wholeScreen = false;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.IsDestroyed || !b.IsInteractable || !Reachable(b, panel, screen, out var rect)) continue;
            if (keyboard && PartOfStepper(b)) continue;
            // A panel's dim (reaching the window's sides, or the panel's own backdrop) closes it from anywhere: no
            // stop of its own while there are others.
            var r = b.GameObject.GetComponent<UiRect>();
            if (r is { ReachesScreenSides: true } || b.GameObject.GetComponent<UiPanel>() is not null) { wholeScreen = true; continue; }
            stops.Add((b, rect));
        }
        for (int i = 0; i < _scanStops.Count; i++)
        {
            var s = _scanStops[i];
            if (!s.IsDestroyed && s.IsActiveAndEnabled && Reachable(s, panel, screen, out var rect)) stops.Add((s, rect));
        }
        for (int i = 0; keyboard && i < _steppers.Count; i++)
        {
            var s = _steppers[i];
            // On a choice's button the button is the stop.
            if (!s.IsDestroyed && s.IsActiveAndEnabled && s.TakesPress && s.GameObject.GetComponent<UiButton>() is null
                && Reachable(s, panel, screen, out _)) stops.Add((s, s.ScreenRect));
        }
        if (stops.Count == 0 && wholeScreen)
        {
            for (int i = 0; i < _buttons.Count; i++)
            {
                var b = _buttons[i];
                if (!b.IsDestroyed && b.IsInteractable && Reachable(b, panel, screen, out var rect)) stops.Add((b, rect));
            }
        }
        // In reading order as laid out before any scrolling, so the order stays put while a list scrolls under the
        // focus (the rows scrolled past would otherwise come round again ahead of what lies below the list); a scroll
        // view's stops go together, where the view lies among the rest.
        _ordered.Clear();
        foreach (var (stop, rect) in stops)
        {
            var view = OuterScrollView(stop);
            var own = Unscrolled(stop.Transform, rect);
            var place = view?.GameObject.GetComponent<UiRect>() is { } v ? Unscrolled(view.Transform, v.ScreenRect) : own;
            _ordered.Add((stop, rect, view, place, own));
        }
        _ordered.Sort(static (a, b) =>
        {
            int order = a.View == b.View ? 0 : ReadingOrder(a.Place, b.Place);
            return order != 0 ? order : ReadingOrder(a.Own, b.Own);
        });
        stops.Clear();
        foreach (var o in _ordered) stops.Add((o.Stop, o.Rect));
    }

    private readonly List<(Component Stop, RectF Rect, ScrollView? View, RectF Place, RectF Own)> _ordered = new();

    private bool PartOfStepper(UiButton b)
    {
        for (int i = 0; i < _steppers.Count; i++)
            if (_steppers[i] is { IsDestroyed: false, IsActiveAndEnabled: true } s && s.Holds(b)) return true;
        return false;
    }

    private static ScrollView? OuterScrollView(Component stop)
    {
        ScrollView? outer = null;
        for (var p = stop.Transform.Parent; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<ScrollView>() is { } view) outer = view;
        return outer;
    }

    /// <summary>Where <paramref name="rect"/> of what <paramref name="t"/> holds would lie with every view above it
    /// (scroll views, an enlarged screen's column) scrolled to its top.</summary>
    private static RectF Unscrolled(Transform t, RectF rect)
    {
        float y = rect.Y;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<UiRect>() is not { } viewport) continue;
            float pixels = viewport.Height > 0f ? viewport.ScreenRect.Height / viewport.Height : 1f;
            if (p.GameObject.GetComponent<ScrollView>() is { } view) y += (view.ScrollOffset - view.MinScrollOffset) * pixels;
            else if (p.GameObject.GetComponent<FlowLayout>() is { Overflow: > 0f } flow) y += MathF.Min(flow.Scroll, flow.Overflow) * pixels;
        }
        return rect with { Y = y };
    }

    /// <summary>Top to bottom; within a row (centres closer than half the lower one's height), left to right.</summary>
    private static int ReadingOrder(RectF a, RectF b)
    {
        float ay = a.Y + a.Height / 2f, by = b.Y + b.Height / 2f;
        if (MathF.Abs(ay - by) < MathF.Min(a.Height, b.Height) / 2f) return a.X.CompareTo(b.X);
        return ay.CompareTo(by);
    }

    /// <summary>On screen and seen (its canvas groups shown and taking the pointer), and inside the open panel if any.</summary>
    private static bool Reachable(Component c, Transform? panel, RectF screen, out RectF rect)
    {
        rect = default;
        if (!c.GameObject.ActiveInHierarchy || c.GameObject.GetComponent<UiRect>() is not { } r) return false;
        if (panel is not null && !c.Transform.IsUnder(panel)) return false;
        CanvasGroup.Resolve(c.Transform, out float alpha, out _, out bool blocks);
        if (alpha <= 0.01f || !blocks) return false;
        rect = r.ScreenRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return false;
        // Slid out of a frame that clips it (a carousel's window): not seen, so no stop (its centre must be inside).
        // In a scroll view, or in an enlarged screen's scrolling column, it is one wherever it is scrolled to: the
        // view brings it into sight when the focus comes.
        var centre = new System.Numerics.Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        bool scrolls = false;
        for (var p = c.Transform.Parent; p is not null; p = p.Parent)
        {
            var go = p.GameObject;
            scrolls |= go.GetComponent<ScrollView>() is not null || go.GetComponent<FlowLayout>() is { Overflow: > 0f };
            if (go.GetComponent<UiClip>() is not null && go.GetComponent<UiRect>() is { } clip && !clip.ScreenRect.Contains(centre)) return false;
        }
        return scrolls || (rect.X < screen.Width && rect.Y < screen.Height && rect.X + rect.Width > 0f && rect.Y + rect.Height > 0f);
    }

    /// <summary>Scrolls the views that hold <paramref name="stop"/> (scroll views, and the column of an enlarged
    /// screen taller than the window), the innermost first, until it is wholly in sight.</summary>
    private static void ScrollIntoView(Component stop)
    {
        // Where the stop will be once the views scrolled so far move it (they move at the next layout); a stepper is
        // its whole row, as its ring is.
        var rect = UiFocus.RectOf(stop);
        if (rect.Width <= 0f && rect.Height <= 0f) return;
        for (var p = stop.Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<UiRect>() is not { } viewport) continue;
            var shown = viewport.ScreenRect;
            float pixels = viewport.Height > 0f ? shown.Height / viewport.Height : 1f;
            if (p.GameObject.GetComponent<ScrollView>() is { } view)
            {
                float by = Beyond(rect, shown);
                if (by == 0f) continue;
                view.ScrollBy(by / pixels);
                rect = new RectF(rect.X, rect.Y - by, rect.Width, rect.Height);
            }
            else if (p.GameObject.GetComponent<FlowLayout>() is { Overflow: > 0f } flow)
            {
                // The column shows between the bands kept for the notices at the window's edges.
                var (top, bottom) = flow.Inset;
                var inner = new RectF(shown.X, shown.Y + top * pixels, shown.Width, MathF.Max(1f, shown.Height - (top + bottom) * pixels));
                float before = MathF.Min(flow.Scroll, flow.Overflow);
                flow.Scroll = Math.Clamp(before + Beyond(rect, inner) / pixels, 0f, flow.Overflow);
                float by = (flow.Scroll - before) * pixels;
                rect = new RectF(rect.X, rect.Y - by, rect.Width, rect.Height);
            }
        }
    }

    /// <summary>How far down (positive, in screen pixels) <paramref name="rect"/> reaches past the foot of
    /// <paramref name="shown"/>, or how far up (negative) past its top; 0 when it lies within.</summary>
    private static float Beyond(RectF rect, RectF shown)
    {
        if (rect.Y + rect.Height > shown.Y + shown.Height) return rect.Y + rect.Height - shown.Y - shown.Height;
        if (rect.Y < shown.Y) return rect.Y - shown.Y;
        return 0f;
    }
}

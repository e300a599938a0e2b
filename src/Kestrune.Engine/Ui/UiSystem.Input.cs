using System.Numerics;

namespace Kestrune.Engine;

// Right after input is sampled: touches, the wheel and the keys reach buttons, scroll views and panels.
public sealed partial class UiSystem
{
    // ---------------------------------------------------------------- input

    private void ProcessInput()
    {
        if (Input.ScrollDelta != 0f) Wheel(Input.PointerPosition, Input.ScrollDelta);
        bool touches = false;
        int n = Input.TouchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FromKeyboard) continue;
            touches = true;
            if (t.Phase == TouchPhase.Began && (_openPanels.Count > 0 || IsOverUi(t.Position))) Input.MarkTaken(t.FingerId);
            Handle(t.FingerId, t.Phase, t.Position);
        }
        if (touches) return;
        var pos = Input.PointerPosition;
        if (Input.PointerDown) Handle(-1, TouchPhase.Began, pos);
        else if (Input.PointerHeld) Handle(-1, TouchPhase.Moved, pos);
        if (Input.PointerUp) Handle(-1, TouchPhase.Ended, pos);
    }

    private Pointer Track(int fingerId)
    {
        foreach (var p in _pointers)
            if (p.FingerId == fingerId) return p;
        var np = new Pointer { FingerId = fingerId };
        _pointers.Add(np);
        return np;
    }

    private void Handle(int fingerId, TouchPhase phase, Vector2 screen)
    {
        var p = Track(fingerId);
        switch (phase)
        {
            case TouchPhase.Began:
                Release(p);
                p.Down = true;
                p.Start = p.Last = screen;
                if (Raycast(screen, out var hit))
                {
                    // Pixels per canvas unit of the canvas, not of the graphic (an enlarged one is drawn larger).
                    float unit = hit.Canvas.ScaleFactor;
                    p.Scale = unit > 0f ? unit : 1f;
                    p.Button = ButtonOf(hit, out p.Scroll, out p.Refused);
                    if (p.Button is not null) p.Button.IsPressed = true;
                    if (p.Scroll is not null) p.Scroll.Velocity = 0f;
                    else p.Flow = FlowAt(screen);
                }
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!p.Down) break;
                Drag(p, screen);
                if (p.Button is not null && !p.Dragging) p.Button.IsPressed = ButtonAt(screen) == p.Button;
                p.Last = screen;
                break;
            case TouchPhase.Ended:
                if (!p.Down) break;
                Drag(p, screen);
                var pressed = p.Button;
                var refused = p.Refused;
                bool dragged = p.Dragging;
                var scroll = p.Scroll;
                Release(p);
                if (scroll is not null && dragged)
                {
                    scroll.IsDragging = false;
                }
                if (pressed is not null && !dragged && !_keyActed && ButtonAt(screen) == pressed) pressed.Click();
                else if (refused is not null && !dragged && !_keyActed && RefusedAt(screen) == refused) refused.Refuse();
                break;
            case TouchPhase.Canceled:
                Release(p);
                break;
        }
    }

    /// <summary>The wheel scrolls the scroll view under the pointer (the innermost one that holds what it points at).</summary>
    private void Wheel(Vector2 screen, float notches)
    {
        if (!Raycast(screen, out var hit))
        {
            ScrollFlowAt(screen, notches);
            return;
        }
        ButtonOf(hit, out var scroll, out _);
        if (scroll is null || scroll.IsDestroyed)
        {
            ScrollFlowAt(screen, notches);
            return;
        }
        scroll.Velocity = 0f;
        scroll.ScrollBy(-notches * scroll.WheelStep);
    }

    /// <summary>The wheel over an enlarged screen taller than the window scrolls its column (the topmost one).</summary>
    private void ScrollFlowAt(Vector2 screen, float notches)
    {
        if (FlowAt(screen) is { } target) target.Scroll = Math.Clamp(target.Scroll - notches * FlowLayout.WheelStep, 0f, target.Overflow);
    }

    /// <summary>The topmost enlarged screen under <paramref name="screen"/> whose column scrolls, if any.</summary>
    private FlowLayout? FlowAt(Vector2 screen)
    {
        // With a panel open, only what it holds (or what lies over it) scrolls, never the screen behind it.
        int floor = TopPanel is { } panel && Recorded(panel.Transform) ? _nodes[panel.Transform.UiState!.Node].DrawStart : 0;
        FlowLayout? target = null;
        foreach (var f in ScrollingFlows)
        {
            if (f.DrawOrder < floor) continue;
            bool over = f.GameObject.GetComponent<UiRect>() is not { } r || r.ScreenRect.Contains(screen);
            if (over) target = f;
        }
        return target;
    }

    /// <summary>A finger (or the pointer) dragged on an enlarged screen's column scrolls it, as on a scroll view.</summary>
    private static void DragFlow(Pointer p, Vector2 screen)
    {
        var f = p.Flow;
        if (f is null || f.IsDestroyed) return;
        float dyUnits = -(screen.Y - p.Last.Y) / p.Scale;
        if (!p.Dragging)
        {
            if (MathF.Abs(screen.Y - p.Start.Y) / p.Scale < FlowLayout.DragThreshold) return;
            p.Dragging = true;
            if (p.Button is not null) { p.Button.IsPressed = false; p.Button = null; }
            p.Refused = null;
            dyUnits = -(screen.Y - p.Start.Y) / p.Scale;
        }
        f.Scroll = Math.Clamp(f.Scroll + dyUnits, 0f, f.Overflow);
    }

    private void Drag(Pointer p, Vector2 screen)
    {
        var s = p.Scroll;
        if (s is null || s.IsDestroyed)
        {
            DragFlow(p, screen);
            return;
        }
        float dyUnits = -(screen.Y - p.Last.Y) / p.Scale; // finger up = content up = offset grows
        if (!p.Dragging)
        {
            float total = MathF.Abs(screen.Y - p.Start.Y) / p.Scale;
            if (total < s.DragThreshold) return;
            p.Dragging = true;
            s.IsDragging = true;
            if (p.Button is not null) { p.Button.IsPressed = false; p.Button = null; }
            p.Refused = null;
            dyUnits = -(screen.Y - p.Start.Y) / p.Scale;
        }
        s.ScrollBy(dyUnits);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f) s.Velocity = dyUnits / dt;
    }

    private static void Release(Pointer p)
    {
        if (p.Button is not null) p.Button.IsPressed = false;
        if (p.Scroll is not null && p.Dragging) p.Scroll.IsDragging = false;
        p.Button = null;
        p.Refused = null;
        p.Scroll = null;
        p.Flow = null;
        p.Dragging = false;
        p.Down = false;
    }
}

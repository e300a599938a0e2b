using System.Numerics;

namespace Kestrune.Engine;

// Which graphic, button or panel lies under a screen point, from the frame's layout.
public sealed partial class UiSystem
{
    // ---------------------------------------------------------------- hit testing

    /// <summary>Whether a screen point (pixels, top-left origin) is over a UI element that takes the pointer.</summary>
    public bool IsOverUi(Vector2 screen) => Raycast(screen, out _);

    /// <summary>The topmost graphic that takes the pointer at a screen point.</summary>
    public bool Raycast(Vector2 screen, out UiDrawItem hit)
    {
        EnsureBuilt();
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            if (!_draw[i].Hits(screen)) continue;
            hit = _draw[i];
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>The topmost graphic that takes the pointer at a screen point, or null.</summary>
    public UiGraphic? GraphicAt(Vector2 screen) => Raycast(screen, out var hit) ? hit.Graphic : null;

    /// <summary>The button a press at this screen point would press (null when the point is not on one, or it is not usable).</summary>
    public UiButton? ButtonAt(Vector2 screen)
    {
        if (!Raycast(screen, out var hit)) return null;
        return ButtonOf(hit, out _, out _);
    }

    /// <summary>The button a press at this screen point lands on, usable or switched off (null when it lands on no
    /// button): what something drawn over the UI should not hide.</summary>
    public UiButton? AnyButtonAt(Vector2 screen)
    {
        if (!Raycast(screen, out var hit)) return null;
        return ButtonOf(hit, out _, out var refused) ?? refused;
    }

    /// <summary>The button under this screen point that a press would find switched off (see <see cref="UiButton.OnRefused"/>).</summary>
    private UiButton? RefusedAt(Vector2 screen)
    {
        if (!Raycast(screen, out var hit)) return null;
        ButtonOf(hit, out _, out var refused);
        return refused;
    }

    /// <summary>Lays out again now (the frame's layout is otherwise made once after input and once before rendering).</summary>
    public void Refresh() => Rebuild();

    /// <summary>Queries between the frame's two layout points answer from the input-time layout, as the
    /// frame's touches were; outside a frame (or before its first layout) they lay out if anything changed.</summary>
    private void EnsureBuilt()
    {
        if (_builtFrame != Time.FrameCount) LayoutIfChanged();
    }

    private static UiButton? ButtonOf(in UiDrawItem hit, out ScrollView? scroll, out UiButton? refused)
    {
        scroll = null;
        refused = null;
        UiButton? button = null;
        bool buttonFound = false;
        for (var t = hit.Graphic.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i].IsDestroyed) continue;
                if (!buttonFound && comps[i] is UiButton b && b.IsActiveAndEnabled)
                {
                    buttonFound = true;
                    if (b.Interactable && hit.Interactable) button = b;
                    else if (hit.Interactable) refused = b;
                }
                else if (scroll is null && comps[i] is ScrollView s) scroll = s;
            }
            if (scroll is not null) break;
        }
        return button;
    }
}

using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Services;

/// <summary>
/// Where a toast goes: near the bottom of the portrait column unless something the player reads or presses lies there
/// on the screen it comes up over (the front screen's prompt, the shop's free-coins button, a panel's row of buttons),
/// then the first of a few heights up the column where it hides no button and no text; on a screen with no such
/// height, the one that hides no button and the fewest texts. Long messages take a smaller size, then two lines, so
/// the pill stays inside the column. Enlarged (UI scale above 100 %) the screens reflow and scroll, so no height
/// stays free: there the pill lies in a band at the window's bottom that every screen below keeps out of.
/// </summary>
public static class ToastSpot
{
    /// <summary>Heights of the pill's lower edge above the bottom of the 1920-unit canvas, tried in order.</summary>
    public static readonly float[] Heights = { 260f, 120f, 48f, 420f, 620f, 860f, 1100f, 1350f, 1600f };

    public const float MaxWidth = 900f;
    public const float FontSize = 46f;
    public const float SmallestFontSize = 34f;

    /// <summary>Width of a character of the toast's font, as a share of its size (the desktop's sans serif, about).</summary>
    private const float CharWidth = 0.54f;
    private const float Padding = 80f;

    /// <summary>A pressable point under the pill outweighs any number of texts it would cover.</summary>
    private const int ButtonWeight = 1000;

    /// <summary>The pill's size and font size for <paramref name="text"/>: one line in the usual size, or in a
    /// smaller one down to <see cref="SmallestFontSize"/> to stay within <see cref="MaxWidth"/> (a low pill fits
    /// between more buttons), else two lines.</summary>
    public static (Vector2 Size, float FontSize) Fit(string text)
    {
        float width = Padding + CharWidth * FontSize * text.Length;
        if (width <= MaxWidth) return (new Vector2(Math.Max(560f, width), 110f), FontSize);
        float size = (MaxWidth - Padding) / (CharWidth * text.Length);
        if (size >= SmallestFontSize) return (new Vector2(MaxWidth, 100f), MathF.Floor(size));
        return (new Vector2(MaxWidth, 170f), SmallestFontSize + 4f);
    }

    /// <summary>Moves <paramref name="pill"/> (anchored at the canvas bottom, part of <paramref name="toast"/>) to the
    /// first height where it covers nothing the player reads or presses; where every height covers something, to
    /// the one that covers the least (no button if it can).</summary>
    public static void Place(UiRect pill, GameObject toast)
    {
        var ui = UiSystem.Current;
        var x = pill.AnchoredPosition.X;
        // Enlarged, the toast's own flow puts the pill in its band at the bottom, which the screens below leave free.
        if (ui is { ContentScale: > 1f })
        {
            pill.AnchoredPosition = new Vector2(x, Heights[0]);
            return;
        }
        float best = Heights[0];
        int least = int.MaxValue;
        // The texts under the pill's heights are the same at each: they are gathered once, where the first height is
        // looked at.
        List<RectF>? texts = null;
        bool Try(float h)
        {
            pill.AnchoredPosition = new Vector2(x, h);
            if (ui is null) return true;
            int cost = Covered(ui, pill.ScreenRect, texts ??= TextsSeen(ui, toast));
            if (cost == 0) return true;
            if (cost < least)
            {
                least = cost;
                best = h;
            }
            return false;
        }
        foreach (float h in Heights)
            if (Try(h)) return;
        // A full screen (a long sheet, a large UI scale) may still have a gap between two rows: look up the
        // column in small steps.
        for (float h = 20f; h + pill.SizeDelta.Y <= 1900f; h += ScanStep)
            if (Try(h)) return;
        pill.AnchoredPosition = new Vector2(x, best);
    }

    /// <summary>Canvas units between two heights looked at when none of <see cref="Heights"/> is free.</summary>
    private const float ScanStep = 30f;

    /// <summary>Whether the pill where it is now lies over something the player reads or presses (the screen under
    /// it changed: a panel opened, buttons came up).</summary>
    public static bool CoversSomething(UiRect pill, GameObject toast) =>
        UiSystem.Current is { ContentScale: <= 1f } ui && Covered(ui, pill.ScreenRect, TextsSeen(ui, toast)) > 0;

    /// <summary>How much of what the player reads or presses <paramref name="r"/> lies over: pressable points of a grid
    /// finer than any button (weighted), plus the <paramref name="texts"/> whose letters it overlaps. A backdrop that
    /// closes its panel when tapped covers the whole window and does not count.</summary>
    private static int Covered(UiSystem ui, RectF r, List<RectF> texts)
    {
        const int Across = 8, Down = 3;
        int cost = 0;
        for (int i = 0; i <= Across; i++)
            for (int j = 0; j <= Down; j++)
                if (ui.AnyButtonAt(new Vector2(r.X + r.Width * i / Across, r.Y + r.Height * j / Down)) is { } b && !FillsWindow(b.GameObject))
                    cost += ButtonWeight;
        foreach (var letters in texts)
        {
            var x = letters.Intersect(r);
            if (x.Width > 2f && x.Height > 2f) cost++;
        }
        return cost;
    }

    /// <summary>Where the letters of each text the player reads lie on screen (the toast's own texts aside).</summary>
    private static List<RectF> TextsSeen(UiSystem ui, GameObject toast)
    {
        var seen = new List<RectF>();
        var items = ui.DrawList;
        // With a panel open, what lies behind its backdrop is dimmed and out of reach: only the panel and what is
        // drawn over it are read.
        int from = 0;
        if (ui.TopPanel is { } panel)
            while (from < items.Count && !items[from].Graphic.Transform.IsUnder(panel.Transform)) from++;
        if (from == items.Count) from = 0;
        for (int k = from; k < items.Count; k++)
        {
            var item = items[k];
            if (item.Graphic is not UiText text || text.Text.Length == 0 || item.Color.A < 0.05f) continue;
            if (text.Transform.IsUnder(toast.Transform)) continue;
            var letters = text.LettersIn(item.ScreenRect, item.Scale);
            if (item.HasClip) letters = letters.Intersect(item.ClipRect);
            seen.Add(letters);
        }
        return seen;
    }

    private static bool FillsWindow(GameObject go) =>
        go.GetComponent<UiRect>() is { } rect && rect.ScreenRect.Width >= Screen.Width - 1f && rect.ScreenRect.Height >= Screen.Height - 1f;
}

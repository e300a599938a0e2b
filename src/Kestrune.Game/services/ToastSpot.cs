using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Services;

/// <summary>
/// Where a toast goes: near the bottom of the portrait column unless a button lies there on the screen it comes up
/// over (the shop's free-coins button, a panel's row of buttons), then the first of a few heights up the column
/// where a press would land on no button at all. Long messages take a smaller size, then two lines, so the pill
/// stays inside the column.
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

    /// <summary>Moves <paramref name="pill"/> (anchored at the canvas bottom) to the first height where it covers no
    /// button; where every height covers one (a screen that is one big button), the first.</summary>
    public static void Place(UiRect pill)
    {
        var ui = UiSystem.Current;
        var x = pill.AnchoredPosition.X;
        foreach (float h in Heights)
        {
            pill.AnchoredPosition = new Vector2(x, h);
            if (ui is null || CoversNoButton(ui, pill.ScreenRect)) return;
        }
        pill.AnchoredPosition = new Vector2(x, Heights[0]);
    }

    /// <summary>Whether no point of <paramref name="r"/> (a grid finer than any button) lands a press on a button.</summary>
    private static bool CoversNoButton(UiSystem ui, RectF r)
    {
        const int Across = 8, Down = 3;
        for (int i = 0; i <= Across; i++)
            for (int j = 0; j <= Down; j++)
                if (ui.AnyButtonAt(new Vector2(r.X + r.Width * i / Across, r.Y + r.Height * j / Down)) is not null) return false;
        return true;
    }
}

using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Testing;

/// <summary>
/// The contrast of every visible UI text against what is drawn behind it, from the UI tree's colours: the graphics
/// drawn before it under the middle of its rectangle (each in its tint times its sprite's own colour) are laid over
/// one another by their alpha, starting from
/// <see cref="World"/>, the colour the game's world shows behind the UI (its light sky, as lit). The text's own colour
/// is laid over that by its alpha (over its rim first, when it has one: the rim is what its letters sit on), and
/// the WCAG contrast ratio of the two is taken.
/// </summary>
public static class UiTextContrast
{
    /// <summary>The world behind the UI: the sky's light tint as the lit backdrop shows it, measured off the window.</summary>
    public static readonly ColorF World = new(0.62f, 0.63f, 0.66f, 1f);

    public static IEnumerable<(string Name, string Text, double Contrast)> Texts(UiSystem ui)
    {
        var items = ui.DrawList;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic is not UiText text || text.Text.Trim().Length == 0 || items[i].Color.A < 0.05f) continue;
            var r = items[i].ScreenRect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            // A text a scroll window has clipped away is not on screen.
            if (items[i].HasClip && !items[i].ClipRect.Contains(centre)) continue;
            // A text under a panel drawn over it is not read on this screen.
            bool covered = false;
            for (int j = i + 1; j < items.Count && !covered; j++)
                covered = items[j].Graphic is not UiText && items[j].Color.A >= 0.9f && items[j].ScreenRect.Contains(centre);
            if (covered) continue;
            var behind = new Vector3(World.R, World.G, World.B);
            for (int j = 0; j < i; j++)
            {
                var item = items[j];
                if (item.Graphic is UiText || item.Color.A <= 0f || !item.ScreenRect.Contains(centre)) continue;
                if (item.HasClip && !item.ClipRect.Contains(centre)) continue;
                var drawn = Drawn(item);
                behind = Vector3.Lerp(behind, new Vector3(drawn.R, drawn.G, drawn.B), drawn.A);
            }
            // A rim around the letters is what they are read against.
            if (text.Outline.A > 0f)
                behind = Vector3.Lerp(behind, new Vector3(text.Outline.R, text.Outline.G, text.Outline.B), text.Outline.A);
            var c = items[i].Color;
            var fore = Vector3.Lerp(behind, new Vector3(c.R, c.G, c.B), c.A);
            double contrast = ColourMetrics.Contrast(Linear(fore), Linear(behind));
            yield return (text.GameObject.Name, text.Text, contrast);
        }
    }

    /// <summary>The colour a graphic puts on screen: its tint times its sprite's own colour (a tab's face is a
    /// faint white sprite under a white tint).</summary>
    private static ColorF Drawn(in UiDrawItem item)
    {
        var c = item.Color;
        if (item.Graphic is UiImage { Sprite: { } sprite })
            c = new ColorF(c.R * sprite.Color.R, c.G * sprite.Color.G, c.B * sprite.Color.B, c.A * sprite.Color.A);
        return c;
    }

    private static Vector3 Linear(Vector3 srgb) =>
        new((float)ColourMetrics.ToLinear(srgb.X), (float)ColourMetrics.ToLinear(srgb.Y), (float)ColourMetrics.ToLinear(srgb.Z));
}

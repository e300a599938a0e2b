using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Testing;

/// <summary>
/// What a player sees of the UI tree at one moment, checked for elements that leave the window and for texts and
/// controls that lie over one another. Only what is on screen counts: a graphic faded out (alpha under 0.05), one
/// clipped away entirely by a scroll window, one under an opaque panel drawn over it, or one behind the backdrop of
/// the open panel. Its visible part is its rectangle within its clip; one larger than the scroll view it lies in
/// (a level button taller than the grid's window) is cut off however it is scrolled, and is a fault too.
/// <para>A text's rectangle is where its letters lie (its lines, by its alignment), not the whole box it may use.
/// Two elements overlap when their visible rectangles share more than <see cref="Slack"/> pixels in both
/// directions and both are texts or controls (buttons): a face image under its own caption is not a clash. An element
/// inside another's object (a caption in its button, a badge on it, a text on its panel) is meant to lie there, so a
/// pair where one is the other's ancestor is left out; so are two graphics of the same object.</para>
/// </summary>
public static class UiLayoutCheck
{
    /// <summary>Pixels of shared edge allowed (rounding, anti-aliased borders).</summary>
    public const float Slack = 2f;

    private readonly record struct Seen(GameObject Owner, RectF Rect, string What);

    /// <summary>One line per fault on the current screen; none when everything fits.</summary>
    public static List<string> Faults(UiSystem ui, string screen)
    {
        var faults = new List<string>();
        var seen = Visible(ui);
        var window = new RectF(0f, 0f, Screen.Width, Screen.Height);
        foreach (var s in seen)
        {
            var r = s.Rect;
            if (r.X < window.X - Slack || r.Y < window.Y - Slack || r.XMax > window.XMax + Slack || r.YMax > window.YMax + Slack)
                faults.Add($"{screen}: {s.What} at {r} leaves the {Screen.Width} x {Screen.Height} window");
        }
        // A scroll window shows what it holds by scrolling, but something larger than the window itself is never
        // seen whole.
        // (A button's face may be clear, a level's cell say: it still takes a press, so it counts here.)
        foreach (var item in ui.DrawList)
        {
            if (!item.BlocksRaycasts || item.Graphic.GameObject.GetComponent<UiButton>() is null) continue;
            if (item.Graphic.GameObject.Transform.Parent?.GameObject.GetComponentInParent<ScrollView>() is not { } view) continue;
            var frame = view.GameObject.GetComponent<UiRect>()!.ScreenRect;
            var whole = item.ScreenRect;
            if (whole.Height > frame.Height + Slack || whole.Width > frame.Width + Slack)
                faults.Add($"{screen}: button {item.Graphic.GameObject.Name} at {whole} is larger than the scroll window it lies in, {frame}");
        }
        for (int i = 0; i < seen.Count; i++)
        for (int j = i + 1; j < seen.Count; j++)
        {
            var a = seen[i];
            var b = seen[j];
            if (a.Owner == b.Owner || IsUnder(a.Owner, b.Owner) || IsUnder(b.Owner, a.Owner)) continue;
            var x = a.Rect.Intersect(b.Rect);
            if (x.Width > Slack && x.Height > Slack)
                faults.Add($"{screen}: {a.What} at {a.Rect} overlaps {b.What} at {b.Rect}");
        }
        return faults;
    }

    /// <summary>Texts and controls that stick out of the box they are drawn on (the nearest solid picture among
    /// their ancestors that is no button): a row past the box's edge reads as belonging to whatever is behind it.
    /// Scrolling columns clip what they hold and are left to the window rule of <see cref="Faults"/>.</summary>
    public static List<string> OutOfBox(UiSystem ui, string screen)
    {
        var faults = new List<string>();
        foreach (var s in Visible(ui))
        {
            if (Box(ui, s.Owner) is not { } box) continue;
            var r = s.Rect;
            if (r.X < box.X - Slack || r.Y < box.Y - Slack || r.XMax > box.XMax + Slack || r.YMax > box.YMax + Slack)
                faults.Add($"{screen}: {s.What} at {r} sticks out of the box it lies on, {box}");
        }
        return faults;
    }

    /// <summary>The screen rectangle of the box <paramref name="owner"/> is drawn on: the nearest ancestor (not
    /// itself) with a solid picture of its own that is not a button and is smaller than the window; null when there
    /// is none (an element on the screen itself) or a scroll window lies between.</summary>
    private static RectF? Box(UiSystem ui, GameObject owner)
    {
        for (var t = owner.Transform.Parent; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.GetComponent<ScrollView>() is not null) return null;
            if (go.GetComponent<UiButton>() is not null) continue;
            if (go.GetComponent<UiImage>() is not { } image || image.Color.A < 0.9f) continue;
            var item = ui.DrawList.FirstOrDefault(d => d.Graphic == image);
            if (item.Graphic is null) continue;
            var r = item.ScreenRect;
            if (r.Width >= Screen.Width - Slack && r.Height >= Screen.Height - Slack) return null;
            return r;
        }
        return null;
    }

    /// <summary>Texts and controls on screen now that <paramref name="notice"/> (a toast, drawn over everything and
    /// taking no touches) lies over: a notice must not hide what the player reads or presses. What lies under the
    /// notice counts as seen, as it is before the notice comes; a backdrop that closes its panel when tapped fills
    /// the window and no notice could keep off it. With <paramref name="counts"/>, only the texts and controls it
    /// picks are looked at.</summary>
    public static List<string> Beneath(UiSystem ui, string screen, GameObject notice, Func<GameObject, bool>? counts = null)
    {
        var faults = new List<string>();
        var over = ui.DrawList.Where(d => IsUnder(d.Graphic.GameObject, notice) && d.Color.A >= 0.05f).ToList();
        if (over.Count == 0) return faults;
        var area = over.Select(d => d.ScreenRect).Aggregate((a, b) => a.Union(b));
        foreach (var s in Visible(ui, notice))
        {
            if (s.Rect.Width >= Screen.Width - Slack && s.Rect.Height >= Screen.Height - Slack) continue;
            if (counts is not null && !counts(s.Owner)) continue;
            var x = area.Intersect(s.Rect);
            if (x.Width > Slack && x.Height > Slack)
                faults.Add($"{screen}: {notice.Name} at {area} lies over {s.What} at {s.Rect}");
        }
        return faults;
    }

    /// <summary>Names of the texts and controls on screen now (to see that scrolling brought each one into view).</summary>
    public static IEnumerable<string> VisibleNames(UiSystem ui) => Visible(ui).Select(s => s.Owner.Name);

    /// <summary>What is seen now, leaving out <paramref name="apart"/> and what lies inside it: neither seen nor
    /// hiding what is behind it.</summary>
    private static List<Seen> Visible(UiSystem ui, GameObject? apart = null)
    {
        var items = ui.DrawList;
        var seen = new List<Seen>();
        // With a panel open the screen is that panel and what is drawn over it; what lies behind its backdrop is
        // neither read nor reached now.
        int from = 0;
        if (ui.TopPanel is { } panel)
            while (from < items.Count && !IsUnder(items[from].Graphic.GameObject, panel.GameObject)) from++;
        if (from == items.Count) from = 0;
        for (int i = from; i < items.Count; i++)
        {
            var item = items[i];
            if (apart is not null && IsUnder(item.Graphic.GameObject, apart)) continue;
            bool text = item.Graphic is UiText t && t.Text.Trim().Length > 0;
            var button = item.Graphic.GameObject.GetComponent<UiButton>();
            bool control = button is not null && item.Interactable && item.BlocksRaycasts;
            if ((!text && !control) || item.Color.A < 0.05f) continue;
            var r = text ? ((UiText)item.Graphic).LettersIn(item.ScreenRect, item.Scale) : item.ScreenRect;
            if (item.HasClip) r = r.Intersect(item.ClipRect);
            if (r.Width <= Slack || r.Height <= Slack) continue;
            var centre = r.Center;
            bool covered = false;
            for (int j = i + 1; j < items.Count && !covered; j++)
                covered = items[j].Graphic is not UiText && items[j].Color.A >= 0.9f && items[j].ScreenRect.Contains(centre)
                    && !IsUnder(items[j].Graphic.GameObject, item.Graphic.GameObject)
                    && (apart is null || !IsUnder(items[j].Graphic.GameObject, apart));
            if (covered) continue;
            string what = (text ? "text " : "button ") + item.Graphic.GameObject.Name + (text ? $" \"{((UiText)item.Graphic).Text}\"" : "");
            seen.Add(new Seen(item.Graphic.GameObject, r, what));
        }
        return seen;
    }

    /// <summary>Whether <paramref name="go"/> is drawn under the backdrop of the open panel, neither seen nor reached.</summary>
    private static bool Behind(UiSystem ui, GameObject go)
    {
        if (ui.TopPanel is not { } panel || IsUnder(go, panel.GameObject)) return false;
        var items = ui.DrawList;
        for (int i = 0; i < items.Count; i++)
        {
            if (IsUnder(items[i].Graphic.GameObject, panel.GameObject)) return false;
            if (IsUnder(items[i].Graphic.GameObject, go)) return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="inner"/> lies inside <paramref name="outer"/>'s object (or is it).</summary>
    private static bool IsUnder(GameObject inner, GameObject outer) => inner.Transform.IsUnder(outer.Transform);

    /// <summary>Every screen position to look at on the current screen: as it is, then each scrolling column stepped
    /// through to its end by the mouse wheel at the window's edge (and back to the top after). When the column on top
    /// (the one the player sees, not one behind the open panel) does not reach its end, what lies past the window's
    /// edge there is never seen: that is a fault.</summary>
    public static void EachScroll(HeadlessHost host, Action look)
    {
        look();
        var ui = UiSystem.Current!;
        var flows = ui.ScrollingFlows.ToList();
        var top = flows.LastOrDefault(f => !Behind(ui, f.GameObject));
        foreach (var flow in flows)
        {
            // The wheel does not reach a column behind the open panel (nor does the player see it).
            if (flow != top && Behind(ui, flow.GameObject)) continue;
            // At the window's left edge the wheel reaches the screen's column, not a list inside it.
            var at = new Vector2(2f, Screen.Height / 2f);
            for (int step = 0; step < 60 && flow.Scroll < flow.Overflow - 0.5f; step++)
            {
                host.Wheel(at, -1f);
                host.RunFrames(2);
                look();
            }
            if (flow == top && flow.Scroll < flow.Overflow - 0.5f)
                throw new InvalidOperationException(
                    $"the wheel takes {flow.GameObject.Name}'s column only {flow.Scroll:0} of the {flow.Overflow:0} units it reaches past the window (under the pointer: {ui.GraphicAt(at)?.GameObject.Name ?? "nothing"}; columns: {string.Join(", ", flows.Select(f => f.GameObject.Name + (Behind(ui, f.GameObject) ? " behind" : "")))}; panel {ui.TopPanel?.GameObject.Name})");
            for (int step = 0; step < 60 && flow.Scroll > 0f; step++)
            {
                host.Wheel(at, 1f);
                host.RunFrames(2);
            }
        }
    }
}

using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Lays its children out again when the UI is enlarged (<see cref="UiSystem.ContentScale"/> above 1), so a screen
/// built for one size still fits the window with bigger text and buttons. At scale 1 it does nothing and every
/// child stands where its own values put it.
/// <para>The children (active, with a <see cref="UiRect"/>; a child that fills the element, such as a backdrop,
/// stays as it is) are read in rows: children whose rectangles share a band of height are one row. Children pinned
/// to the upper half go down from the top edge in the order of their rows, those pinned to the lower half go up
/// from the bottom edge, each keeping its gap to the row before it. A row whose children, enlarged, no longer fit
/// side by side wraps into lines, each line centred where the row was. Each child is enlarged by the scale; a plain
/// element (a text, an image, a button whose insides fill it) first gets narrower so it fits the width, and a text
/// then grows in height for its wrapped lines; a group of positioned parts that is too wide is enlarged less.
/// A child that is a flow of its own takes the height its content needs.</para>
/// <para>An element that fills its parent (a screen) is a viewport: when its content is taller than it is, the
/// top and bottom flows join into one column from the top, what lies outside it is clipped, and
/// <see cref="Scroll"/> (the mouse wheel over it, or a finger dragged on it) moves the column.</para>
/// </summary>
public sealed class FlowLayout : Component
{
    /// <summary>Space kept free inside the left and right edges when enlarged, in canvas units.</summary>
    public float Margin
    {
        get => _margin;
        set => UiChanges.Set(ref _margin, value);
    }
    private float _margin = 24f;

    /// <summary>Space kept between enlarged children side by side, and between rows at least.</summary>
    public float Gap
    {
        get => _gap;
        set => UiChanges.Set(ref _gap, value);
    }
    private float _gap = 16f;

    /// <summary>How far the column is scrolled down, in canvas units (0: its top shows); kept within the overflow.</summary>
    public float Scroll
    {
        get => _scroll;
        set => UiChanges.Set(ref _scroll, MathF.Max(0f, value));
    }
    private float _scroll;

    /// <summary>How much taller the content is than the viewport (0 when it fits), from the last layout.</summary>
    public float Overflow { get; private set; }

    /// <summary>Seen and open to the pointer in the last layout (not faded out behind a closed panel's group).</summary>
    internal bool Shown { get; set; }

    /// <summary>Where the last layout put this element in the draw order: a later one is drawn over it.</summary>
    internal int DrawOrder { get; set; }

    /// <summary>Whether the last layout moved anything (the scale is above 1 and this element holds children).</summary>
    public bool Flowing { get; private set; }

    private readonly List<Item> _items = new();
    private int _textVersions;

    private struct Item
    {
        public UiRect Rect;
        public RectF Design;  // what it covers in the design, its parts included
        public RectF Own0;    // its own rectangle in the design
        public Vector2 Pivot;        // where the layout puts its pivot now (without a flow)
        public Vector2 DesignPivot;  // its pivot as read with the design rectangle
        public Vector2 Size;   // flowed size in this element's units, as it appears
        public Vector2 Own;    // the size the element takes before its enlargement (its flow size)
        public float Scale;
        public bool Top;
        public float Align;   // where a narrowed text keeps its place: 0 its left edge, ½ its centre, 1 its right edge
        public Vector2 Min;    // where its visible lower-left corner goes
    }

    /// <summary>Wheel notches scroll the column by this much.</summary>
    public const float WheelStep = 120f;

    /// <summary>How much larger than its size an animated element (a pulsing prompt) is allowed to grow.</summary>
    private const float AnimatedHeadroom = 1.1f;

    /// <summary>Canvas units a finger must move on the column before the press becomes a drag that scrolls it.</summary>
    public const float DragThreshold = 20f;

    internal bool IsViewport(UiRect own) => own.AnchorMin.Y != own.AnchorMax.Y;

    /// <summary>The height the content needs at <paramref name="scale"/> for a width of <paramref name="width"/>, for a
    /// flow inside a flow.</summary>
    internal float Measure(in RectF design, float width, float scale)
    {
        var own = new RectF(design.X, design.Y, width, design.Height);
        Collect(design, own, scale);
        var (top, bottom) = Place(own, single: true);
        return MathF.Max(design.Height, top + bottom);
    }

    /// <summary>Applies the flow to the children inside <paramref name="ownLocal"/> (this element's laid-out rectangle).
    /// <paramref name="reservedTop"/> and <paramref name="reservedBottom"/> are the bands that notices on a canvas
    /// drawn over this one take at the window's edges (a screen's viewport keeps out of them).</summary>
    internal void Apply(in RectF ownLocal, float scale, float reservedTop = 0f, float reservedBottom = 0f)
    {
        var own = GameObject.GetComponent<UiRect>();
        if (scale <= 1.001f)
        {
            if (Flowing) Reset();
            Flowing = false;
            Overflow = TopUsed = BottomUsed = 0f;
            Inner = ownLocal;
            return;
        }
        Flowing = true;
        float insetTop = 0f, insetBottom = 0f;
        bool viewport = own is null || IsViewport(own);
        if (viewport)
        {
            insetTop = reservedTop;
            insetBottom = reservedBottom;
        }
        // A screen's layer under an enlarged screen starts below (and ends above) what that screen placed at its
        // edges, so the two never lie over one another; a panel over a backdrop of its own covers them instead.
        if (own is not null && FillsParent(own) && !Covers(GameObject) && Transform.Parent?.GameObject.GetComponent<FlowLayout>() is { Flowing: true } outer)
        {
            insetTop = MathF.Max(insetTop, outer.TopUsed + outer.Inset.Top);
            insetBottom = MathF.Max(insetBottom, outer.BottomUsed + outer.Inset.Bottom);
        }
        Inset = (insetTop, insetBottom);
        var inner = new RectF(ownLocal.X, ownLocal.Y + insetBottom, ownLocal.Width, MathF.Max(1f, ownLocal.Height - insetTop - insetBottom));
        Inner = inner;
        // Children are read as the design has them, in the element's own size (not the size a flow above gave it),
        // so a measured element and the same element laid out read the same rows.
        var frame = own is not null && own.FlowSize != Vector2.Zero
            ? new RectF(ownLocal.X, ownLocal.YMax - own.SizeDelta.Y, own.SizeDelta.X, own.SizeDelta.Y)
            : ownLocal;
        ApplyIn(frame, ownLocal, inner, own, scale);
    }

    /// <summary>The part of the element the last layout placed the children in (its rectangle less the insets): a
    /// scrolling column is clipped to it.</summary>
    internal RectF Inner { get; private set; }

    /// <summary>The bands at the top and bottom edges kept free for what lies over this flow.</summary>
    internal (float Top, float Bottom) Inset { get; private set; }

    /// <summary>Whether this is a canvas's own flow whose children are notices over the screens below (not a panel
    /// that covers them): screens below keep out of the bands it takes.</summary>
    internal bool IsNoticeLayer => GameObject.GetComponent<Canvas>() is not null && !Covers(GameObject) && Flowing;

    /// <summary>The bands at the window's edges a notice layer takes: what it placed, and below that what the
    /// notices over it took (it keeps out of those), so a screen under two notices at one edge keeps clear of both
    /// together, not just of the larger.</summary>
    internal (float Top, float Bottom) NoticeBand => (TopUsed + Inset.Top, BottomUsed + Inset.Bottom);

    /// <summary>How far from the top and bottom edges the last layout placed this flow's children.</summary>
    public float TopUsed { get; private set; }
    public float BottomUsed { get; private set; }

    /// <summary>Reads the children in <paramref name="design"/> (the rectangle their own values are relative to, as
    /// the design sizes it), finds their pivots in <paramref name="real"/> (the element as laid out) and places them
    /// in <paramref name="ownLocal"/>, the part of it left to this flow.</summary>
    private void ApplyIn(in RectF design, in RectF real, in RectF ownLocal, UiRect? own, float scale)
    {
        Collect(design, real, scale);
        bool viewport = own is null || IsViewport(own);
        var (top, bottom) = Place(ownLocal, single: false);
        if (_items.Count == 0) top = bottom = 0f;
        bool joined = top + bottom > ownLocal.Height;
        if (joined)
        {
            // One column read from the top, as Measure reads it: the gaps between its rows are the design's, so
            // the column takes the height measured for it (a bottom row read from the taller bottom edge would
            // see a wider gap above it and end past the element's lower edge).
            Collect(design, real, scale, fromTop: true);
            (top, _) = Place(ownLocal, single: true);
            bottom = 0f;
        }
        Overflow = viewport ? MathF.Max(0f, top + bottom - ownLocal.Height) : 0f;
        TopUsed = MathF.Min(top, ownLocal.Height);
        BottomUsed = bottom;
        float scroll = MathF.Min(_scroll, Overflow);
        _textVersions = TextVersions();
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            var min = it.Min + new Vector2(0f, joined || it.Top ? scroll : 0f);
            // The enlargement is about the pivot, so the pivot goes where the visible corner lands plus its own
            // distance from that corner, enlarged (for a plain element: size × pivot).
            var pivotAt = it.Own0 == it.Design
                ? min + it.Size * it.Rect.Pivot
                : min + (it.DesignPivot - it.Design.Min) * it.Scale;
            it.Rect.FlowScale = it.Scale;
            it.Rect.FlowSize = it.Own == it.Own0.Size ? Vector2.Zero : it.Own;
            it.Rect.FlowOffset = pivotAt - it.Pivot;
        }
    }

    /// <summary>Whether a text among the children changed since the last flow (its wrapped height may have).</summary>
    internal bool TextsChanged => Flowing && TextVersions() != _textVersions;

    private int TextVersions()
    {
        int sum = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (go.GetComponent<UiText>() is { } t) sum = unchecked(sum * 31 + t.Version);
            var inner = go.Transform.Children;
            for (int j = 0; j < inner.Count; j++)
                if (inner[j].GameObject.GetComponent<UiText>() is { } u) sum = unchecked(sum * 31 + u.Version);
        }
        return sum;
    }

    private void Reset()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.GetComponent<UiRect>() is not { } r) continue;
            r.FlowScale = 1f;
            r.FlowSize = Vector2.Zero;
            r.FlowOffset = Vector2.Zero;
        }
    }

    /// <summary>A layer that hides what is behind it: a panel that owns the input, or one with a backdrop of its own.</summary>
    private static bool Covers(GameObject go) => go.GetComponent<UiPanel>() is not null || go.GetComponent<UiGraphic>() is not null;

    internal static bool FillsParent(UiRect r) => r.AnchorMin == Vector2.Zero && r.AnchorMax == Vector2.One;

    /// <summary>Reads the children: their rectangles in <paramref name="frame"/>, moved so that frame's top (or, for a
    /// child pinned to the lower half, its bottom, unless <paramref name="fromTop"/>) and left edge lie on
    /// <paramref name="real"/>'s, and their pivots where the layout puts them in <paramref name="real"/>.</summary>
    private void Collect(in RectF frame, in RectF real, float scale, bool fromTop = false)
    {
        _items.Clear();
        float avail = MathF.Max(1f, real.Width - 2f * _margin);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (go.IsDestroyed || !go.ActiveSelf) continue;
            var r = go.GetComponent<UiRect>();
            if (r is null) continue;
            // A part faded out and closed to the pointer is not on screen and takes no room.
            if (go.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f, BlocksRaycasts: false } && !FillsParent(r)) continue;
            if (FillsParent(r))
            {
                r.FlowScale = 1f;
                r.FlowSize = Vector2.Zero;
                r.FlowOffset = Vector2.Zero;
                continue;
            }
            // A text with nothing to say yet (a notice not shown) takes no room.
            if (go.GetComponent<UiText>() is { Text.Length: 0 } && go.GetComponent<UiImage>() is null && go.Transform.Children.Count == 0) continue;
            bool top = r.AnchorMin.Y >= 0.5f || r.AnchorMax.Y > 0.5f;
            // An animated element may pulse larger than its size: it is given less of the width.
            float room = go.GetComponent<Animator>() is not null ? avail / AnimatedHeadroom : avail;
            var shift = new Vector2(real.X - frame.X, top || fromTop ? real.YMax - frame.YMax : real.YMin - frame.YMin);
            var read = r.DesignRect(frame, out var designPivot);
            var design = new RectF(read.X + shift.X, read.Y + shift.Y, read.Width, read.Height);
            r.DesignRect(real, out var pivot);
            var item = new Item { Rect = r, Design = design, Own0 = design, Pivot = pivot, DesignPivot = designPivot + shift, Top = top, Align = 0.5f };
            if (go.GetComponent<FlowLayout>() is { } inner)
            {
                float w = MathF.Min(design.Width, room);
                float h = inner.Measure(design, w, scale);
                item.Own = new Vector2(w, h);
                item.Scale = 1f;
            }
            else if (go.GetComponent<ScrollView>() is not null)
            {
                // A scroll view's grid enlarges its own cells; the window onto it only gets narrower if it must.
                item.Own = new Vector2(MathF.Min(design.Width, room), design.Height);
                item.Scale = 1f;
            }
            else if (IsPlain(go, out var text))
            {
                // A word cannot wrap: a text whose longest word would not fit is enlarged only as far as it fits.
                float k = scale;
                if (text is not null && LongestWord(text) is > 0f and var word)
                    k = MathF.Max(1f, MathF.Min(scale, room / word));
                float w = MathF.Min(design.Width, room / k);
                // A text alone in a box wider than its words gives the room to its neighbours (a close button
                // beside a title), keeping the edge it is aligned to.
                if (text is not null && ReferenceEquals(text.GameObject, go) && go.GetComponent<UiImage>() is null && text.Text.Length > 0)
                {
                    float words = TextWidth(text) + text.FontSize * 0.5f;
                    if (words < w)
                    {
                        item.Align = AlignmentX(text.Alignment);
                        w = words;
                    }
                }
                float h = design.Height;
                if (text is not null && text.Text.Length > 0)
                    h = MathF.Max(h, TextHeight(text, w));
                item.Own = new Vector2(w, h);
                item.Scale = k;
            }
            else
            {
                // A group's parts may reach past its own rectangle (a bar's end badges): it is placed by all it covers.
                var extent = design;
                Extent(go.Transform, design, ref extent, 0);
                item.Design = extent;
                item.Own = design.Size;
                item.Scale = MathF.Max(1f, MathF.Min(scale, room / MathF.Max(1f, extent.Width)));
                item.Size = extent.Size * item.Scale;
                _items.Add(item);
                continue;
            }
            item.Size = item.Own * item.Scale;
            _items.Add(item);
        }
    }

    /// <summary>Widens <paramref name="extent"/> by what the visible parts under <paramref name="t"/> cover in the design.</summary>
    private static void Extent(Transform t, in RectF local, ref RectF extent, int depth)
    {
        if (depth > 4) return;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (go.IsDestroyed || !go.ActiveSelf || go.GetComponent<UiRect>() is not { } r) continue;
            // Parts faded out and closed to the pointer (a strip's folded items) are not on screen.
            if (go.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f, BlocksRaycasts: false }) continue;
            var d = r.DesignRect(local, out _);
            extent = extent.Union(d);
            Extent(go.Transform, d, ref extent, depth + 1);
        }
    }

    /// <summary>A text, an image or a button whose insides all fill it (a face and a caption): it may get narrower.</summary>
    private static bool IsPlain(GameObject go, out UiText? text)
    {
        text = go.GetComponent<UiText>();
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GameObject;
            if (c.GetComponent<UiRect>() is not { } r) continue;
            if (!FillsParent(r) || c.Transform.Children.Count > 0) return false;
            text ??= c.GetComponent<UiText>();
        }
        return true;
    }

    /// <summary>A cautious guess at a character's advance as a fraction of the font size (the game's sans-serif face:
    /// capitals and figures wider than small letters, bold a little wider still).</summary>
    private static float Advance(char c, bool bold)
    {
        float w = c switch
        {
            ' ' => 0.34f,
            >= 'A' and <= 'Z' => 0.66f,
            >= '0' and <= '9' => 0.6f,
            'i' or 'l' or 'j' or 't' or 'f' or 'r' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.32f,
            'm' or 'w' => 0.78f,
            >= 'a' and <= 'z' => 0.56f,
            _ => 0.62f,
        };
        return bold ? w * 1.08f : w;
    }

    private static float Width(UiText text, string s)
    {
        float w = 0f;
        foreach (char c in s) w += Advance(c, text.Bold);
        return w * text.FontSize;
    }

    private static float Glyph(UiText text) => Advance(' ', text.Bold) * text.FontSize;

    /// <summary>The width of the longest word at the text's own size (the same guess as <see cref="TextHeight"/>).</summary>
    private static float LongestWord(UiText text)
    {
        float longest = 0f;
        foreach (var word in text.Text.Split(' ', '\n')) longest = MathF.Max(longest, Width(text, word));
        return longest;
    }

    /// <summary>A cautious guess at the height a text needs in a width (canvas units at its own font size): the
    /// text is measured word by word with the advances of <see cref="Advance"/>.</summary>
    internal static float TextHeight(UiText text, float width)
    {
        float glyph = Glyph(text);
        int lines = 0;
        foreach (var paragraph in text.Text.Split('\n'))
        {
            if (!text.Wrap) { lines++; continue; }
            float line = 0f;
            int count = 1;
            foreach (var word in paragraph.Split(' '))
            {
                float w = Width(text, word);
                float next = line == 0f ? w : line + glyph + w;
                if (next > width && line > 0f)
                {
                    count++;
                    line = w;
                }
                else line = next;
                // A word longer than the line breaks where it must.
                while (line > width && width > glyph)
                {
                    count++;
                    line -= width;
                }
            }
            lines += count;
        }
        return lines * text.FontSize * text.LineSpacing * 1.15f + text.FontSize * 0.2f;
    }

    /// <summary>Places the collected children: rows from the top (and from the bottom unless <paramref name="single"/>),
    /// and returns how much of the height the top and bottom flows take.</summary>
    private (float Top, float Bottom) Place(in RectF own, bool single)
    {
        float top = PlaceFlow(own, fromTop: true, single);
        float bottom = single ? 0f : PlaceFlow(own, fromTop: false, single);
        return (top, bottom);
    }

    private readonly List<int> _order = new();

    private float PlaceFlow(in RectF own, bool fromTop, bool single)
    {
        _order.Clear();
        for (int i = 0; i < _items.Count; i++)
            if (single || _items[i].Top == fromTop) _order.Add(i);
        if (_order.Count == 0) return 0f;
        // Rows read from the edge the flow starts at.
        var items = _items;
        _order.Sort((a, b) =>
        {
            var ra = items[a].Design;
            var rb = items[b].Design;
            int c = fromTop ? rb.YMax.CompareTo(ra.YMax) : ra.YMin.CompareTo(rb.YMin);
            return c != 0 ? c : ra.X.CompareTo(rb.X);
        });
        float avail = MathF.Max(1f, own.Width - 2f * _margin);
        float cursor = 0f;          // distance from the edge used so far
        float designEdge = 0f;      // where the previous row ended in the design, measured from the edge
        int start = 0;
        bool first = true;
        while (start < _order.Count)
        {
            // A row: the children whose design bands overlap the first one's.
            var lead = _items[_order[start]].Design;
            int end = start + 1;
            float rowNear = fromTop ? own.YMax - lead.YMax : lead.YMin - own.YMin;
            float rowFar = fromTop ? own.YMax - lead.YMin : lead.YMax - own.YMin;
            while (end < _order.Count)
            {
                var d = _items[_order[end]].Design;
                float near = fromTop ? own.YMax - d.YMax : d.YMin - own.YMin;
                float far = fromTop ? own.YMax - d.YMin : d.YMax - own.YMin;
                float overlap = MathF.Min(far, rowFar) - MathF.Max(near, rowNear);
                if (overlap < 0.3f * MathF.Min(d.Height, lead.Height)) break;
                rowFar = MathF.Max(rowFar, far);
                end++;
            }
            // Small buttons stacked down one edge (a column of round buttons at the right) join the row of the
            // first of them: enlarged, they go side by side instead of each taking a row of its own.
            for (int k = start; k < end; k++)
            {
                int side = EdgeStack(_items[_order[k]], own);
                if (side == 0) continue;
                for (int m = end; m < _order.Count; m++)
                {
                    if (EdgeStack(_items[_order[m]], own) != side) continue;
                    int moved = _order[m];
                    _order.RemoveAt(m);
                    _order.Insert(end, moved);
                    end++;
                }
            }
            // Sort the row left to right.
            _order.Sort(start, end - start, Comparer<int>.Create((a, b) => items[a].Design.X.CompareTo(items[b].Design.X)));
            // Gaps of the design shrink to a few times the least one: the enlarged rows need the room.
            float gapBefore = Math.Clamp(first ? rowNear : rowNear - designEdge, _gap, 3f * _gap);
            cursor += gapBefore;
            designEdge = rowFar;
            first = false;
            cursor = PlaceRow(own, start, end, cursor, fromTop, avail);
            start = end;
        }
        return cursor + _gap;
    }

    /// <summary>-1 or 1 for a small element pinned to the left or right edge (a side button), else 0.</summary>
    private static int EdgeStack(in Item it, in RectF own)
    {
        var r = it.Rect;
        if (r.AnchorMin.X != r.AnchorMax.X || it.Design.Width > 0.2f * own.Width) return 0;
        return r.AnchorMin.X <= 0f ? -1 : r.AnchorMin.X >= 1f ? 1 : 0;
    }

    /// <summary>Places one row's children at <paramref name="cursor"/> from the edge: each where it was if they fit
    /// there side by side, else packed into lines, each kept in place if it can be or else centred. Returns the
    /// distance used after the row.</summary>
    private float PlaceRow(in RectF own, int start, int end, float cursor, bool fromTop, float avail)
    {
        float left = own.X + _margin, right = own.XMax - _margin;
        bool inPlace = true;
        float lastRight = float.NegativeInfinity;
        float rowHeight = 0f;
        for (int k = start; k < end; k++)
        {
            var it = _items[_order[k]];
            float x = InPlaceX(it, left, right);
            if (x < lastRight + _gap) { inPlace = false; break; }
            lastRight = x + it.Size.X;
            rowHeight = MathF.Max(rowHeight, it.Size.Y);
        }
        if (inPlace)
        {
            for (int k = start; k < end; k++)
            {
                var it = _items[_order[k]];
                float x = InPlaceX(it, left, right);
                Put(own, _order[k], x, cursor, rowHeight, fromTop);
            }
            return cursor + rowHeight;
        }
        // Lines, each centred on the row's design centre where it fits.
        float rowCentre = 0f;
        for (int k = start; k < end; k++) rowCentre += _items[_order[k]].Design.Center.X;
        rowCentre /= end - start;
        int lineStart = start;
        while (lineStart < end)
        {
            float width = _items[_order[lineStart]].Size.X;
            float height = _items[_order[lineStart]].Size.Y;
            int lineEnd = lineStart + 1;
            while (lineEnd < end && width + _gap + _items[_order[lineEnd]].Size.X <= avail)
            {
                width += _gap + _items[_order[lineEnd]].Size.X;
                height = MathF.Max(height, _items[_order[lineEnd]].Size.Y);
                lineEnd++;
            }
            // A line whose children fit where they were keeps them there (a caption on its own keeps its edge);
            // otherwise it is centred where the row was.
            bool lineInPlace = true;
            float lineRight = float.NegativeInfinity;
            for (int k = lineStart; k < lineEnd && lineInPlace; k++)
            {
                float at = InPlaceX(_items[_order[k]], left, right);
                lineInPlace = at >= lineRight + _gap;
                lineRight = at + _items[_order[k]].Size.X;
            }
            float x = Math.Clamp(rowCentre - width / 2f, left, MathF.Max(left, right - width));
            for (int k = lineStart; k < lineEnd; k++)
            {
                if (lineInPlace) x = InPlaceX(_items[_order[k]], left, right);
                Put(own, _order[k], x, cursor, height, fromTop);
                x += _items[_order[k]].Size.X + _gap;
            }
            cursor += height;
            lineStart = lineEnd;
            if (lineStart < end) cursor += _gap;
        }
        return cursor;
    }

    /// <summary>Where an enlarged child goes across when its row fits side by side: about the point of its design
    /// it keeps (its centre, or the edge a narrowed text is aligned to), within the margins.</summary>
    private static float InPlaceX(in Item it, float left, float right)
    {
        float keep = it.Design.X + it.Design.Width * it.Align;
        return Math.Clamp(keep - it.Size.X * it.Align, left, MathF.Max(left, right - it.Size.X));
    }

    private static float AlignmentX(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0.5f,
    };

    /// <summary>The width of a text's longest line at its own size (the same guess as <see cref="TextHeight"/>).</summary>
    private static float TextWidth(UiText text)
    {
        float longest = 0f;
        foreach (var line in text.Text.Split('\n')) longest = MathF.Max(longest, Width(text, line));
        return longest;
    }

    private void Put(in RectF own, int index, float x, float cursor, float lineHeight, bool fromTop)
    {
        var it = _items[index];
        // Centred in its line's height.
        float inset = (lineHeight - it.Size.Y) / 2f;
        float y = fromTop ? own.YMax - cursor - inset - it.Size.Y : own.YMin + cursor + inset;
        it.Min = new Vector2(x, y);
        _items[index] = it;
    }

    protected internal override void OnAttached() => UiSystem.For(World.Require()).Add(this);
    protected internal override void OnDetached() => World.Current?.GetSystem<UiSystem>()?.Remove(this);
}

using System.Numerics;

namespace Kestrune.Engine;

// Laying out the canvases into the draw list: the whole layout, and the partial one for elements that only moved.
public sealed partial class UiSystem
{
    // ---------------------------------------------------------------- layout

    private void ClosePanels()
    {
        for (int i = 0; i < _openPanels.Count; i++) _openPanels[i].IsOpen = false;
        _openPanels.Clear();
    }

    private void Rebuild()
    {
        _builtFrame = Time.FrameCount;
        ClosePanels();
        LayoutCount++;
        _draw.Clear();
        _sorted.Clear();
        _nodes.Clear();
        _epoch = Interlocked.Increment(ref _epochSource); // unique across systems: transforms keep the number
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy || !c.IsRoot) continue;
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].SortOrder > c.SortOrder) at--;
            _sorted.Insert(at, c);
        }
        NoteNoticeBands();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            var size = c.Size;
            var local = new RectF(0f, 0f, size.X, size.Y);
            var ctx = new Context(c, c.ScaleFactor, Screen.Height, Screen.UiLeft);
            Visit(c.Transform, ref ctx, local, local.Center, UiFrame.Identity, 1f, true, true, false, default, root: true, partial: false);
        }
        // Notices that took other bands than the screens below kept free: those screens flow again next frame
        // (asked for after this layout's own flag is cleared, or a toast's band would wait for an unrelated change).
        bool bandsMoved = NoticeBandsMoved();
        // The layout's own writes (pivot positions into transforms) count as changes; they are in this layout.
        _builtVersion = World.UiChanged.Version;
        _builtScreen = ScreenNow;
        _mustRebuild = bandsMoved;
        UiChanges.Forget(World);
    }

    // ---------------------------------------------------------------- notice bands

    /// <summary>The top and bottom bands taken, at the last layout, by the notices of canvases drawn over
    /// <paramref name="canvas"/> (a toast, a waiting line): an enlarged screen below keeps out of them. Each band
    /// reaches from the window's edge (a notice under another stands beyond it), so the widest holds them all.</summary>
    private (float Top, float Bottom) Reserved(Canvas canvas)
    {
        float top = 0f, bottom = 0f;
        for (int i = 0; i < _noticeBands.Count; i++)
        {
            var (order, created, t, b) = _noticeBands[i];
            if (order < canvas.SortOrder || (order == canvas.SortOrder && created <= _canvases.IndexOf(canvas))) continue;
            top = MathF.Max(top, t);
            bottom = MathF.Max(bottom, b);
        }
        return (top, bottom);
    }

    private readonly List<(int Order, int Created, float Top, float Bottom)> _noticeBands = new();

    private void NoteNoticeBands()
    {
        _noticeBands.Clear();
        if (_contentScale <= 1f) return;
        for (int i = 0; i < _flows.Count; i++)
        {
            var f = _flows[i];
            if (f.IsDestroyed || !f.GameObject.ActiveInHierarchy || !f.IsNoticeLayer) continue;
            var canvas = f.GameObject.GetComponent<Canvas>()!;
            if (f.TopUsed > 0f || f.BottomUsed > 0f) _noticeBands.Add((canvas.SortOrder, _canvases.IndexOf(canvas), f.NoticeBand.Top, f.NoticeBand.Bottom));
        }
    }

    private bool NoticeBandsMoved()
    {
        if (_contentScale <= 1f) return false;
        int n = 0;
        for (int i = 0; i < _flows.Count; i++)
        {
            var f = _flows[i];
            if (f.IsDestroyed || !f.GameObject.ActiveInHierarchy || !f.IsNoticeLayer || (f.TopUsed <= 0f && f.BottomUsed <= 0f)) continue;
            if (n >= _noticeBands.Count) return true;
            var (_, _, t, b) = _noticeBands[n++];
            if (MathF.Abs(t - f.NoticeBand.Top) > 0.5f || MathF.Abs(b - f.NoticeBand.Bottom) > 0.5f) return true;
        }
        return n != _noticeBands.Count;
    }

    /// <summary>Lays out again only the elements listed as moved since the last layout, each with what lies inside
    /// it, from the inputs the whole layout recorded for it; the draw list keeps its order and length. A grid places
    /// its children, so a moved child of a grid is laid out again from the grid. When anything else turns out to
    /// have changed (an element the last whole layout did not see, a different number of graphics, a root canvas,
    /// a change the layout itself makes beyond the moved elements), the whole layout is made instead.</summary>
    private void Relayout()
    {
        var moved = World.UiChanged.Moved;
        int count = moved.Count;
        long version = World.UiChanged.Version;
        _relaid++;
        bool failed = false;
        for (int i = 0; i < count && !failed; i++)
        {
            var t = moved[i];
            if (!Recorded(t)) continue; // not drawn by the last whole layout: nothing of it is on screen
            while (t.Parent is { } p && Recorded(p) && p.GameObject.GetComponent<GridLayout>() is not null) t = p;
            if (t.UiState!.Relaid == _relaid) continue; // laid out again with an element above it
            var node = _nodes[t.UiState.Node];
            failed = node.Root || !RelayoutNode(t, node);
        }
        if (failed || World.UiChanged.Version != version)
        {
            Rebuild();
            return;
        }
        LayoutCount++;
        PartialLayoutCount++;
        UiChanges.Forget(World);
    }

    private bool Recorded(Transform t) => t.UiState is { } s && s.NodeEpoch == _epoch && s.Node >= 0;

    private bool RelayoutNode(Transform t, in Node node)
    {
        _partial.Clear();
        _partialStart = node.DrawStart;
        _partialFailed = false;
        var ctx = node.Ctx;
        Visit(t, ref ctx, node.ParentLocal, node.ParentPivot, node.ParentFrame, node.Alpha, node.Interactable,
            node.Blocks, node.HasClip, node.Clip, root: false, partial: true);
        if (_partialFailed || _partial.Count != node.DrawEnd - node.DrawStart) return false;
        for (int i = 0; i < _partial.Count; i++) _draw[node.DrawStart + i] = _partial[i];
        return true;
    }

    /// <summary>What the whole layout handed an element: enough to lay it out again on its own.</summary>
    private struct Node
    {
        public Context Ctx;
        public RectF ParentLocal;
        public Vector2 ParentPivot;
        public UiFrame ParentFrame;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public bool HasClip;
        public bool Root;
        public RectF Clip;
        public int DrawStart;
        public int DrawEnd;
    }

    private readonly List<Node> _nodes = new();
    private readonly List<UiDrawItem> _partial = new();
    private static int _epochSource;
    private int _epoch;
    private int _relaid;
    private int _partialStart;
    private bool _partialFailed;

    private readonly record struct Context(Canvas Canvas, float Scale, int ScreenHeight, int Left)
    {
        public RectF ToScreen(RectF r) => new(Left + r.X * Scale, ScreenHeight - r.YMax * Scale, r.Width * Scale, r.Height * Scale);
    }

    /// <summary>Lays out one element and what lies inside it. A whole layout records each element it draws
    /// (<see cref="Node"/>); a partial one (<paramref name="partial"/>) writes the graphics to a side list, checks
    /// each element lands where the whole layout put it, and leaves the open panels as they are.</summary>
    private void Visit(Transform t, ref Context ctx, RectF parentLocal, Vector2 parentPivot, UiFrame parentFrame,
        float alpha, bool interactable, bool blocks, bool hasClip, RectF clip, bool root, bool partial)
    {
        var state = t.UiState ??= new UiNodeState();
        var go = t.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        int nodeIndex;
        if (partial)
        {
            if (!Recorded(t) || _nodes[state.Node].DrawStart != _partialStart + _partial.Count)
            {
                _partialFailed = true;
                return;
            }
            nodeIndex = state.Node;
            state.Relaid = _relaid;
        }
        else
        {
            nodeIndex = _nodes.Count;
            _nodes.Add(default);
            state.Node = nodeIndex;
            state.NodeEpoch = _epoch;
        }
        var draw = partial ? _partial : _draw;
        int drawBase = partial ? _partialStart : 0;
        _nodes[nodeIndex] = new Node
        {
            Ctx = ctx, ParentLocal = parentLocal, ParentPivot = parentPivot, ParentFrame = parentFrame, Alpha = alpha,
            Interactable = interactable, Blocks = blocks, HasClip = hasClip, Clip = clip, Root = root,
            DrawStart = drawBase + draw.Count, DrawEnd = partial ? _nodes[nodeIndex].DrawEnd : -1,
        };
        var comps = go.Components;
        UiRect? rect = null;
        GridLayout? grid = null;
        FlowLayout? flow = null;
        ScrollView? scroll = null;
        UiPanel? panel = null;
        bool clips = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case UiRect r: rect ??= r; break;
                case GridLayout g: grid ??= g; break;
                case FlowLayout f: flow ??= f; break;
                case ScrollView s: scroll ??= s; break;
                case UiPanel p: panel ??= p; break;
                case UiClip: clips = true; break;
                case Canvas cv when !root && !cv.Enabled: return;
                case CanvasGroup group:
                    if (group.IgnoreParentGroups)
                    {
                        alpha = 1f;
                        interactable = true;
                        blocks = true;
                    }
                    alpha *= group.Alpha;
                    interactable &= group.Interactable;
                    blocks &= group.BlocksRaycasts;
                    break;
            }
        }

        if (!partial && panel is { Enabled: true, BlocksInput: true } && blocks)
        {
            panel.IsOpen = true;
            _openPanels.Add(panel);
        }

        RectF local;
        UiFrame frame;
        Vector2 pivot;
        if (root)
        {
            local = parentLocal;
            frame = UiFrame.Identity;
            pivot = rect is not null ? rect.PivotPoint(local) : local.Center;
        }
        else if (rect is not null)
        {
            rect.Compute(parentLocal, parentPivot, parentFrame, out local, out frame);
            pivot = rect.PivotPoint(local);
        }
        else
        {
            local = parentLocal;
            frame = parentFrame;
            pivot = parentPivot;
        }
        grid?.Apply(local);
        if (flow is not null)
        {
            var (reservedTop, reservedBottom) = Reserved(ctx.Canvas);
            flow.Apply(local, ContentScale, reservedTop, reservedBottom);
            flow.Shown = alpha > 0.01f && blocks;
            flow.DrawOrder = drawBase + draw.Count;
        }

        var visible = frame.Apply(local);
        var screenRect = ctx.ToScreen(visible);
        if (rect is { ReachesScreenSides: true }) screenRect = new RectF(0f, screenRect.Y, Screen.Width, screenRect.Height);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiGraphic g || g.IsDestroyed || !g.Enabled) continue;
            draw.Add(new UiDrawItem(g, ctx.Canvas, visible, screenRect, g.Tinted(alpha, interactable),
                hasClip, clip, interactable, blocks && g.RaycastTarget, ctx.Scale * MathF.Abs(frame.Scale.Y)));
        }
        bool outerHasClip = hasClip;
        var outerClip = clip;
        bool column = false;
        if (scroll is not null || clips)
        {
            clip = hasClip ? clip.Intersect(screenRect) : screenRect;
            hasClip = true;
        }
        else if (flow is { Overflow: > 0f })
        {
            // A scrolling column shows only within the part of the screen left to it.
            var inner = ctx.ToScreen(frame.Apply(flow.Inner));
            clip = hasClip ? clip.Intersect(inner) : inner;
            hasClip = true;
            column = true;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // A backdrop filling the screen is not part of the column: clipped with it, it would leave the bands
            // kept free for the notices open, and the game behind would show through under a toast.
            bool behind = column && children[i].GameObject.GetComponent<UiRect>() is { } r && FlowLayout.FillsParent(r);
            Visit(children[i], ref ctx, local, pivot, frame, alpha, interactable, blocks, behind ? outerHasClip : hasClip,
                behind ? outerClip : clip, root: false, partial);
        }
        int end = drawBase + draw.Count;
        if (!partial) SetDrawEnd(nodeIndex, end);
        else if (_nodes[nodeIndex].DrawEnd != end) _partialFailed = true;
    }

    private void SetDrawEnd(int index, int end)
    {
        var node = _nodes[index];
        node.DrawEnd = end;
        _nodes[index] = node;
    }
}

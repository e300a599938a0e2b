using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle (the nearest ancestor with a
/// <see cref="UiRect"/>, or the canvas). All values are canvas units with y up (the canvas origin is its
/// lower-left corner).
/// <list type="bullet">
/// <item><see cref="AnchorMin"/>/<see cref="AnchorMax"/>: fractions of the parent rectangle (0,0 lower-left, 1,1 upper-right)
///   where the element's corners are pinned; equal anchors pin a point, different ones stretch with the parent.</item>
/// <item><see cref="SizeDelta"/>: size added to the anchors' span (with equal anchors it is simply the size).</item>
/// <item><see cref="Pivot"/>: the point of the element (fractions of its own size) placed at the anchor point
///   plus <see cref="AnchoredPosition"/>; scale applies about it.</item>
/// </list>
/// The object's local scale (x, y) scales the element and its children about the pivot. Its local rotation is
/// not used for layout or hit testing. The layout writes the pivot's position relative to the parent's pivot into the
/// transform's local position (x, y); once the element has been laid out, moving its transform in code moves
/// <see cref="AnchoredPosition"/> by the same amount. Re-parenting keeps the anchored position (whatever the
/// transform's keep-world flag did), so build UI by setting anchors and positions, not world positions.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _writtenLocal;
    private Transform? _laidOutUnder;
    private bool _laidOut;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => UiChanges.Set(ref _anchorMin, value, this);
    }
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => UiChanges.Set(ref _anchorMax, value, this);
    }
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    /// <summary>
    /// Drawn and hit across the picture's whole width, whatever its layout: a panel's dim backdrop covers the world
    /// beside the UI's portrait column too (<see cref="Screen.UiLeft"/>). Its children are laid out as before.
    /// </summary>
    public bool ReachesScreenSides
    {
        get => _reachesSides;
        set => UiChanges.Set(ref _reachesSides, value, this);
    }
    private bool _reachesSides;

    public Vector2 Pivot
    {
        get => _pivot;
        set => UiChanges.Set(ref _pivot, value, this);
    }
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;

    /// <summary>The pivot's offset from the anchor point (from the anchors' reference point when they are apart).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            FoldTransformMove();
            return _anchoredPosition;
        }
        set
        {
            FoldTransformMove();
            UiChanges.Set(ref _anchoredPosition, value, this);
        }
    }
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => UiChanges.Set(ref _sizeDelta, value, this);
    }
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Set by a <see cref="FlowLayout"/> above when the UI is enlarged: a move of the pivot on top of
    /// <see cref="AnchoredPosition"/>, so code that animates the anchored position keeps working.</summary>
    public Vector2 FlowOffset
    {
        get => _flowOffset;
        internal set => UiChanges.Set(ref _flowOffset, value, this);
    }
    private Vector2 _flowOffset;

    /// <summary>Set by a <see cref="FlowLayout"/> above: the size the element takes instead of its own (zero: its
    /// own), narrower so an enlarged element stays inside the window, taller where its wrapped text needs it.</summary>
    public Vector2 FlowSize
    {
        get => _flowSize;
        internal set => UiChanges.Set(ref _flowSize, value, this);
    }
    private Vector2 _flowSize;

    /// <summary>Set by a <see cref="FlowLayout"/> above: the enlargement of the element and what lies inside it,
    /// about its pivot, times its transform's scale.</summary>
    public float FlowScale
    {
        get => _flowScale;
        internal set => UiChanges.Set(ref _flowScale, value, this);
    }
    private float _flowScale = 1f;

    /// <summary>The rectangle the element's own values give in a parent layout space, before any flow.</summary>
    internal RectF DesignRect(in RectF parentLocal, out Vector2 pivotPoint)
    {
        FoldTransformMove();
        var amin = parentLocal.Min + parentLocal.Size * AnchorMin;
        var amax = parentLocal.Min + parentLocal.Size * AnchorMax;
        var size = amax - amin + SizeDelta;
        pivotPoint = amin + (amax - amin) * Pivot + _anchoredPosition;
        var min = pivotPoint - size * Pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The element's rectangle in canvas units as it appears (scales of it and its ancestors included).</summary>
    public RectF Rect
    {
        get
        {
            ComputeChain(out var local, out var frame);
            return frame.Apply(local);
        }
    }

    /// <summary>The laid-out rectangle before any scale, in the parent's layout space.</summary>
    public RectF LocalRect
    {
        get
        {
            ComputeChain(out var local, out _);
            return local;
        }
    }

    /// <summary>Laid-out width (before scale).</summary>
    public float Width => LocalRect.Width;

    /// <summary>Laid-out height (before scale).</summary>
    public float Height => LocalRect.Height;

    /// <summary>The visible rectangle in screen pixels, origin top-left, y down.</summary>
    public RectF ScreenRect
    {
        get
        {
            var r = Rect;
            float s = RootScale();
            var screen = new RectF(Screen.UiLeft + r.X * s, Screen.Height - r.YMax * s, r.Width * s, r.Height * s);
            return ReachesScreenSides ? new RectF(0f, screen.Y, Screen.Width, screen.Height) : screen;
        }
    }

    /// <summary>Sets <see cref="SizeDelta"/> so the laid-out size is <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void SetSize(float width, float height)
    {
        var parent = ParentSize();
        var span = parent * (AnchorMax - AnchorMin);
        SizeDelta = new Vector2(width, height) - span;
    }

    /// <summary>Pins to a point of the parent (fractions) with a size; the pivot stays.</summary>
    public void SetAnchor(Vector2 anchor, Vector2 size, Vector2 position)
    {
        AnchorMin = AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2f * inset);
        AnchoredPosition = Vector2.Zero;
        Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>Whether a screen point (pixels, top-left origin) lies in <see cref="ScreenRect"/>.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>The layout step: this rectangle inside a parent layout space. Also folds code moves of the
    /// transform into <see cref="AnchoredPosition"/> and writes the pivot's local position back.</summary>
    internal void Compute(in RectF parentLocal, Vector2 parentPivot, in UiFrame parentFrame, out RectF local, out UiFrame frame)
    {
        FoldTransformMove();
        var tr = Transform;
        var lp = tr.LocalPosition;

        var amin = parentLocal.Min + parentLocal.Size * AnchorMin;
        var amax = parentLocal.Min + parentLocal.Size * AnchorMax;
        var size = _flowSize != Vector2.Zero ? _flowSize : amax - amin + SizeDelta;
        var pivotPt = amin + (amax - amin) * Pivot + _anchoredPosition + _flowOffset;
        var min = pivotPt - size * Pivot;
        local = new RectF(min.X, min.Y, size.X, size.Y);
        var s = tr.LocalScale;
        frame = parentFrame.ScaledAbout(pivotPt, new Vector2(s.X, s.Y) * _flowScale);

        var rel = pivotPt - parentPivot;
        if (rel.X != lp.X || rel.Y != lp.Y) tr.LocalPosition = new Vector3(rel.X, rel.Y, lp.Z);
        _writtenLocal = rel;
        _laidOutUnder = tr.Parent;
        _laidOut = true;
    }

    /// <summary>A code move of the transform since the last layout under the same parent shifts the anchored
    /// position; before the first layout, or under a new parent, the anchored position stands as it is.</summary>
    private void FoldTransformMove()
    {
        if (!_laidOut || Owner is null) return;
        var tr = Transform;
        if (!ReferenceEquals(_laidOutUnder, tr.Parent)) return;
        var lp = tr.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now == _writtenLocal) return;
        _anchoredPosition += now - _writtenLocal;
        _writtenLocal = now;
    }

    /// <summary>The pivot point of a laid-out rectangle.</summary>
    internal Vector2 PivotPoint(in RectF local) => local.Min + local.Size * Pivot;

    /// <summary>Lays out the chain from the canvas down to this rectangle.</summary>
    internal void ComputeChain(out RectF local, out UiFrame frame)
    {
        if (Owner is not null && IsRootCanvasObject(GameObject, out var canvas))
        {
            var size = canvas.Size;
            local = new RectF(0f, 0f, size.X, size.Y);
            frame = UiFrame.Identity;
            return;
        }
        GetParentLayout(out var pl, out var pp, out var pf);
        Compute(pl, pp, pf, out local, out frame);
    }

    /// <summary>The layout space this rectangle sits in: its nearest ancestor rectangle, a root canvas, or the default
    /// screen canvas when it has neither.</summary>
    internal void GetParentLayout(out RectF local, out Vector2 pivot, out UiFrame frame)
    {
        for (var p = Owner is null ? null : Transform.Parent; p is not null; p = p.Parent)
        {
            var go = p.GameObject;
            if (IsRootCanvasObject(go, out var canvas))
            {
                var size = canvas.Size;
                local = new RectF(0f, 0f, size.X, size.Y);
                pivot = go.GetComponent<UiRect>() is { } cr ? cr.PivotPoint(local) : local.Center;
                frame = UiFrame.Identity;
                go.GetComponent<GridLayout>()?.Apply(local);
                return;
            }
            var rect = go.GetComponent<UiRect>();
            if (rect is null) continue;
            rect.ComputeChain(out local, out frame);
            pivot = rect.PivotPoint(local);
            go.GetComponent<GridLayout>()?.Apply(local);
            return;
        }
        var screen = new Vector2(Screen.UiWidth, Screen.Height) / Canvas.ComputeScale(Screen.UiWidth, Screen.Height);
        local = new RectF(0f, 0f, screen.X, screen.Y);
        pivot = local.Center;
        frame = UiFrame.Identity;
    }

    private Vector2 ParentSize()
    {
        GetParentLayout(out var pl, out _, out _);
        return pl.Size;
    }

    /// <summary>Pixels per canvas unit of the root canvas above (or of the default canvas).</summary>
    internal float RootScale()
    {
        Canvas? root = null;
        for (var t = Owner is null ? null : Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
        return root?.ScaleFactor ?? Canvas.ComputeScale(Screen.UiWidth, Screen.Height);
    }

    internal static bool IsRootCanvasObject(GameObject go, out Canvas canvas)
    {
        canvas = go.GetComponent<Canvas>()!;
        if (canvas is null) return false;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }
}

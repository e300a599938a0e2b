using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Lays out the canvases, hit-tests the pointer and dispatches button clicks and scroll drags.
/// <list type="bullet">
/// <item>Each frame, right after input is sampled, it lays out every active root canvas and builds the
///   <see cref="DrawList"/> (canvases in ascending sort order, each in depth-first hierarchy order: later items
///   are drawn over earlier ones and are hit first); then it handles this frame's touches. It lays out again before
///   rendering so the renderer draws the frame's final state. Either layout is skipped when nothing it reads has
///   changed since the last (see <see cref="UiChanges"/>) and the screen kept its size: the list is then the same.
///   When only laid-out elements moved, were resized or faded (the HUD's animations do that every frame), just those are
///   laid out again, each with what lies inside it (see <see cref="Relayout"/>).</item>
/// <item>A screen point is over the UI when an enabled, raycast-target graphic on an active object, whose canvas
///   groups all block raycasts, contains it (within any scroll-view or <see cref="UiClip"/> clip). Keyboard taps never are.
///   <see cref="Input.OverUiTest"/> is answered from the layout of the current frame.</item>
/// <item>A touch that begins on the UI presses the button that owns the topmost graphic under it (the nearest
///   <see cref="UiButton"/> on that graphic's object or above it), if that button is interactable; releasing it over
///   the same button clicks it. Touches are used when the frame has any (not from the keyboard); otherwise the primary
///   pointer's down/held/up.</item>
/// <item>Panels (<see cref="UiPanel"/>) that block input and are open own the keyboard: right after the layout, the
///   topmost one handles this frame's keys and the keys are taken off the frame; every touch that begins while one is
///   open is taken by the UI, and the whole screen counts as over the UI.</item>
/// <item>A touch that begins over an element that takes the pointer is taken by the UI (<see cref="Input.IsTakenByUi"/>):
///   what steers the game reads <see cref="Input.AnyTouchBeganOffUi"/> and leaves it alone.</item>
/// </list>
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly ComponentList<UiButton> _buttons = new();
    private readonly ComponentList<ScrollView> _scrollViews = new();
    private readonly List<UiDrawItem> _draw = new();
    private readonly List<Pointer> _pointers = new();
    private long _builtFrame = -1;
    private long _builtVersion = -1;
    private bool _mustRebuild = true;
    private (int Width, int Height, int UiLeft, int UiWidth) _builtScreen;
    private readonly Func<Vector2, bool> _overUi;
    private readonly List<UiPanel> _openPanels = new();
    private bool _keyActed;

    private sealed class Pointer
    {
        public int FingerId;
        public bool Down;
        public UiButton? Button;
        public UiButton? Refused;
        public ScrollView? Scroll;
        public bool Dragging;
        public Vector2 Start;
        public Vector2 Last;
        public float Scale = 1f;
    }

    public UiSystem(World world)
    {
        World = world;
        _overUi = p => _openPanels.Count > 0 || IsOverUi(p);
        Input.OverUiTest = _overUi;
    }

    public World World { get; }

    /// <summary>The running world's UI system (installed on demand), or null when no world runs.</summary>
    public static UiSystem? Current => ModelSystems.Current<UiSystem>();

    public static UiSystem For(World world) => ModelSystems.Get<UiSystem>(world);

    /// <summary>Laid-out graphics in draw order (back to front).</summary>
    public IReadOnlyList<UiDrawItem> DrawList
    {
        get
        {
            EnsureBuilt();
            return _draw;
        }
    }

    /// <summary>Every registered canvas in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every registered button (any order).</summary>
    public IReadOnlyList<UiButton> Buttons => _buttons.Items;

    /// <summary>Open panels that block input, in draw order (the topmost last), as of the latest layout.</summary>
    public IReadOnlyList<UiPanel> OpenPanels
    {
        get
        {
            EnsureBuilt();
            return _openPanels;
        }
    }

    /// <summary>The topmost open panel that blocks input, or null.</summary>
    public UiPanel? TopPanel => OpenPanels.Count > 0 ? _openPanels[^1] : null;

    /// <summary>Raised after any button's click handlers ran.</summary>
    public event Action<UiButton>? Clicked;

    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); _builtFrame = -1; _mustRebuild = true; }
    internal void Remove(Canvas c) { _canvases.Remove(c); _builtFrame = -1; _mustRebuild = true; }

    /// <summary>Layouts made so far (tests see that an unchanged frame makes none), partial ones included.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Of <see cref="LayoutCount"/>, the layouts that only laid out again the elements that had moved.</summary>
    public int PartialLayoutCount { get; private set; }

    private (int, int, int, int) ScreenNow => (Screen.Width, Screen.Height, Screen.UiLeft, Screen.UiWidth);

    private bool Stale => _mustRebuild || _builtVersion != World.UiChanged.Version || _builtScreen != ScreenNow;

    /// <summary>Lays out at one of the frame's two points, unless nothing changed since the last layout.</summary>
    private void LayoutIfChanged()
    {
        if (Stale) Rebuild();
        else if (World.UiChanged.Moved.Count > 0) Relayout();
        _builtFrame = Time.FrameCount;
    }
    internal void Add(UiButton b) => _buttons.Add(b);
    internal void Remove(UiButton b)
    {
        _buttons.Remove(b);
        foreach (var p in _pointers)
        {
            if (p.Button == b) p.Button = null;
            if (p.Refused == b) p.Refused = null;
        }
    }
    internal void Add(ScrollView s) => _scrollViews.Add(s);
    internal void Remove(ScrollView s)
    {
        _scrollViews.Remove(s);
        foreach (var p in _pointers)
            if (p.Scroll == s) p.Scroll = null;
    }

    internal void RaiseClicked(UiButton b)
    {
        var handler = Clicked;
        if (handler is null) return;
        try { handler(b); }
        catch (Exception e) { World.Report(e, "UiSystem.Clicked handler"); }
    }

    // ---------------------------------------------------------------- frame

    void IFrameSystem.OnInputSampled()
    {
        _keyActed = false;
        LayoutIfChanged();
        if (_openPanels.Count > 0)
        {
            var top = _openPanels[^1];
            // A key that pressed a panel's button is this frame's one action there: a pointer released on a button in
            // the same frame is not a second click (Space and a click on RETRY together retry once).
            _keyActed = false;
            World.Call(top, static (panel, ui) => ui._keyActed = ((UiPanel)panel).HandleKeys(), this);
            Input.ConsumeKeys();
        }
        ProcessInput();
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < _scrollViews.Count; i++)
        {
            var s = _scrollViews[i];
            if (!s.IsDestroyed && s.GameObject.ActiveInHierarchy) s.Glide(dt);
        }
    }

    void IFrameSystem.OnRender() => LayoutIfChanged();

    void IFrameSystem.OnSceneUnloading()
    {
        foreach (var p in _pointers) Release(p);
        ClosePanels();
        _draw.Clear();
        _builtFrame = -1;
        _mustRebuild = true;
    }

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
                    p.Scale = hit.Scale > 0f ? hit.Scale : 1f;
                    p.Button = ButtonOf(hit, out p.Scroll, out p.Refused);
                    if (p.Button is not null) p.Button.IsPressed = true;
                    if (p.Scroll is not null) p.Scroll.Velocity = 0f;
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
        if (!Raycast(screen, out var hit)) return;
        ButtonOf(hit, out var scroll, out _);
        if (scroll is null || scroll.IsDestroyed) return;
        scroll.Velocity = 0f;
        scroll.ScrollBy(-notches * scroll.WheelStep);
    }

    private void Drag(Pointer p, Vector2 screen)
    {
        var s = p.Scroll;
        if (s is null || s.IsDestroyed) return;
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
        p.Dragging = false;
        p.Down = false;
    }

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
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            var size = c.Size;
            var local = new RectF(0f, 0f, size.X, size.Y);
            var ctx = new Context(c, c.ScaleFactor, Screen.Height, Screen.UiLeft);
            Visit(c.Transform, ref ctx, local, local.Center, UiFrame.Identity, 1f, true, true, false, default, root: true, partial: false);
        }
        // The layout's own writes (pivot positions into transforms) count as changes; they are in this layout.
        _builtVersion = World.UiChanged.Version;
        _builtScreen = ScreenNow;
        _mustRebuild = false;
        UiChanges.Forget(World);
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

        var visible = frame.Apply(local);
        var screenRect = ctx.ToScreen(visible);
        if (rect is { ReachesScreenSides: true }) screenRect = new RectF(0f, screenRect.Y, Screen.Width, screenRect.Height);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiGraphic g || g.IsDestroyed || !g.Enabled) continue;
            draw.Add(new UiDrawItem(g, ctx.Canvas, visible, screenRect, g.Tinted(alpha, interactable),
                hasClip, clip, interactable, blocks && g.RaycastTarget, ctx.Scale));
        }
        if (scroll is not null || clips)
        {
            clip = hasClip ? clip.Intersect(screenRect) : screenRect;
            hasClip = true;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], ref ctx, local, pivot, frame, alpha, interactable, blocks, hasClip, clip, root: false, partial);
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

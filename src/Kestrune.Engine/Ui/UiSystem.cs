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
public sealed partial class UiSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly ComponentList<UiButton> _buttons = new();
    private readonly ComponentList<ScrollView> _scrollViews = new();
    private readonly ComponentList<FlowLayout> _flows = new();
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
        public FlowLayout? Flow;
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

    private bool Stale => _mustRebuild || _builtVersion != World.UiChanged.Version || _builtScreen != ScreenNow || FlowTextsChanged();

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
    internal void Add(FlowLayout f) { _flows.Add(f); _mustRebuild = true; }
    internal void Remove(FlowLayout f) { _flows.Remove(f); _mustRebuild = true; }

    /// <summary>How much larger the UI's text and buttons are drawn (1 to 2, the player's UI scale): the elements
    /// carrying a <see cref="FlowLayout"/> lay their children out again for it, so a screen still fits the window.</summary>
    public float ContentScale
    {
        get => _contentScale;
        set
        {
            value = Math.Clamp(value, 1f, 4f);
            if (_contentScale == value) return;
            _contentScale = value;
            _mustRebuild = true;
        }
    }
    private float _contentScale = 1f;

    /// <summary>The flows on screen whose content is taller than they are (their column scrolls), the one drawn on top last.</summary>
    public IEnumerable<FlowLayout> ScrollingFlows
    {
        get
        {
            var shown = new List<FlowLayout>();
            for (int i = 0; i < _flows.Count; i++)
                if (_flows[i] is { IsDestroyed: false, Overflow: > 0f, Shown: true } f && f.GameObject.ActiveInHierarchy) shown.Add(f);
            shown.Sort((a, b) => a.DrawOrder.CompareTo(b.DrawOrder));
            return shown;
        }
    }

    private bool FlowTextsChanged()
    {
        if (_contentScale <= 1f) return false;
        for (int i = 0; i < _flows.Count; i++)
            if (_flows[i] is { IsDestroyed: false } f && f.GameObject.ActiveInHierarchy && f.TextsChanged) return true;
        return false;
    }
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
        RunScan();
        RunFocus();
        if (_openPanels.Count > 0)
        {
            var top = _openPanels[^1];
            // A key that pressed a panel's button is this frame's one action there: a pointer released on a button in
            // the same frame is not a second click (Space and a click on RETRY together retry once).
            if (!_keyActed) World.Call(top, static (panel, ui) => ui._keyActed = ((UiPanel)panel).HandleKeys(), this);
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
}

using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Look;

/// <summary>Small helpers for laying out the game's UI in code on the 1080 × 1920 reference canvas
/// (canvas units, y up, anchors and pivots in [0, 1]).</summary>
public static class UiBuilder
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>An empty rectangle under <paramref name="parent"/>, anchored at one point.</summary>
    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Layer = 5;
        go.Transform.SetParent(parent, keepWorld: false);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static GameObject Fill(string name, Transform parent)
    {
        var go = Node(name, parent, Centre, Vector2.Zero, Vector2.Zero);
        var rect = go.GetComponent<UiRect>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Centre;
        return go;
    }

    /// <summary>Lets <paramref name="go"/> lay its children out again when the player enlarges the UI (a screen, a
    /// panel's box): they grow and reflow into rows that fit the window, and a screen taller than it scrolls.</summary>
    public static GameObject Flow(GameObject go)
    {
        if (go.GetComponent<FlowLayout>() is null) go.AddComponent<FlowLayout>();
        return go;
    }

    /// <summary>A screen's layer: a rectangle that fills its parent and reflows what it holds at a larger UI scale.</summary>
    public static GameObject Layer(string name, Transform parent) => Flow(Fill(name, parent));

    /// <summary>A dim that fills its parent and reaches the picture's sides beyond the UI's portrait column, so a
    /// panel's backdrop covers the world across the whole window; it takes the touches it covers.</summary>
    public static (GameObject Go, UiImage Image) Dim(string name, Transform parent, ColorF color)
    {
        var go = Layer(name, parent);
        go.GetComponent<UiRect>()!.ReachesScreenSides = true;
        return (go, Image(go, null, color));
    }

    public static UiText Text(GameObject go, string text, float fontSize, ColorF color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>Gives a text that lies on the world (no panel behind it) the game's dark rim, so it reads on the
    /// palest sky and track.</summary>
    public static UiText OnWorld(UiText text)
    {
        text.Outline = GameLook.TextRim;
        return text;
    }

    public static UiText Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, ColorF color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Text(Node(name, parent, anchor, position, size), text, fontSize, color, alignment);

    public static UiImage Image(GameObject go, Sprite? sprite, ColorF color, bool raycastTarget = true)
    {
        var image = go.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>The caption colour that reads on a face of <paramref name="face"/>: the game's ink on light faces
    /// (the golden and green buttons), white on dark ones, whichever has the higher luminance contrast.</summary>
    public static ColorF CaptionOn(ColorF face) =>
        Contrast(Luminance(face), Luminance(GameLook.Ink)) >= Contrast(Luminance(face), 1.0) ? GameLook.Ink : ColorF.White;

    private static double Luminance(ColorF c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>A button with a face and an optional caption.</summary>
    public static UiButton Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        Sprite? face, ColorF faceColor, string? caption, float fontSize, ColorF captionColor, Action onClick)
    {
        var go = Node(name, parent, anchor, position, size);
        var image = Image(go, face, faceColor);
        var button = go.AddComponent<UiButton>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        if (caption is not null)
        {
            var label = Fill(name + "_label", go.Transform);
            var text = Text(label, caption, fontSize, captionColor);
            text.RaycastTarget = false;
        }
        return button;
    }

    /// <summary>Makes a value between its − and + buttons one stop of the keyboard's focus, where Left and Right
    /// press the two.</summary>
    public static UiText Stepper(UiText value, UiButton down, UiButton up)
    {
        var stepper = value.GameObject.AddComponent<UiStepper>();
        stepper.Decrease = down;
        stepper.Increase = up;
        return value;
    }

    /// <summary>Makes a button that moves a choice on (a switch, a list of values) change with Left and Right while
    /// the keyboard's focus is on it: Right presses it, Left runs <paramref name="back"/> (a switch of two values
    /// needs none: Left presses it too).</summary>
    public static UiButton Choice(UiButton button, Action? back = null)
    {
        button.GameObject.AddComponent<UiStepper>().Back = back;
        return button;
    }

    public static CanvasGroup Group(GameObject go, float alpha, bool blocks)
    {
        var g = go.AddComponent<CanvasGroup>();
        g.Alpha = alpha;
        g.BlocksRaycasts = blocks;
        g.Interactable = blocks;
        return g;
    }

    /// <summary>
    /// Makes <paramref name="panel"/> a panel that owns the input while open: Space and Enter press
    /// <paramref name="defaultButton"/>, the back key presses <paramref name="cancelButton"/> (or, without one,
    /// closes the panel when <paramref name="closesOnBack"/>). Those buttons wear the prompt of the device used
    /// last (<see cref="PromptBadges"/>).
    /// </summary>
    public static UiPanel Panel(GameObject panel, UiButton? defaultButton, UiButton? cancelButton, bool closesOnBack = true)
    {
        var p = panel.AddComponent<UiPanel>();
        p.DefaultButton = defaultButton;
        p.CancelButton = cancelButton;
        p.ClosesOnBack = closesOnBack;
        return p;
    }
}

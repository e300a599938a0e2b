using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// The root of a UI: everything under it with a <see cref="UiRect"/> is laid out in canvas units and drawn over
/// the 3D picture. A canvas scales with the screen: the reference size is 1080 × 1920 units and the scale factor
/// blends the width and height ratios in log space by <see cref="MatchWidthOrHeight"/> (0 = match width,
/// 1 = match height, 0.5 default): scale = 2^lerp(log2(W/1080), log2(H/1920), match). The canvas then spans
/// W ÷ scale × H ÷ scale units, so at 1080 × 1920 and 540 × 960 it is exactly 1080 × 1920 units and at a
/// landscape 1280 × 720 it is 1920 × 1080 units. The screen here is the UI's column of the picture
/// (<see cref="Screen.UiWidth"/> × <see cref="Screen.Height"/>, from <see cref="Screen.UiLeft"/>): the whole picture
/// unless the host keeps the UI in a portrait column of a wider one.
/// Canvas units have y up with the origin at the lower-left corner of the screen; screen pixels have y down
/// with the origin at the top-left. Canvases draw in ascending <see cref="SortOrder"/> (equal orders in the
/// order they were created), so a higher order is on top and is hit first. A canvas under another canvas is laid
/// out like any rectangle and draws with its root canvas.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth
    {
        get => _referenceWidth;
        set => UiChanges.Set(ref _referenceWidth, value);
    }
    private float _referenceWidth = 1080f;
    public float ReferenceHeight
    {
        get => _referenceHeight;
        set => UiChanges.Set(ref _referenceHeight, value);
    }
    private float _referenceHeight = 1920f;

    /// <summary>0 = scale by width, 1 = by height; 0.5 blends both evenly.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => UiChanges.Set(ref _matchWidthOrHeight, value);
    }
    private float _matchWidthOrHeight = 0.5f;

    public int SortOrder
    {
        get => _sortOrder;
        set => UiChanges.Set(ref _sortOrder, value);
    }
    private int _sortOrder;

    /// <summary>Hidden and not hit when false.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => UiChanges.Set(ref _enabled, value);
    }
    private bool _enabled = true;

    /// <summary>Screen pixels per canvas unit, from <see cref="Screen"/>'s size.</summary>
    public float ScaleFactor => ComputeScale(Screen.UiWidth, Screen.Height, ReferenceWidth, ReferenceHeight, MatchWidthOrHeight);

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Screen.UiWidth / s, Screen.Height / s);
        }
    }

    /// <summary>No canvas above it: it covers the screen and orders its subtree.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The scale factor for a screen of that size (pixels per canvas unit; 1 for an empty screen).</summary>
    public static float ComputeScale(int screenWidth, int screenHeight, float referenceWidth = 1080f, float referenceHeight = 1920f, float match = 0.5f)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceWidth <= 0f || referenceHeight <= 0f) return 1f;
        float lw = MathF.Log2(screenWidth / referenceWidth), lh = MathF.Log2(screenHeight / referenceHeight);
        return MathF.Pow(2f, MathX.Lerp(lw, lh, match));
    }

    /// <summary>A canvas point (units, y up) in screen pixels (top-left origin, y down).</summary>
    public Vector2 CanvasToScreen(Vector2 p)
    {
        float s = ScaleFactor;
        return new Vector2(Screen.UiLeft + p.X * s, Screen.Height - p.Y * s);
    }

    /// <summary>A screen point (pixels, top-left origin, y down) in canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 p)
    {
        float s = ScaleFactor;
        return new Vector2((p.X - Screen.UiLeft) / s, (Screen.Height - p.Y) / s);
    }

    /// <summary>A canvas rectangle in screen pixels (corner at its top-left).</summary>
    public RectF CanvasToScreen(RectF r)
    {
        float s = ScaleFactor;
        return new RectF(Screen.UiLeft + r.X * s, Screen.Height - r.YMax * s, r.Width * s, r.Height * s);
    }

    protected internal override void OnAttached() => UiSystem.For(World.Require()).Add(this);
    protected internal override void OnDetached() => World.Current?.GetSystem<UiSystem>()?.Remove(this);
}

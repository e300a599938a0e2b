using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// A vertically scrolling window onto <see cref="Content"/>. The scroll view's own rectangle is the viewport: content
/// outside it is clipped (not drawn, not hit). Lay the content out pinned to the viewport's top edge with its pivot at
/// its top (anchors and pivot y = 1); then <see cref="ScrollOffset"/> is the content's anchored y: 0 shows its top,
/// larger values scroll down. Dragging a finger (or the pointer) that went down inside the viewport by more than
/// <see cref="DragThreshold"/> canvas units scrolls the content with it and cancels any button press; with
/// <see cref="ClampToContent"/> a drag stops at the content's ends. After release it glides on and slows down
/// (<see cref="Inertia"/>). Setting <see cref="ScrollOffset"/> in code is never clamped.
/// A drag starts on a graphic that catches the pointer: give the viewport an image (a fully transparent one
/// will do) so that gaps between the content's items can be dragged too.
/// </summary>
public sealed class ScrollView : Component
{
    public UiRect? Content
    {
        get => _content;
        set => UiChanges.Set(ref _content, value);
    }
    private UiRect? _content;

    /// <summary>Canvas units the pointer must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 20f;

    public bool ClampToContent { get; set; } = true;
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Current glide speed in canvas units per second.</summary>
    public float Velocity { get; internal set; }

    /// <summary>A drag is scrolling the content now.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>The content's anchored y: 0 = top of the content at the top of the viewport.</summary>
    public float ScrollOffset
    {
        get => Content?.AnchoredPosition.Y ?? 0f;
        set
        {
            if (Content is null) return;
            var p = Content.AnchoredPosition;
            Content.AnchoredPosition = new Vector2(p.X, value);
        }
    }

    /// <summary>Canvas units one notch of the mouse wheel scrolls.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>Offset at which the content's top is at the viewport's top. Content pinned to the top (anchor y = 1)
    /// gives 0; pinned to the bottom (anchor y = 0), the viewport's height.</summary>
    public float MinScrollOffset => Content is null ? 0f : ViewHeight * (1f - Content.AnchorMin.Y);

    /// <summary>Largest offset at which the content's bottom is still in view (the smallest one when it fits).</summary>
    public float MaxScrollOffset
    {
        get
        {
            if (Content is null) return 0f;
            return MathF.Max(MinScrollOffset, Content.Height - ViewHeight * Content.AnchorMin.Y);
        }
    }

    private float ViewHeight => GameObject.GetComponent<UiRect>()?.Height ?? 0f;

    /// <summary>Moves the content by <paramref name="deltaUnits"/> (positive scrolls down, like a finger moving up).
    /// Content that fits in the viewport stays where it is.</summary>
    public void ScrollBy(float deltaUnits)
    {
        if (ClampToContent && Content is not null && Content.Height <= ViewHeight) return;
        float v = ScrollOffset + deltaUnits;
        if (ClampToContent) v = MathX.Clamp(v, MinScrollOffset, MaxScrollOffset);
        ScrollOffset = v;
    }

    internal void Glide(float dt)
    {
        if (IsDragging || !Inertia || Velocity == 0f || dt <= 0f) return;
        float before = ScrollOffset;
        ScrollBy(Velocity * dt);
        if (ScrollOffset == before) Velocity = 0f;
        Velocity *= MathF.Pow(MathX.Clamp(DecelerationRate, 0f, 1f), dt);
        if (MathF.Abs(Velocity) < 1f) Velocity = 0f;
    }

    protected internal override void OnAttached() => UiSystem.For(World.Require()).Add(this);
    protected internal override void OnDetached() => World.Current?.GetSystem<UiSystem>()?.Remove(this);
}

using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Arranges the active children that have a <see cref="UiRect"/> in a grid of <see cref="Columns"/> columns,
/// row by row from the upper-left corner of its own rectangle (less <see cref="Padding"/>), in sibling order. Each
/// child is pinned to the upper-left corner and sized to <see cref="CellSize"/>; its pivot is kept.
/// With <see cref="FitHeight"/> the grid sets its own height to the rows it holds, so it can serve as the content
/// of a <see cref="ScrollView"/>. The layout runs whenever the UI lays out (each frame, and when a child's
/// rectangle is read).
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize
    {
        get => _cellSize;
        set => UiChanges.Set(ref _cellSize, value);
    }
    private Vector2 _cellSize = new(100f, 100f);
    public Vector2 Spacing
    {
        get => _spacing;
        set => UiChanges.Set(ref _spacing, value);
    }
    private Vector2 _spacing;

    /// <summary>Cells per row (at least 1).</summary>
    public int Columns
    {
        get => _columns;
        set => UiChanges.Set(ref _columns, value);
    }
    private int _columns = 3;

    /// <summary>Space left free inside the edges: left, top (x, y).</summary>
    public Vector2 Padding
    {
        get => _padding;
        set => UiChanges.Set(ref _padding, value);
    }
    private Vector2 _padding;

    /// <summary>Centre the block of columns horizontally instead of starting at the left edge.</summary>
    public bool CenterHorizontally
    {
        get => _centerHorizontally;
        set => UiChanges.Set(ref _centerHorizontally, value);
    }
    private bool _centerHorizontally;

    /// <summary>Set the own height to fit the rows (padding included at the top and bottom).</summary>
    public bool FitHeight
    {
        get => _fitHeight;
        set => UiChanges.Set(ref _fitHeight, value);
    }
    private bool _fitHeight;

    /// <summary>Laid-out children.</summary>
    public int CellCount { get; private set; }

    /// <summary>Rows the children fill.</summary>
    public int RowCount => CellCount == 0 ? 0 : (CellCount + Math.Max(1, Columns) - 1) / Math.Max(1, Columns);

    /// <summary>Height the rows need (padding at the top and bottom included).</summary>
    public float PreferredHeight
    {
        get
        {
            int rows = RowCount;
            return rows == 0 ? 2f * Padding.Y : rows * CellSize.Y + (rows - 1) * Spacing.Y + 2f * Padding.Y;
        }
    }

    /// <summary>Places the children inside <paramref name="ownLocal"/> (this object's laid-out rectangle).</summary>
    internal void Apply(in RectF ownLocal)
    {
        int cols = Math.Max(1, Columns);
        var children = Transform.Children;
        int index = 0;
        float blockWidth = cols * CellSize.X + (cols - 1) * Spacing.X;
        float left = CenterHorizontally ? (ownLocal.Width - blockWidth) * 0.5f : Padding.X;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var rect = go.GetComponent<UiRect>();
            if (rect is null) continue;
            int col = index % cols, row = index / cols;
            index++;
            float x = left + col * (CellSize.X + Spacing.X);
            float yTop = -Padding.Y - row * (CellSize.Y + Spacing.Y);
            var pivot = rect.Pivot;
            var anchor = new Vector2(0f, 1f);
            var pos = new Vector2(x + CellSize.X * pivot.X, yTop - CellSize.Y * (1f - pivot.Y));
            if (rect.AnchorMin != anchor) rect.AnchorMin = anchor;
            if (rect.AnchorMax != anchor) rect.AnchorMax = anchor;
            if (rect.SizeDelta != CellSize) rect.SizeDelta = CellSize;
            if (rect.AnchoredPosition != pos) rect.AnchoredPosition = pos;
        }
        CellCount = index;
        if (FitHeight && GameObject.GetComponent<UiRect>() is { } own)
        {
            float h = PreferredHeight;
            float span = own.AnchorMax.Y - own.AnchorMin.Y;
            // Stretched vertically the grid cannot size itself; pinned, it can.
            if (span == 0f && own.SizeDelta.Y != h) own.SizeDelta = new Vector2(own.SizeDelta.X, h);
        }
    }
}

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
    public int RowCount => CellCount == 0 ? 0 : (CellCount + Math.Max(1, _shownColumns) - 1) / Math.Max(1, _shownColumns);

    private int _shownColumns = 3;
    private Vector2 _shownCell = new(100f, 100f);
    private Vector2 _shownSpacing;
    private Vector2 _shownPadding;

    /// <summary>How much the grid enlarges its cells (and their spacing and padding): the UI's
    /// <see cref="UiSystem.ContentScale"/> for a grid that sizes itself to its rows, else 1.</summary>
    public float Scale => FitHeight ? World.Current?.GetSystem<UiSystem>()?.ContentScale ?? 1f : 1f;

    /// <summary>The columns the grid shows in a width of <paramref name="width"/>: its own, or as many of its
    /// enlarged cells as fit.</summary>
    public int ColumnsAt(float width)
    {
        int cols = Math.Max(1, Columns);
        float scale = Scale;
        if (scale <= 1f) return cols;
        int fit = (int)MathF.Floor((width - 2f * Padding.X * scale + Spacing.X * scale) / ((CellSize.X + Spacing.X) * scale));
        return Math.Clamp(fit, 1, cols);
    }

    /// <summary>Height the rows need (padding at the top and bottom included).</summary>
    public float PreferredHeight
    {
        get
        {
            int rows = RowCount;
            return rows == 0 ? 2f * _shownPadding.Y : rows * _shownCell.Y + (rows - 1) * _shownSpacing.Y + 2f * _shownPadding.Y;
        }
    }

    /// <summary>Places the children inside <paramref name="ownLocal"/> (this object's laid-out rectangle). A grid that
    /// sizes itself to its rows (a scroll view's content) enlarges its cells by the UI's
    /// <see cref="UiSystem.ContentScale"/> and keeps as many columns as still fit the width.</summary>
    internal void Apply(in RectF ownLocal)
    {
        float scale = Scale;
        var cell = CellSize * scale;
        var spacing = Spacing * scale;
        var padding = Padding * scale;
        int cols = ColumnsAt(ownLocal.Width);
        _shownColumns = cols;
        _shownCell = cell;
        _shownSpacing = spacing;
        _shownPadding = padding;
        var children = Transform.Children;
        int index = 0;
        float blockWidth = cols * cell.X + (cols - 1) * spacing.X;
        float left = CenterHorizontally || scale > 1f ? (ownLocal.Width - blockWidth) * 0.5f : padding.X;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var rect = go.GetComponent<UiRect>();
            if (rect is null) continue;
            int col = index % cols, row = index / cols;
            index++;
            float x = left + col * (cell.X + spacing.X);
            float yTop = -padding.Y - row * (cell.Y + spacing.Y);
            var pivot = rect.Pivot;
            var anchor = new Vector2(0f, 1f);
            // The cell keeps its own size and is enlarged about its pivot, so its pivot sits where the enlarged cell's would.
            var pos = new Vector2(x + cell.X * pivot.X, yTop - cell.Y * (1f - pivot.Y));
            if (rect.AnchorMin != anchor) rect.AnchorMin = anchor;
            if (rect.AnchorMax != anchor) rect.AnchorMax = anchor;
            if (rect.SizeDelta != CellSize) rect.SizeDelta = CellSize;
            if (rect.AnchoredPosition != pos) rect.AnchoredPosition = pos;
            if (FitHeight) rect.FlowScale = scale;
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

namespace Angler.Kit.UI;

/// <summary>
/// A recycling grid of equal cells in a vertical scroll view: only the cells that fit (one row more) exist,
/// and the owner fills a cell with the entry of an index through <see cref="OnGridItem"/>.
/// </summary>
public sealed class GridView : Component
{
    /// <summary>The cell to copy; the owner keeps it out of sight.</summary>
    public Node prefabItem = null!;
    public Padding padding;
    public Vector2 spacing;

    public event Action<int, Node> OnGridItem = static (_, _) => { };

    ScrollView _scrollRect = null!;
    int _row, _column, _itemCount;
    float _itemWidth, _itemHeight;
    readonly List<RectTransform> _itemPool = new();
    GridViewLayout _layout;
    bool _initialized;

    public IReadOnlyList<RectTransform> Items => _itemPool;
    public int Columns => _column;
    public int Rows => _row;
    RectTransform Content => _scrollRect.Content!;
    float ScrollOffset => Content.AnchoredPosition.Y;

    public void Init()
    {
        _initialized = true;
        _scrollRect = ListCells.PrepareScroll(this);
        var size = prefabItem.Rect.Size;
        _itemWidth = size.X;
        _itemHeight = size.Y;
        var view = (_scrollRect.Viewport ?? Node.Rect).Size;
        _layout = new GridViewLayout(view.X, view.Y, _itemWidth, _itemHeight,
            padding.Left, padding.Right, padding.Top, padding.Bottom, spacing.X, spacing.Y);
        _column = _layout.Columns;
        _row = _layout.Rows;
        _scrollRect.OnValueChanged.AddListener(OnValueChanged);
    }

    /// <summary>Sets the entry count, keeping the scroll position, or scrolling to <paramref name="index"/> when it is not 0.</summary>
    public void UpdateCount(int count, int index = 0)
    {
        if (!_initialized) Init();
        _itemCount = count;
        Content.SizeDelta = new Vector2(_layout.ViewWidth, _layout.ContentHeight(count));
        if (index != 0) ScrollToIndexPosition(index);
        CreateItems();
        RefreshView();
    }

    // Fills the pool up to (rows + 1) x columns cells, as far as there are entries.
    void CreateItems()
    {
        for (int row = 0; row <= _row; row++)
            for (int column = 0; column < _column; column++)
            {
                int k = column + row * _column;
                if (k < _itemPool.Count) continue;
                int gridRow = _layout.RowForSlot(row, ScrollOffset, _itemCount);
                if (column + gridRow * _column >= _itemCount) return;
                var rect = ListCells.NewCell(prefabItem, Content, active: true);
                rect.AnchoredPosition = _layout.CellCentre(gridRow, column);
                _itemPool.Add(rect);
            }
    }

    void UpdateItem(RectTransform cell)
    {
        int index = _layout.IndexAt(cell.AnchoredPosition);
        if (index >= _itemCount || index < 0)
        {
            cell.Node.SetActive(false);
            return;
        }
        cell.Node.SetActive(true);
        OnGridItem(index, cell.Node);
    }

    public void RefreshView()
    {
        foreach (var cell in _itemPool) UpdateItem(cell);
    }

    /// <summary>Moves the cells that left the view to its other side and refills them.</summary>
    public void OnValueChanged(Vector2 value)
    {
        float offset = ScrollOffset, contentHeight = Content.Size.Y;
        foreach (var cell in _itemPool)
        {
            var position = cell.AnchoredPosition;
            float y = _layout.RecycledY(position.Y, offset, contentHeight);
            if (y == position.Y) continue;
            cell.AnchoredPosition = new Vector2(position.X, y);
            UpdateItem(cell);
        }
    }

    public void ScrollToIndexPosition(int index) =>
        _scrollRect.ContentOffset = new Vector2(0, _layout.ScrollOffsetForIndex(index, _itemCount));

    public void ScrollToIndex(int index)
    {
        ScrollToIndexPosition(index);
        OnValueChanged(Vector2.Zero);
    }
}

using System.Collections;

namespace Angler.Kit.UI;

/// <summary>
/// A recycling list of groups in a vertical scroll view: each group is a title row followed by its
/// elements flowing in rows; the owner shows a record in a cell through <see cref="OnTableItem"/>.
/// </summary>
public sealed class TableView : Component
{
    public enum ItemType { Title = 0, Item = 1 }

    /// <summary>One laid-out record: a group's title (data = the group) or an element, and the cell showing it.</summary>
    public sealed class Item
    {
        public ItemType type;
        public float x, y;
        public object? data;
        public RectTransform? rectTransform;
    }

    public Node prefabTitle = null!, prefabItem = null!;
    public Padding padding;
    public Vector2 spacing;

    public event Action<Item> OnTableItem = static _ => { };

    ScrollView _scrollRect = null!;
    float _itemWidth, _itemHeight, _viewTop, _viewBottom;
    readonly List<List<Item>> _dataSource = new();
    readonly List<RectTransform> _titlePool = new(), _itemPool = new();
    bool _listening;

    public IReadOnlyList<List<Item>> Rows => _dataSource;
    public IReadOnlyList<RectTransform> TitleCells => _titlePool;
    public IReadOnlyList<RectTransform> ItemCells => _itemPool;
    RectTransform Content => _scrollRect.Content!;
    RectTransform View => _scrollRect.Viewport ?? Node.Rect;
    float ScrollOffset => Content.AnchoredPosition.Y;

    public void Initialize(IEnumerable<IEnumerable> data)
    {
        _scrollRect = ListCells.PrepareScroll(this);
        var size = prefabItem.Rect.Size;
        _itemWidth = size.X;
        _itemHeight = size.Y;
        _viewTop = _itemHeight;
        _viewBottom = -View.Size.Y - _itemHeight;
        if (!_listening) _scrollRect.OnValueChanged.AddListener(OnValueChanged);
        _listening = true;
        UpdateData(data);
    }

    public void UpdateData(IEnumerable<IEnumerable> data)
    {
        _dataSource.Clear();
        foreach (var cell in _titlePool) cell.Node.SetActive(false);
        foreach (var cell in _itemPool) cell.Node.SetActive(false);
        float width = View.Size.X;
        var (rows, height) = TableViewLayout.Layout(data, width, prefabTitle.Rect.Size.Y, _itemWidth, _itemHeight,
            padding.Left, padding.Top, padding.Bottom, spacing.X, spacing.Y);
        foreach (var row in rows)
        {
            var items = new List<Item>(row.Count);
            foreach (var p in row) items.Add(new Item { type = p.Type, x = p.X, y = p.Y, data = p.Data });
            _dataSource.Add(items);
        }
        Content.SizeDelta = new Vector2(width, height);
        OnValueChanged(Vector2.Zero);
    }

    public void OnValueChanged(Vector2 value)
    {
        float s = ScrollOffset;
        HideOutside(_titlePool, s);
        HideOutside(_itemPool, s);
        var (first, end) = RowsInBand(s);
        for (int r = first; r < end; r++)
        {
            foreach (var record in _dataSource[r])
            {
                var at = new Vector2(record.x, record.y);
                if (record.rectTransform is { } shown && shown.Node.ActiveSelf && shown.AnchoredPosition == at) continue;
                var cell = GetItemRectTransform(record.type);
                cell.Node.SetActive(true);
                record.rectTransform = cell;
                cell.AnchoredPosition = at;
                OnTableItem(record);
            }
        }
    }

    void HideOutside(List<RectTransform> pool, float s)
    {
        foreach (var cell in pool)
        {
            float y = s + cell.AnchoredPosition.Y;
            if (y > _viewTop || y < _viewBottom) cell.Node.SetActive(false);
        }
    }

    /// <summary>A free cell of the kind, or a new one made from its template.</summary>
    public RectTransform GetItemRectTransform(ItemType type)
    {
        var pool = type == ItemType.Title ? _titlePool : _itemPool;
        foreach (var cell in pool)
            if (!cell.Node.ActiveSelf) return cell;
        var prefab = type == ItemType.Title ? prefabTitle : prefabItem;
        var created = ListCells.NewCell(prefab, Content, active: false);
        pool.Add(created);
        return created;
    }

    /// <summary>Asks the owner to fill every shown record again, without moving cells.</summary>
    public void RefreshView()
    {
        var (first, end) = RowsInBand(ScrollOffset);
        for (int r = first; r < end; r++)
            foreach (var record in _dataSource[r]) OnTableItem(record);
    }

    // The rows, top to bottom, whose first record lies in the band around the view.
    (int First, int End) RowsInBand(float s)
    {
        int first = 0;
        while (first < _dataSource.Count && s + _dataSource[first][0].y > _viewTop) first++;
        int end = first;
        while (end < _dataSource.Count && s + _dataSource[end][0].y >= _viewBottom) end++;
        return (first, end);
    }

    public bool IsTop() => MathF.Abs(ScrollOffset) < 0.01f;

    public bool IsBottom() => MathF.Abs(ScrollOffset - (Content.Size.Y - View.Size.Y)) < 0.01f;
}

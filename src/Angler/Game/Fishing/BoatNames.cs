using System.Runtime.InteropServices;
using Angler.Engine.World;

namespace Angler.Game.Fishing;

/// <summary>
/// Keeps the names over the boats readable where boats cluster: a name that would overlap another goes up to the
/// lowest row where it has room (the player's own name keeps the lowest), and each glides to its row. The hub's
/// entry columns stand over both edges of the view: a name that would reach under one slides in off its boat's
/// middle, as far as the boat's end, and past that is not drawn, so no name runs under an entry's icon or caption.
/// Sits on the node that holds the boats.
/// </summary>
public sealed class BoatNames : Component
{
    /// <summary>Names stack at most this many rows high.</summary>
    public const int Rows = 4;
    /// <summary>One row above the other: a name's line with a little air.</summary>
    public const float RowHeight = 0.4f;
    /// <summary>The least room between two names on one row, and the more a raised name needs before it comes down.</summary>
    public const float Gap = 0.15f, Settle = 0.15f;
    /// <summary>How fast a name glides to its row, in units a second.</summary>
    public const float GlideSpeed = 2.5f;

    /// <summary>The names' own height over their boat, the lowest row.</summary>
    public float baseY = 1.9f;
    /// <summary>The camera the names are seen through: the hub's columns stand at the edges of its view.</summary>
    public Camera2D? view;

    /// <summary>How far in from the view's edges the hub's side columns reach, and the air a name keeps from them.</summary>
    public const float ColumnReach = Hub.MainUI.ColumnReach / Camera2D.PixelsPerUnit, ColumnGap = 0.06f;
    /// <summary>A name slides at most this far off its boat's middle: to the boat's end, so it still stands over its boat.</summary>
    public const float MaxSlide = 1;

    struct Entry
    {
        public WorldLabel Label;
        public float Left, Right;
        public int Row;
        // The boat's place among the children: of two names with the same left edge, the earlier boat's comes first.
        public int Child;
    }

    // Reused every frame; they grow only with the boats. The names keep last frame's order, which boats moving a
    // little change by a swap here and there, so putting them in order again is close to one pass.
    List<Entry> _entries = new(), _order = new();
    readonly List<Entry> _fresh = new();
    readonly Dictionary<WorldLabel, int> _freshAt = new();
    bool _playerFirst;

    protected override void LateUpdate()
    {
        Collect();
        foreach (var rights in _rights) rights.Clear();
        int sorted = _playerFirst ? 1 : 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Row = i == 0 && _playerFirst ? 0 : FreeRow(i, e);
            _entries[i] = e;
            if (i >= sorted) _rights[e.Row].Add(e.Right, e.Left);
            Glide(e.Label, baseY + e.Row * RowHeight);
        }
    }

    // The named boats: the player's first, then the others from left to right.
    void Collect()
    {
        _fresh.Clear();
        _freshAt.Clear();
        Entry? player = null;
        var boats = Node.Children;
        for (int i = 0; i < boats.Count; i++)
        {
            if (!boats[i].ActiveSelf || boats[i].GetComponent<FisherBase>() is not { playerName: { } label } fisher) continue;
            if (label.Text.Length == 0 || !label.Node.ActiveSelf) continue;
            float half = label.Measure().X / 2;
            if (!KeepOutOfColumns(boats[i], label, half, out float x)) continue;
            var entry = new Entry { Label = label, Left = x - half, Right = x + half, Child = i };
            if (fisher is FisherPlayer) player = entry;
            else if (_freshAt.TryAdd(label, _fresh.Count)) _fresh.Add(entry);
        }

        // The player's first, then last frame's names that are still here in last frame's order, then the new ones.
        _order.Clear();
        _playerFirst = player is not null;
        if (player is { } p) _order.Add(p);
        foreach (var e in _entries)
            if (_freshAt.TryGetValue(e.Label, out int at) && at >= 0)
            {
                _order.Add(_fresh[at]);
                _freshAt[e.Label] = -1;
            }
        foreach (var e in _fresh)
            if (_freshAt[e.Label] >= 0) _order.Add(e);
        SortByLeftEdge(CollectionsMarshal.AsSpan(_order)[(_playerFirst ? 1 : 0)..]);
        (_entries, _order) = (_order, _entries);
    }

    // The name's place along the lake: over its boat's middle, slid in clear of a side column, or not drawn (false)
    // when that would take it past its boat's end.
    bool KeepOutOfColumns(Node boat, WorldLabel label, float half, out float x)
    {
        float home = boat.Position.X, shift = 0;
        if (view is { IsAlive: true } camera)
        {
            float middle = camera.Node.Position.X, room = LakeLayout.ViewHalfWidth - ColumnReach - ColumnGap - half;
            shift = room > 0 ? Math.Clamp(home, middle - room, middle + room) - home : 0;
        }
        bool shown = Math.Abs(shift) <= MaxSlide;
        if (label.Enabled != shown) label.Enabled = shown;
        if (!shown)
        {
            // Not drawn, it waits over its boat on the lowest row, to rise from there once it shows again.
            x = home;
            var at = new Vector2(0, baseY);
            if (label.Node.LocalPosition != at) label.Node.LocalPosition = at;
            return false;
        }
        x = home + shift;
        var p = label.Node.Position;
        if (p.X != x) label.Node.Position = new Vector2(x, p.Y);
        return true;
    }

    // Insertion sort: boats drift, so last frame's order is nearly this frame's. Past a budget of moves (the first
    // frame, boats put down anywhere) a general sort takes over; the order is total, so both agree.
    static void SortByLeftEdge(Span<Entry> items)
    {
        long budget = 8L * items.Length + 64;
        for (int i = 1; i < items.Length; i++)
        {
            if (!Before(items[i], items[i - 1])) continue;
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && Before(item, items[j]))
            {
                items[j + 1] = items[j];
                j--;
                if (--budget < 0)
                {
                    items[j + 1] = item;
                    items.Sort(ByLeftEdge);
                    return;
                }
            }
            items[j + 1] = item;
        }
    }

    static readonly Comparison<Entry> ByLeftEdge = static (a, b) => Before(a, b) ? -1 : Before(b, a) ? 1 : 0;

    static bool Before(in Entry a, in Entry b) => a.Left < b.Left || (a.Left == b.Left && a.Child < b.Child);

    // The lowest row where the name overlaps none placed before it; where every row is taken, the least crowded.
    int FreeRow(int index, Entry e)
    {
        int current = (int)MathF.Round((e.Label.Node.LocalPosition.Y - baseY) / RowHeight);
        // The others placed before this one in order of their left edges start at or left of it, so one crowds it
        // only while its right edge and the gap reach past this one's left edge; each row keeps its placed names'
        // right edges in order and counts those that still reach. On a crowded lake, walking the names nearby for
        // every name was most of the frame.
        Span<int> overlaps = stackalloc int[Rows];
        for (int row = 0; row < Rows; row++) overlaps[row] = _rights[row].Reaching(e.Left, far: row < current);
        if (_playerFirst && index > 0) Count(_entries[0], e, current, overlaps);
        int best = 0;
        for (int row = 0; row < Rows; row++)
        {
            if (overlaps[row] == 0) return row;
            if (overlaps[row] < overlaps[best]) best = row;
        }
        return best;
    }

    readonly RightEdges[] _rights = [new(), new(), new(), new()];

    /// <summary>
    /// The right edges of the names placed on one row, in order, and how many of them stop short of the left edges
    /// seen so far with each gap: the left edges only grow along the walk, so a name that no longer reaches one never
    /// reaches a later one.
    /// </summary>
    sealed class RightEdges
    {
        float[] _rights = new float[16];
        int _count, _shortNear, _shortFar;
        float _lastLeft = float.NegativeInfinity;

        public void Clear() => (_count, _shortNear, _shortFar, _lastLeft) = (0, 0, 0, float.NegativeInfinity);

        /// <summary>How many come nearer <paramref name="left"/> than the gap, the larger one when <paramref name="far"/>.</summary>
        public int Reaching(float left, bool far)
        {
            _lastLeft = left;
            while (_shortNear < _count && !(left < _rights[_shortNear] + Gap)) _shortNear++;
            while (_shortFar < _count && !(left < _rights[_shortFar] + (Gap + Settle))) _shortFar++;
            return _count - (far ? _shortFar : _shortNear);
        }

        public void Add(float right, float left)
        {
            if (_count == _rights.Length) Array.Resize(ref _rights, _count * 2);
            int at = _count++;
            for (; at > 0 && _rights[at - 1] > right; at--) _rights[at] = _rights[at - 1];
            _rights[at] = right;
            // One that already stops short of the last left edge joins those that do, at their end.
            float last = MathF.Max(_lastLeft, left);
            if (!(last < right + Gap)) _shortNear++;
            if (!(last < right + (Gap + Settle))) _shortFar++;
        }
    }

    // A placed name counts against its own row when it comes nearer than that row's gap: the more a raised name needs
    // below the row it stands on.
    static void Count(in Entry placed, in Entry e, int current, Span<int> overlaps)
    {
        int row = placed.Row;
        if (row < 0 || row >= Rows) return;
        float gap = row < current ? Gap + Settle : Gap;
        if (Crowds(placed, e, row, gap)) overlaps[row]++;
    }

    // A name placed on the row that comes nearer the other than the gap.
    static bool Crowds(in Entry placed, in Entry e, int row, float gap) =>
        placed.Row == row && e.Left < placed.Right + gap && placed.Left < e.Right + gap;

    static void Glide(WorldLabel label, float y)
    {
        var p = label.Node.LocalPosition;
        float step = GlideSpeed * Time.DeltaTime;
        float next = MathF.Abs(y - p.Y) <= step ? y : p.Y + MathF.Sign(y - p.Y) * step;
        if (next != p.Y) label.Node.LocalPosition = new Vector2(p.X, next);
    }
}

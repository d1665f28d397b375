using System.Text;
using Angler.Game.Fishing;
using Angler.Game.Widgets;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Book;

/// <summary>One book of the book screen: what its level gives, and learning it with its book item or raising it with book points.</summary>
public sealed class BookItem : Component
{
    public const string PointsId = "item_gongfa_xinde";
    public const string ShortToast = "功法点不足";
    public const string LearnTask = "miji_xuexi";
    public const string VitalityCap = "other_tilishangxian", SunshineCap = "yangguangshangxian";
    public const float Width = 640, Height = 176;
    const float ActionInset = 12, CaptionInset = 13, PriceInset = 9;

    public Image imgIcon = null!;
    public Label txtName = null!, txtDesc = null!;
    public Image imgLearnIcon = null!, imgUpgradeIcon = null!;
    public Label txtLearnCost = null!, txtUpgradeCost = null!;
    public ButtonExt btnLearn = null!, imgUpgradeBtn = null!;
    public Label txtWay = null!;
    public Node imgMax = null!;

    book _dataBook = null!;
    int _currLevel;
    book_level? _currLevelData, _nextLevelData;
    // What the next level takes, kept as numbers rather than read back from the label.
    string _upgradeItem = "";
    long _upgradeNeed;
    bool _wired;

    public book Book => _dataBook;
    public int Level => _currLevel;

    /// <summary>The cell for the screen's grids: the icon, the name and gains, and on the right the learn or upgrade button, the way to get the book or the max mark.</summary>
    public static BookItem Cell()
    {
        var item = Panel("bookItem", (Width, Height), Palette.TitleBand, Palette.RadiusMedium).AddComponent<BookItem>();
        item.Children(
            Row(10,
                Panel("iconBack", (132, 132), Palette.Paper, Palette.RadiusSmall,
                    item.imgIcon = Image("imgIcon", (120, 120)).NoRaycast()),
                Column(4,
                    item.txtName = Text("txtName", "", Palette.BodySize, Palette.Ink, (290, 48), HorizontalAlign.Left),
                    item.txtDesc = Text("txtDesc", "", Palette.SmallSize - 2, Palette.InkSoft, (290, 96), HorizontalAlign.Left))).Pin(Edge.Left, 18, 0),
            // On the right one of four: learn, upgrade, the way to get the book, or the max mark. Each cost text sits
            // under its button, the button under its group; the caption on top, the price along the bottom.
            Group("goLearn", (176, 120)).Pin(Edge.Right, ActionInset, 0).Active(false).Children(
                item.btnLearn = Button("btnLearn", "", (176, 110)).Children(
                    Text("txtLearn", "学习", Palette.ButtonSize, Palette.ButtonText).Pin(Edge.Top, 0, CaptionInset),
                    item.imgLearnIcon = Image("imgLearnIcon", (40, 40)).NoRaycast().Pin(Edge.Bottom, -30, PriceInset),
                    item.txtLearnCost = Text("txtLearnCost", "", Palette.SmallSize, Palette.ButtonText, (70, 40), HorizontalAlign.Left).Pin(Edge.Bottom, 26, PriceInset))),
            Group("goUpgrade", (176, 120)).Pin(Edge.Right, ActionInset, 0).Active(false).Children(
                item.imgUpgradeBtn = Button("imgUpgradeBtn", "", (176, 110), Palette.Video).Children(
                    Text("txtUpgrade", "升级", Palette.ButtonSize, Palette.ButtonText).Pin(Edge.Top, 0, CaptionInset),
                    item.imgUpgradeIcon = Image("imgUpgradeIcon", (40, 40)).NoRaycast().Pin(Edge.Bottom, -42, PriceInset),
                    item.txtUpgradeCost = Text("txtUpgradeCost", "", Palette.SmallSize, Palette.ButtonText, (90, 40), HorizontalAlign.Left).Pin(Edge.Bottom, 24, PriceInset))),
            item.txtWay = Text("txtWay", "", Palette.SmallSize - 4, Palette.InkSoft, (176, 120)).Pin(Edge.Right, ActionInset, 0).Active(false),
            item.imgMax = Panel("imgMax", (150, 64), Palette.Confirm, Palette.RadiusMedium,
                Text("txtMax", "已满级", Palette.ButtonSize, Palette.ButtonText)).Pin(Edge.Right, ActionInset + 13, 0).Active(false).Node);
        return item;
    }

    public void Initialize(book row)
    {
        Wire();
        _dataBook = row;
        _currLevel = BookData.Instance.GetLevel(row.id);
        UpdateUI();
    }

    // A cell is a copy of the grid's template and copies start without listeners: each cell wires its own once.
    void Wire()
    {
        if (_wired) return;
        _wired = true;
        btnLearn.OnClick.AddListener(OnClickLearn);
        imgUpgradeBtn.OnClick.AddListener(OnClickUpgrade);
        EventManager.AddListener(this, PopupBook.UpdatePieceEvent, piece => UpdateCostState(Convert.ToInt64(piece, CultureInfo.InvariantCulture)));
    }

    public static book_level? LevelRow(string bookId, long level) =>
        DataSource.dataConfig.book_level.Find(r => r.book_id == bookId && r.level == level);

    /// <summary>The one pair of a level's cost: the item and how many; ("", 0) when the cell is empty.</summary>
    public static (string id, long count) Cost(book_level? row)
    {
        if (row is null) return ("", 0);
        var pairs = ItemIdList.ParseLongs(row.cost_item);
        return pairs.Count > 0 ? pairs[0] : ("", 0);
    }

    /// <summary>How many of an item the bag holds over all its cells.</summary>
    public static long Held(string propId)
    {
        long held = 0;
        if (propId.Length == 0) return 0;
        foreach (var cell in PropData.Instance.GetPropsById(propId)) held += cell.count.Decode();
        return held;
    }

    /// <summary>Whether the book can be raised now (learned, a next level and its cost held) or learned (its book items held).</summary>
    public static bool IsActionable(book row)
    {
        int level = BookData.Instance.GetLevel(row.id);
        if (level > 0)
        {
            var next = LevelRow(row.id, level + 1);
            if (next is null) return false;
            var (id, need) = Cost(next);
            return Held(id) >= need;
        }
        return CanLearn(LevelRow(row.id, 1));
    }

    // Learning takes the level-1 count of the book item: offered on fewer, the book would be learned for less than it costs.
    static bool CanLearn(book_level? first)
    {
        if (first is null) return false;
        var (id, count) = Cost(first);
        long held = Held(id);
        return held > 0 && held >= count;
    }

    public void UpdateUI()
    {
        txtName.Text = _dataBook.name + (_currLevel > 0 ? "(" + _currLevel.ToString(CultureInfo.InvariantCulture) + "级)" : "");
        _currLevelData = LevelRow(_dataBook.id, Math.Max(_currLevel, 1));
        _nextLevelData = LevelRow(_dataBook.id, _currLevel + 1);
        if (_currLevelData is null) ContentErrors.ReportOnce("book_level has no row for book " + _dataBook.id + " at level " + Math.Max(_currLevel, 1));
        GameUtility.LoadProp(imgIcon, "icon/" + _dataBook.icon);
        txtDesc.Text = Describe(_currLevelData);

        var learnGroup = txtLearnCost.Node.Parent!.Parent!;
        var upgradeGroup = txtUpgradeCost.Node.Parent!.Parent!;
        learnGroup.SetActive(false);
        upgradeGroup.SetActive(false);
        txtWay.Node.SetActive(false);
        imgMax.SetActive(false);

        if (_currLevel > 0)
        {
            if (_nextLevelData is null)
            {
                imgMax.SetActive(true);
                return;
            }
            (_upgradeItem, _upgradeNeed) = Cost(_nextLevelData);
            upgradeGroup.SetActive(true);
            // Loaded on the cell itself: a picture still loading into the grid's template never reaches its copies.
            if (PropData.GetPropData(_upgradeItem) is { } costItem) GameUtility.LoadProp(imgUpgradeIcon, costItem.pic);
            txtUpgradeCost.Text = StringUtility.FormatNumber(_upgradeNeed);
            // Greyed but still clickable: the click checks again and says what is missing.
            imgUpgradeBtn.SetInteractable(Held(_upgradeItem) >= _upgradeNeed);
            return;
        }
        if (!CanLearn(_currLevelData))
        {
            txtWay.Text = _dataBook.get_way;
            txtWay.Node.SetActive(true);
            return;
        }
        learnGroup.SetActive(true);
        GameUtility.LoadProp(imgLearnIcon, "icon/" + _dataBook.icon);
        txtLearnCost.Text = StringUtility.FormatNumber(Cost(_currLevelData).count);
    }

    /// <summary>A level's gains: its attributes, else its resources, else its text.</summary>
    public static string Describe(book_level? row)
    {
        if (row is null) return "";
        var text = new StringBuilder();
        if (row.attr.Length > 0)
        {
            foreach (var (id, value) in ItemIdList.ParseFloats(row.attr))
            {
                var attr = AttrData.GetAttrData(id);
                text.Append(attr?.name ?? id).Append('+').Append(AttrData.FormatAttrValue(value, attr?.value_type ?? 0)).Append(' ');
            }
            return text.ToString();
        }
        if (row.res.Length > 0)
        {
            foreach (var (id, amount) in ItemIdList.ParseLongs(row.res))
                text.Append(ResData.GetResData(id)?.name ?? id).Append('+').Append(amount.ToString(CultureInfo.InvariantCulture)).Append(' ');
            return text.ToString();
        }
        return row.desc;
    }

    public void OnClickLearn()
    {
        if (_currLevel > 0 || !CanLearn(_currLevelData))
        {
            UpdateUI();
            return;
        }
        long before = _dataBook.type == 1 ? PlayerData.Instance.GetXiuWei() : 0;
        var (itemId, count) = Cost(_currLevelData);
        // The bag's listeners read the new level, so they hear of the spent book after it is stored.
        using (PropData.Instance.Changes())
        {
            PropData.Instance.RemoveProp(itemId, count, true);
            UpdateData();
        }
        if (_dataBook.type == 1) RiseTips.Create(before, PlayerData.Instance.GetXiuWei());
        // The lake's gate reads the book's level; only the button's look waits for the lake.
        if (_dataBook.id == CastGuard.AutoBook && FishScene.Instance is { IsAlive: true } lake) lake.UnlockAutoFish();
        TaskData.Instance.UpdateTask(LearnTask, BookData.Instance.GetCount(), false);
    }

    public void OnClickUpgrade()
    {
        if (_currLevel == 0 || _nextLevelData is null) return;
        if (Held(_upgradeItem) < _upgradeNeed)
        {
            Toast.ShowToast(ShortToast);
            return;
        }
        long before = _dataBook.type == 1 ? PlayerData.Instance.GetXiuWei() : 0;
        using (PropData.Instance.Changes())
        {
            PropData.Instance.RemoveProp(_upgradeItem, _upgradeNeed, true);
            EventManager.TriggerEvent(PopupBook.UpdatePieceEvent, PropData.Instance.GetXinDe());
            UpdateData();
        }
        if (_dataBook.type == 1) RiseTips.Create(before, PlayerData.Instance.GetXiuWei());
    }

    /// <summary>
    /// One step from the current level to the next (learning is the step from 0): toasts the attributes gained, grants the
    /// resources gained, then stores the level. A level's cells are totals, so a step gains the difference of the two rows,
    /// pair by pair; the first level gains its whole values.
    /// </summary>
    public void UpdateData()
    {
        int level = _currLevel;
        var current = _currLevelData;
        var next = LevelRow(_dataBook.id, level + 1);
        bool wholeValues = level == 0 || next is null;
        bool vitalityCap = false, sunshineCap = false;
        if (current is not null && current.attr.Length > 0)
        {
            var pairs = ItemIdList.ParseFloats(current.attr);
            List<(string id, float value)> nextPairs = next is null ? [] : ItemIdList.ParseFloats(next.attr);
            for (int i = 0; i < pairs.Count; i++)
            {
                var (id, value) = pairs[i];
                float gain = wholeValues ? value : i < nextPairs.Count ? nextPairs[i].value - value : 0;
                var attr = AttrData.GetAttrData(id);
                Toast.ShowAttr(attr?.name ?? id, gain, (int)(attr?.value_type ?? 0));
                vitalityCap |= id == VitalityCap;
                sunshineCap |= id == SunshineCap;
            }
        }
        if (current is not null && current.res.Length > 0)
        {
            var pairs = ItemIdList.ParseLongs(current.res);
            List<(string id, long value)> nextPairs = next is null ? [] : ItemIdList.ParseLongs(next.res);
            for (int i = 0; i < pairs.Count; i++)
            {
                var (id, amount) = pairs[i];
                long grant = wholeValues ? amount : i < nextPairs.Count ? nextPairs[i].value - amount : 0;
                ResData.Instance.AddRes(id, grant);
                Toast.ShowAttr(ResData.GetResData(id)?.name ?? id, grant, 0);
            }
        }
        _currLevel = level + 1;
        BookData.Instance.SetLevel(_dataBook.id, _currLevel);
        UpdateUI();
        if (vitalityCap) EventManager.TriggerEvent(ResData.VitalityId);
        else if (sunshineCap) EventManager.TriggerEvent(ResData.SunshineId);
    }

    /// <summary>Greys the upgrade button once the points left fall below what the next level takes.</summary>
    public void UpdateCostState(long piece)
    {
        if (!txtUpgradeCost.Node.Parent!.Parent!.ActiveSelf) return;
        long held = _upgradeItem == PointsId ? piece : Held(_upgradeItem);
        if (held < _upgradeNeed) imgUpgradeBtn.SetInteractable(false);
    }
}

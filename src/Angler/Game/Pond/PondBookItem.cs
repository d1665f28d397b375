using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Pond;

/// <summary>
/// One entry of the pond book. It goes: never met ("???", "未获得") → met and waiting ("可激活") → let in at level 1 →
/// raised while its experience allows → its last level ("已满级" for a fish). Visitors stop at level 1.
/// </summary>
public sealed class PondBookItem : Component
{
    public const float Width = 200, Height = 290;
    public const string Unknown = "???", NotMet = "未获得", CanActivate = "可激活", MaxLevel = "已满级";
    public const string ActivatedDesc = "已经进入你的鱼塘";
    public const string NotMetToast = "暂未获得该品种";
    public static readonly Color StateGreen = new(0.310f, 0.631f, 0.329f);
    public static readonly Color Silhouette = new(0, 0, 0, 0.6f);
    static readonly Vector2 IconAt = new(0, 40), VisitorIconAt = new(0, 40 - 16.8f);
    const float StateInset = 77;

    public Label txtName = null!;
    public Image imgIcon = null!;
    public Label txtState = null!;
    public ProgressBar progressBar = null!;
    public Label txtProgress = null!;
    public Label txtProsperity = null!;
    public ButtonExt btnUpgrade = null!;
    public Label txtUpgrade = null!;
    public string _propId = "";
    public PondStruct? _data;
    public item_list? _dataProp;
    public pond_npc? _dataNpc;
    public pond_item? _dataLevel;
    public PondType _pondType;

    bool _wired;
    // Whether this entry's own picture has arrived (a reused cell still holds the last one's until then).
    bool _pictureShown;

    /// <summary>The cell for the book's grids: children in the order icon, name, state, bar, upgrade button (the guide's index 4).</summary>
    public static PondBookItem Cell()
    {
        var item = Panel("pondBookItem", (Width, Height), Palette.TitleBand, Palette.RadiusMedium).AddComponent<PondBookItem>();
        item.AddComponent<ButtonExt>().audioEffect = true;
        return item.Children(
            item.imgIcon = Image("imgIcon", (130, 130)).NoRaycast().Add(out ImageFitter _).At(IconAt.X, IconAt.Y),
            item.txtName = Text("txtName", Unknown, Palette.SmallSize, Palette.Ink, (Width - 12, 40)).Pin(Edge.Top, 0, 5).With(l => l.Wrap = false),
            item.txtState = Text("txtState", NotMet, Palette.SmallSize, Color.Black, (Width - 12, 36)).Pin(Edge.Bottom, 0, StateInset),
            Panel("progressBar", (170, 28), Palette.PaperEdge, 14).Pin(Edge.Bottom, 0, StateInset + 4).Add(out item.progressBar).Active(false).Children(
                Panel("fill", (170, 28), Palette.Video, 14).Anchor(0, 0.5f, 0, 0).NoRaycast(),
                item.txtProgress = Text("txtProgress", "", Palette.SmallSize - 6, Palette.Ink, (170, 28))),
            item.btnUpgrade = Button("btnUpgrade", "", (170, 60)).Pin(Edge.Bottom, 0, 9).Active(false).Children(
                Row(0,
                    item.txtUpgrade = Text("txtUpgrade", "激活", Palette.SmallSize, Palette.ButtonText, (90, 60)).With(l => l.VerticalAlignment = VerticalAlign.Middle),
                    item.txtProsperity = Text("txtProsperity", "", Palette.SmallSize - 4, Palette.Glow, (80, 60)).Outline(0.1f)
                        .With(l => l.VerticalAlignment = VerticalAlign.Middle))));
    }

    /// <summary>A scrolling grid of cells, three to a row.</summary>
    public static GridView Grid(string name, (float W, float H) size, Action<int, PondBookItem> fill) =>
        CellList(name, size, Cell(), fill, CentredColumns(size.W, Width, 3, 16, 8, 8), (16, 16));

    /// <summary>An entry the book can act on: met but not let in, or a fish with the experience for a next level.</summary>
    public static bool IsTips(pond_list row)
    {
        var entry = PondData.Instance.GetPondItem(row.id);
        if (entry is null) return false;
        if (!entry.isActive) return true;
        if (row.type != (int)PondType.Fish || PondData.GetPondItemDataByLevel(row.id, entry.level + 1) is null) return false;
        var current = PondData.GetPondItemDataByLevel(row.id, entry.level);
        return current is not null && entry.exp >= current.cost_exp;
    }

    // A cell is a copy of the grid's template, and copies start without listeners: each wires its own once.
    void Wire()
    {
        if (_wired) return;
        _wired = true;
        btnUpgrade.OnClick.AddListener(OnClickUpgrade);
        GetComponent<ButtonExt>()!.OnClick.AddListener(OnClickSelf);
    }

    public void Initialize(string propId, PondType type)
    {
        Wire();
        _propId = propId;
        _pondType = type;
        ResetUI();
        _data = PondData.Instance.GetPondItem(propId);
        _dataProp = null;
        _dataNpc = null;
        _dataLevel = null;
        string picture;
        if (type == PondType.Fish)
        {
            _dataProp = PropData.GetPropData(propId);
            picture = _dataProp?.pic ?? "";
            imgIcon.Node.Rect.AnchoredPosition = IconAt;
        }
        else
        {
            _dataNpc = PondData.GetNpcItemData(propId);
            picture = _dataNpc is null ? "" : _dataNpc.pic + "_1";
            imgIcon.Node.Rect.AnchoredPosition = VisitorIconAt;
        }
        if (_dataProp is null && _dataNpc is null) ContentErrors.ReportOnce("the pond book has no item or visitor row for " + propId);
        string shown = propId;
        _pictureShown = false;
        GameUtility.LoadProp(imgIcon, picture, onComplete: () =>
        {
            // A cell reused for another entry while the picture loaded keeps the later one's look.
            if (_propId != shown || imgIcon.Sprite is null) return;
            _pictureShown = true;
            TintIcon();
        });
        if (_data is not null) UpdateLevelUI();
        else if (type == PondType.Npc) txtState.Node.SetActive(false);
    }

    public void ResetUI()
    {
        txtName.Text = Unknown;
        progressBar.Node.SetActive(false);
        txtState.Node.SetActive(true);
        txtState.Text = NotMet;
        txtState.Color = Color.Black;
        btnUpgrade.Node.SetActive(false);
    }

    string EntryName => _pondType == PondType.Fish ? _dataProp?.name ?? _propId : _dataNpc?.name ?? _propId;

    /// <summary>The entry's level, its next step's prosperity, and whether it can be let in or raised now.</summary>
    public void UpdateLevelUI()
    {
        if (_data is null) return;
        var next = PondData.GetPondItemDataByLevel(_propId, _data.level + 1);
        if (next is not null) txtProsperity.Text = "+" + next.prosperity.ToString(CultureInfo.InvariantCulture);
        else
        {
            // Nothing more to gather at the last level: the bar of the level left goes with the button.
            btnUpgrade.Node.SetActive(false);
            progressBar.Node.SetActive(false);
            if (_pondType == PondType.Fish) ShowState(MaxLevel);
            else txtState.Node.SetActive(false);
        }

        if (!_data.isActive)
        {
            ShowState(CanActivate);
            txtUpgrade.Text = "激活";
            btnUpgrade.Node.SetActive(true);
            TintIcon();
            return;
        }

        TintIcon();
        if (_pondType == PondType.Npc)
        {
            txtName.Text = EntryName;
            btnUpgrade.Node.SetActive(false);
            return;
        }
        txtName.Text = EntryName + " " + _data.level.ToString(CultureInfo.InvariantCulture) + "级";
        _dataLevel = PondData.GetPondItemDataByLevel(_propId, _data.level);
        if (next is null || _dataLevel is null) return;
        // The bar takes the state's place: a fish in the pond is neither unmet nor waiting.
        txtState.Node.SetActive(false);
        progressBar.Node.SetActive(true);
        txtProgress.Text = _data.exp.ToString(CultureInfo.InvariantCulture) + "/" + _dataLevel.cost_exp.ToString(CultureInfo.InvariantCulture);
        progressBar.SetProgress(_dataLevel.cost_exp <= 0 ? 1 : (float)((double)_data.exp / _dataLevel.cost_exp));
        txtUpgrade.Text = "升级";
        btnUpgrade.Node.SetActive(_data.exp >= _dataLevel.cost_exp);
    }

    // Full colour in the pond, a silhouette otherwise; only once the entry's own picture shows.
    void TintIcon()
    {
        if (_pictureShown) imgIcon.Color = _data is { isActive: true } ? Color.White : Silhouette;
    }

    void ShowState(string text)
    {
        txtState.Node.SetActive(true);
        txtState.Text = text;
        txtState.Color = StateGreen;
    }

    /// <summary>Lets the entry in, or raises it one level with its experience; either adds the prosperity its new level gives.</summary>
    public void OnClickUpgrade()
    {
        if (_data is null) return;
        var next = PondData.GetPondItemDataByLevel(_propId, _data.level + 1);
        bool levelUp = _data.isActive;
        // The button shows only when the step can be taken; a late tap on a cell that changed takes none.
        if (next is null || (levelUp && (_dataLevel is null || _data.exp < _dataLevel.cost_exp))) return;

        NewbieGuideData.Instance.FinishGuide(PondScene.GuideStep);
        long pre = PlayerData.Instance.GetXiuWei();
        int before = _data.level;
        _data.level = before + 1;
        if (levelUp) _data.exp -= _dataLevel!.cost_exp;
        else
        {
            _data.isActive = true;
            TintIcon();
            if (_pondType == PondType.Fish)
            {
                if (_dataProp is not null)
                {
                    Toast.ShowPropDesc(_dataProp, ActivatedDesc);
                    EventManager.TriggerEvent(PondKey.ActiveFish, _dataProp);
                }
            }
            else
            {
                _data.level = 1;
                EventManager.TriggerEvent(PondKey.ActiveNpc);
            }
        }

        var reached = PondData.GetPondItemDataByLevel(_propId, _data.level);
        ShowAttrGain(reached, PondData.GetPondItemDataByLevel(_propId, before));
        // What the button showed: the prosperity of the level reached.
        UpdateLevelUI();
        PondData.Instance.AddProsperityExp(next.prosperity);

        EventManager.TriggerEvent(PondKey.UpdateProsperity, btnUpgrade.Node.Position);
        EventManager.TriggerEvent(PondKey.UpdatePond);
        EventManager.TriggerEvent(PondKey.UpdateHead);
        RiseTips.Create(pre, PlayerData.Instance.GetXiuWei());
    }

    // The attribute of the level reached, less what the level left gave (the rows hold totals).
    static void ShowAttrGain(pond_item? reached, pond_item? left)
    {
        if (reached is null) return;
        var pairs = ItemIdList.ParseFloats(reached.attr);
        if (pairs.Count == 0) return;
        var (id, value) = pairs[0];
        float previous = left is null ? 0 : ItemIdList.SumOf(left.attr, id);
        var attr = AttrData.GetAttrData(id);
        Toast.ShowAttr(attr?.name ?? id, value - previous, (int)(attr?.value_type ?? 0));
    }

    /// <summary>A tap on the cell: the entry's detail, once it is in the pond.</summary>
    public void OnClickSelf()
    {
        if (_data is not { isActive: true })
        {
            Toast.ShowToast(NotMetToast);
            return;
        }
        var data = _data;
        if (_pondType == PondType.Fish)
        {
            // At the last level there is no experience to gather: the detail shows its max mark instead of a bar.
            var level = PondData.GetPondItemDataByLevel(_propId, data.level + 1) is null ? null : _dataLevel;
            if (_dataProp is { } prop)
                GUIManager.Instance.Open<PondItemDetail>(detail => detail.InitFish(prop, level, data));
        }
        else if (_dataNpc is { } npc)
            GUIManager.Instance.Open<PondItemDetail>(detail => detail.InitNpc(npc, data));
    }
}
